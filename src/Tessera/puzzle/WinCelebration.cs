using System.Numerics;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Puzzle;

/// <summary>
/// The moment a level is solved, before the victory dialog drops in: the whole picture shows complete, a
/// shine sweeps across it, bursts of particles in the pieces' colours go up over it and the board gives a
/// soft pulse. All of it is made when the level is won and runs on the tweens and the particle bursts; the
/// shine goes when it has crossed, the bursts are the pooled clear effects.
/// </summary>
public static class WinCelebration
{
    /// <summary>The node over the board that clips the shine to the picture.</summary>
    public const string ShineName = "WinShine";

    /// <summary>The layer the bursts play on, above the board.</summary>
    public const string BurstLayerName = "WinBursts";

    /// <summary>Seconds the shine takes to cross the picture.</summary>
    public const float ShineSeconds = 0.75f;

    /// <summary>How many bursts go up, one after another.</summary>
    public const int Bursts = 6;

    public const float BurstStepSeconds = 0.08f;

    /// <summary>How much bigger than a clear's the win's bursts are.</summary>
    public const float BurstScale = 2.2f;

    /// <summary>Seconds from the win to the end of the show, when the dialog may come.</summary>
    public const float Seconds = Dialogs.VictoryDialog.WinShowSeconds;

    /// <summary>Plays the show over <paramref name="board"/> (the board node with its cells) and its <paramref name="frame"/>.</summary>
    public static void Play(Node board, Node? frame, Dictionary<CellCoord, BlockInfo> cells, Dictionary<int, PartInfo> pieces)
    {
        if (!Bounds(cells, out var min, out var max))
        {
            return;
        }
        Shine(board, min, max);
        Burst(board, cells, pieces, min, max);
        Pulse(board);
        if (frame != null)
        {
            Pulse(frame);
        }
    }

    /// <summary>The box of the board's cells, in the board's space.</summary>
    private static bool Bounds(Dictionary<CellCoord, BlockInfo> cells, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var cell in cells.Values)
        {
            if (cell.tranform is { } node)
            {
                var half = node.Size * 0.5f;
                min = Vector2.Min(min, node.LocalPosition - half);
                max = Vector2.Max(max, node.LocalPosition + half);
            }
        }
        return min.X < max.X;
    }

    /// <summary>A slanted band of light that crosses the picture once, clipped to it.</summary>
    private static void Shine(Node board, Vector2 min, Vector2 max)
    {
        var old = board.FindChildByName(ShineName);
        old?.Destroy();
        var size = max - min;
        var clip = board.AddChild(ShineName);
        clip.LocalPosition = (min + max) * 0.5f;
        clip.Size = size;
        clip.AddComponent<RectClip>();
        var band = DialogStyle.Shape(clip, "Band", new Vector2(-size.X, 0), new Vector2(size.X * 0.3f, (size.X + size.Y) * 1.2f), Color.White.WithAlpha(0.6f), size.X * 0.05f);
        band.LocalRotation = -24f;
        var image = band.GetComponent<Image>()!;
        Tweens.Sequence().SetTarget(clip)
            .Append(Tweens.LocalMove(band, new Vector2(size.X, 0), ShineSeconds).SetEase(Ease.InOutQuad))
            .Join(Tweens.Fade(image, 0.25f, ShineSeconds).SetEase(Ease.InQuad))
            .AppendCallback(clip.Destroy);
    }

    /// <summary>Bursts over the picture, in the colours of the pieces' blocks, one after another.</summary>
    private static void Burst(Node board, Dictionary<CellCoord, BlockInfo> cells, Dictionary<int, PartInfo> pieces, Vector2 min, Vector2 max)
    {
        var layer = board.FindChildByName(BurstLayerName) ?? board.AddChild(BurstLayerName);
        layer.SetAsLastSibling();
        // The clear bursts are made for a block-sudoku cell: a picture's win wants them bigger.
        layer.LocalScale = new Vector2(BurstScale, BurstScale);
        var colour = 0;
        for (var i = 0; i < Bursts; i++)
        {
            // Spread over the picture: a loose ring round its middle and one in it.
            var angle = i * MathF.Tau / Bursts;
            var reach = i == 0 ? Vector2.Zero : new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.32f * (max - min);
            var at = board.LocalToWorld(((min + max) * 0.5f) + reach);
            var effect = ColourOf(pieces, ref colour);
            var delay = i * BurstStepSeconds;
            if (delay <= 0)
            {
                ClearEffects.Play(effect, at, layer);
                continue;
            }
            Tweens.DelayedCall(delay, () => ClearEffects.Play(effect, at, layer)).SetTarget(layer);
        }
    }

    /// <summary>The clear effect of the next piece colour in play (block levels), or the next of the six (picture levels).</summary>
    private static int ColourOf(Dictionary<int, PartInfo> pieces, ref int next)
    {
        var n = next++;
        var i = 0;
        foreach (var piece in pieces.Values)
        {
            foreach (var block in piece.blockDict.Values)
            {
                var index = ColorMarks.ColorIndexOf(block.tranform?.GetComponent<Image>()?.Texture);
                if (index >= 0 && i++ == n % Math.Max(1, pieces.Count))
                {
                    return index;
                }
                break;
            }
        }
        return n;
    }

    /// <summary>The node swells a little and settles back.</summary>
    private static void Pulse(Node node)
    {
        var rest = node.LocalScale;
        Tweens.Sequence().SetTarget(node)
            .AppendInterval(0.1f)
            .Append(Tweens.Scale(node, rest * 1.03f, 0.12f).SetEase(Ease.OutQuad))
            .Append(Tweens.Scale(node, rest, 0.25f).SetEase(Ease.InOutQuad));
    }
}
