using System.Numerics;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// Words and numbers that pop up at a point, rise and fade: block sudoku's scores rising from the groups they
/// scored, the word of a multiple clear. Put on a layer node; the pops are its children, made the first time
/// they are needed and used again once they have faded, so a game keeps a handful of them whatever it scores.
/// Each pop is a label with its shadow in <see cref="DialogStyle"/>'s look and runs on the tweens alone.
/// </summary>
public sealed class FloatingText : Component
{
    /// <summary>Seconds a pop takes to grow to its size.</summary>
    public const float PopSeconds = 0.16f;

    /// <summary>Seconds it rises after the pop, then fades over <see cref="FadeSeconds"/>.</summary>
    public const float RiseSeconds = 0.7f;

    public const float FadeSeconds = 0.3f;

    /// <summary>Design units a pop rises.</summary>
    public const float Rise = 130f;

    private readonly List<Label> _pops = new();

    /// <summary>The label of each pop made so far (showing or not).</summary>
    public IReadOnlyList<Label> Pops => _pops;

    /// <summary>
    /// Pops <paramref name="text"/> up at the world point <paramref name="world"/> after <paramref name="delay"/>
    /// seconds, in <paramref name="fontSize"/> and <paramref name="color"/>; returns its label.
    /// </summary>
    public Label Show(string text, Vector2 world, float fontSize, Color color, float delay = 0f)
    {
        var label = Take();
        var pop = label.Node.Parent!;
        Tweens.Kill(pop);
        pop.LocalPosition = ClearOfOthers(pop, Node.WorldToLocal(world), text.Length * fontSize * 0.6f, fontSize);
        pop.LocalScale = new Vector2(0.3f, 0.3f);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        var shade = pop.Children[0];
        shade.LocalPosition = new Vector2(fontSize * 0.03f, -fontSize * 0.08f);
        shade.GetComponent<Label>()!.FontSize = fontSize;
        var size = new Vector2(fontSize * 6f, fontSize * 1.4f);
        shade.Size = size;
        label.Node.Size = size;
        pop.SetActive(delay <= 0f);
        var sequence = Tweens.Sequence().SetTarget(pop);
        if (delay > 0f)
        {
            sequence.AppendInterval(delay);
            sequence.AppendCallback(() => pop.SetActive(true));
        }
        sequence.Append(Tweens.Scale(pop, 1.15f, PopSeconds).SetEase(Ease.OutQuad).SetTarget(pop));
        sequence.Append(Tweens.Scale(pop, 1f, PopSeconds * 0.5f).SetTarget(pop));
        sequence.Append(Tweens.LocalMoveY(pop, pop.LocalPosition.Y + Rise, RiseSeconds).SetEase(Ease.OutQuad).SetTarget(pop));
        sequence.Insert(delay + (PopSeconds * 1.5f) + RiseSeconds - FadeSeconds, Tweens.Fade(label, 0f, FadeSeconds).SetTarget(pop));
        sequence.AppendCallback(() => pop.SetActive(false));
        return label;
    }

    /// <summary>
    /// <paramref name="at"/>, or lower down where a pop showing or about to show (they rise, so below is clear)
    /// would cover it: two scores from the same spot (a row and a column through one cell) read apart.
    /// </summary>
    private Vector2 ClearOfOthers(Node pop, Vector2 at, float width, float height)
    {
        for (var tries = 0; tries < 4; tries++)
        {
            var covered = false;
            for (var i = 0; i < _pops.Count; i++)
            {
                var other = _pops[i];
                var node = other.Node.Parent!;
                if (node == pop || !node.ActiveSelf && !Tweens.IsTweening(node))
                {
                    continue;
                }
                var d = node.LocalPosition - at;
                var otherWidth = other.Text.Length * other.FontSize * 0.6f;
                if (MathF.Abs(d.X) < (width + otherWidth) * 0.5f && MathF.Abs(d.Y) < (height + other.FontSize) * 0.5f)
                {
                    covered = true;
                    break;
                }
            }
            if (!covered)
            {
                break;
            }
            at.Y -= height * 1.05f;
        }
        return at;
    }

    private Label Take()
    {
        for (var i = 0; i < _pops.Count; i++)
        {
            var pop = _pops[i].Node.Parent!;
            if (!pop.ActiveSelf && !Tweens.IsTweening(pop))
            {
                return _pops[i];
            }
        }
        var made = Node.AddChild("Pop" + _pops.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var label = DialogStyle.Text(made, "Text", Vector2.Zero, new Vector2(400, 140), string.Empty, 96f, Color.White, shadow: true);
        // A dark, firm shadow: the pops rise over blocks of every colour and over the clear bursts.
        var shade = made.Children[0];
        shade.GetComponent<Label>()!.Color = DialogStyle.Outline;
        shade.GetComponent<LabelShadow>()!.alpha = 0.9f;
        made.SetActive(false);
        _pops.Add(label);
        return label;
    }
}
