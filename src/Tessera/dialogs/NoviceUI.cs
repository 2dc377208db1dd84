using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Dialogs;

/// <summary>
/// The tutorial overlay: a hand that shows a drag from one point to another over a cut-out highlight. It
/// hides itself when created; <see cref="Hide"/>(false) shows it and <see cref="MoveHand"/> starts the hand.
/// It never takes the pointer: what the player presses lies under it.
/// <para>
/// <see cref="ShowFirstDrag"/> is the block-sudoku board's use: once per player, the first game shows the
/// hand dragging a tray piece onto a spot where it fits, until the player's first press.
/// </para>
/// </summary>
public sealed class NoviceUI : Component
{
    public const string Path = "_Prefabs/NoviceUI";

    /// <summary>The hand's press animations on <see cref="anim"/>.</summary>
    public const string Click1 = "Click1";
    public const string Click2 = "Click2";
    public const string Click3 = "Click3";

    /// <summary>The overlay created last.</summary>
    public static NoviceUI? instance;

    /// <summary>The cut-out highlight.</summary>
    public Node? hollowingOutTran;

    public Node? handTran;

    /// <summary>The hand's animator, with <see cref="Click1"/>, <see cref="Click2"/> and <see cref="Click3"/>.</summary>
    public Animator? anim;

    /// <summary>Hide at the next press of the pointer or key (and mark the sudoku lesson as given).</summary>
    public bool bHideOnPress;

    private Routine? _hand;
    private bool _wasPressed;

    protected override void Awake()
    {
        instance = this;
        Hide(true);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Shows the overlay exactly when not <paramref name="isHide"/>; hiding stops the hand.</summary>
    public void Hide(bool isHide)
    {
        if (isHide)
        {
            StopRoutine(_hand);
            _hand = null;
        }
        else
        {
            // A press still held when the overlay comes up is not the player's answer to it.
            _wasPressed = Game?.Pointer.IsPressed ?? false;
        }
        Node.SetActive(!isHide);
    }

    /// <summary>Starts the hand going from <paramref name="sPos"/> to <paramref name="ePos"/> (world positions), over and over; show the overlay first.</summary>
    public void MoveHand(Vector2 sPos, Vector2 ePos)
    {
        StopRoutine(_hand);
        _hand = StartRoutine(IEMove(sPos, ePos));
    }

    public void Completed() => Hide(true);

    /// <summary>Puts the cut-out over the world rectangle centred at <paramref name="worldCentre"/>.</summary>
    public void Highlight(Vector2 worldCentre, Vector2 size)
    {
        if (hollowingOutTran == null)
        {
            return;
        }
        hollowingOutTran.Position = worldCentre;
        hollowingOutTran.Size = size;
    }

    private IEnumerator<Wait> IEMove(Vector2 sPos, Vector2 ePos)
    {
        while (true)
        {
            if (handTran != null)
            {
                handTran.Position = sPos;
            }
            anim?.Play(Click1);
            yield return Wait.Seconds(0.8f);
            anim?.Play(Click2);
            // The hand slides at an even speed, one step per frame.
            var t = 0f;
            while (t < 0.5f)
            {
                yield return Wait.Frame;
                t += Game?.DeltaTime ?? 0f;
                if (handTran != null)
                {
                    handTran.Position = Vector2.Lerp(sPos, ePos, MathF.Min(1f, t / 0.5f));
                }
            }
            anim?.Play(Click3);
            yield return Wait.Seconds(0.1f);
        }
    }

    protected internal override void Update(float dt)
    {
        if (!bHideOnPress || Game is not { } game)
        {
            return;
        }
        var pressed = game.Pointer.IsPressed;
        // The player's first act ends the lesson, whether a press of the pointer or a key of keyboard play.
        if ((pressed && !_wasPressed) || game.Keys.Pressed.Count > 0)
        {
            EndLesson();
            return;
        }
        _wasPressed = pressed;
    }

    /// <summary>The lesson is over: hidden, and marked as given.</summary>
    private void EndLesson()
    {
        bHideOnPress = false;
        DB.Other.NoviceSudoku = true;
        Completed();
    }

    /// <summary>Ends the lesson on show, if one is (another hint takes its place, so two hands never show at once).</summary>
    public static void EndShownLesson()
    {
        if (instance is { IsDestroyed: false, bHideOnPress: true } shown)
        {
            shown.EndLesson();
        }
    }

    /// <summary>
    /// Shows a new player how to play block sudoku: unless the player's records say the lesson was given,
    /// the overlay (the one in the scene, else a new one from its template under <paramref name="parent"/>)
    /// shows the hand dragging from <paramref name="from"/> to <paramref name="to"/> with the cut-out over
    /// <paramref name="highlight"/> (world centre and size), and hides at the player's first press, which
    /// also marks the lesson as given. Returns the overlay, or none when nothing is shown.
    /// </summary>
    public static NoviceUI? ShowFirstDrag(Node parent, Vector2 from, Vector2 to, Vector2 highlightCentre, Vector2 highlightSize)
    {
        if (DB.Other == null || DB.Other.NoviceSudoku)
        {
            return null;
        }
        var overlay = instance is { IsDestroyed: false } existing && existing.Node.IsDescendantOf(parent) ? existing : null;
        if (overlay == null)
        {
            overlay = LoadMgr.LoadRes<NoviceUI>(Path);
            if (overlay == null)
            {
                return null;
            }
            overlay.Node.SetParent(parent, false);
        }
        overlay.Node.SetAsLastSibling();
        overlay.Hide(false);
        overlay.Highlight(highlightCentre, highlightSize);
        overlay.MoveHand(from, to);
        overlay.bHideOnPress = true;
        return overlay;
    }
}
