using System.Globalization;
using System.Numerics;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// A number on a label that counts to its new value instead of jumping, with a short pulse of the label: the
/// gold wherever it shows, so a gift, an advert's gold or a purchase is seen arriving or leaving. The first
/// value a label shows is set at once.
/// </summary>
public sealed class CountingNumber : Component
{
    /// <summary>Seconds a count takes, however far it goes.</summary>
    public const float CountSeconds = 0.45f;

    /// <summary>How much the label swells at the start of a count.</summary>
    public const float PulseScale = 1.18f;

    private Label? _label;
    private int _shown;
    private bool _any;
    private Action<int>? _onValue;
    private Vector2 _rest = Vector2.One;

    /// <summary>The number the label shows now.</summary>
    public int Shown => _shown;

    /// <summary>The number the label is counting to (or shows).</summary>
    public int Target { get; private set; }

    /// <summary>The counter of <paramref name="label"/>, put on its node the first time.</summary>
    public static CountingNumber Of(Label label) => label.Node.GetOrAddComponent<CountingNumber>();

    /// <summary>Counts the label to <paramref name="value"/> (shows it at once the first time, or outside a running game).</summary>
    public void Show(int value)
    {
        _label ??= Node.GetComponent<Label>();
        if (_label == null)
        {
            return;
        }
        if (_any && value == Target)
        {
            return;
        }
        Target = value;
        if (!_any || Game.Current == null)
        {
            _any = true;
            Set(value);
            return;
        }
        var node = _label.Node;
        if (!Tweens.IsTweening(node))
        {
            _rest = node.LocalScale;
        }
        Tweens.Kill(node);
        node.LocalScale = _rest;
        Tweens.Int(_shown, value, CountSeconds, _onValue ??= Set).SetEase(Ease.OutQuad).SetTarget(node);
        Tweens.Sequence().SetTarget(node)
            .Append(Tweens.Scale(node, _rest * PulseScale, CountSeconds * 0.3f).SetEase(Ease.OutQuad))
            .Append(Tweens.Scale(node, _rest, CountSeconds * 0.7f).SetEase(Ease.InOutQuad));
    }

    private void Set(int value)
    {
        _shown = value;
        _label?.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
