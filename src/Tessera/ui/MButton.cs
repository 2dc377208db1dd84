using System.Numerics;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// The game's button. A tap (or <see cref="ClickSelf"/>) runs <see cref="onClick"/> while the button is
/// <see cref="interactable"/>, and <see cref="onUnClick"/> while it is not (a locked prop button explains
/// itself); either way the event "TutorialsTouchButton" goes out first, then the button's sound. Pressing
/// grows the button by <see cref="m_TAScale"/> over <see cref="m_TADelay"/> seconds; letting go shrinks it back.
/// <para>
/// The sound plays through the game's <see cref="Game.Sounds"/>, where the game's audio service sets itself;
/// while there is none, buttons are silent.
/// </para>
/// </summary>
public sealed class MButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>The event sent before every click the button acts on, with the button.</summary>
    public const string TouchEvent = "TutorialsTouchButton";

    /// <summary>False stops clicks until it is set true again.</summary>
    public bool interactable = true;

    public bool bPlaySound = true;

    public string sSoundName = "button";

    /// <summary>A button in the primary look: Enter presses the lowest one of the topmost dialog.</summary>
    public bool bPrimary;

    /// <summary>An integer the template gives the button (which box of a row it is, and the like).</summary>
    public int nTag;

    /// <summary>A text the template or its owner gives the button (the level a level-list button starts).</summary>
    public string sMsg = string.Empty;

    /// <summary>How much a press grows the button (0.1 = 10 %).</summary>
    public float m_TAScale = 0.1f;

    /// <summary>Seconds the press and release animations take.</summary>
    public float m_TADelay = 0.2f;

    /// <summary>What a click does while the button is interactable.</summary>
    public Action<MButton>? onClick;

    /// <summary>What a click does while the button is not interactable.</summary>
    public Action<MButton>? onUnClick;

    private Vector2 _restScale = Vector2.One;
    private bool _pressed;
    private Tweener? _scaleTween;

    /// <summary>Clicks the button from code, under the same rules as a tap.</summary>
    public void ClickSelf() => Click();

    public void OnPointerClick(PointerEvent ev) => Click();

    public void OnPointerDown(PointerEvent ev)
    {
        if (!interactable && onUnClick == null)
        {
            return;
        }
        if (!_pressed)
        {
            _restScale = _scaleTween is { IsActive: true } ? _restScale : Node.LocalScale;
            _pressed = true;
        }
        ScaleTo(_restScale * (1f + m_TAScale));
    }

    public void OnPointerUp(PointerEvent ev)
    {
        if (!_pressed)
        {
            return;
        }
        _pressed = false;
        ScaleTo(_restScale);
    }

    protected override void OnDisable()
    {
        // A button hidden mid-press comes back at its own size.
        if (_pressed)
        {
            _pressed = false;
            _scaleTween?.Kill();
            Node.LocalScale = _restScale;
        }
    }

    private void ScaleTo(Vector2 scale)
    {
        _scaleTween?.Kill();
        _scaleTween = Tweens.Scale(Node, scale, m_TADelay);
    }

    private void Click()
    {
        var action = interactable ? onClick : onUnClick;
        if (action == null || IsDestroyed)
        {
            return;
        }
        DispatcherMgr.Emit(TouchEvent, this);
        if (bPlaySound)
        {
            Game?.Sounds?.PlaySound(sSoundName);
        }
        action(this);
    }
}
