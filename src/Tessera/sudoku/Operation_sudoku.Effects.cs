using System.Globalization;
using System.Numerics;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>
/// What block sudoku shows around its rules: the scores popping up from the piece and from each cleared group,
/// the word of a multiple clear with the board's pulse, and, while a piece fits under the pointer, the groups it
/// would complete in its colour.
/// </summary>
public sealed partial class Operation_sudoku
{
    /// <summary>Seconds between the scores of two groups cleared at once.</summary>
    public const float GroupLabelStepSeconds = 0.12f;

    /// <summary>How far above the board's middle the word of a multiple clear pops up.</summary>
    public const float ClearWordRise = 160f;

    /// <summary>The word a clear of <paramref name="groups"/> groups at once earns ("Double!" for two), or none for one.</summary>
    public static string ClearWord(int groups) => groups switch
    {
        <= 1 => string.Empty,
        2 => "Double!",
        3 => "Triple!",
        4 => "Quadruple!",
        _ => string.Format(CultureInfo.InvariantCulture, "Combo x{0}!", groups),
    };

    private Action? _playClearSound;

    private void PlayClearSound() => Game?.Sounds?.PlaySound(ClearSound);

    private static readonly string[] PlusTexts = new string[64];

    /// <summary>"+15": the points a pop shows (made once for each small number).</summary>
    public static string PlusText(int points)
    {
        if (points >= 0 && points < PlusTexts.Length)
        {
            return PlusTexts[points] ??= "+" + points.ToString(CultureInfo.InvariantCulture);
        }
        return "+" + points.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds of the board's pulse after a multiple clear.</summary>
    public const float PulseSeconds = 0.24f;

    /// <summary>The board and its frame swell a little and settle back.</summary>
    private void PulseBoard()
    {
        var board = placedSuccParentNode;
        if (board == null)
        {
            return;
        }
        Pulse(board);
        if (board.Parent?.FindChildByName(BoardFrameName) is { } frame)
        {
            Pulse(frame);
        }
    }

    private static void Pulse(Node node)
    {
        Tweens.Kill(node);
        node.LocalScale = Vector2.One;
        Tweens.Sequence().SetTarget(node)
            .Append(Tweens.Scale(node, 1.035f, PulseSeconds * 0.35f).SetEase(Ease.OutQuad).SetTarget(node))
            .Append(Tweens.Scale(node, 1f, PulseSeconds * 0.65f).SetEase(Ease.InOutQuad).SetTarget(node));
    }

    /// <summary>Where clear effects are drawn: above the board and its blocks.</summary>
    private Node? EffectLayer => Node.FindChildByName(EffectLayerName) ?? placedSuccParentNode;

    public const string EffectLayerName = "EffectLayer";

    /// <summary>The layer the scores rise on, above the clear effects (made on first use where the scene has none).</summary>
    public const string ScoreLayerName = "ScoreLayer";

    private FloatingText? _pops;

    private FloatingText? Pops
    {
        get
        {
            if (_pops is { IsDestroyed: false })
            {
                return _pops;
            }
            var layer = Node.FindChildByName(ScoreLayerName);
            if (layer == null)
            {
                layer = Node.AddChild(ScoreLayerName);
                layer.Size = Camera.DesignSize;
            }
            _pops = layer.GetOrAddComponent<FloatingText>();
            return _pops;
        }
    }

    /// <summary>Adds to the score shown at the top.</summary>
    private void AddScore(int score)
    {
        _scoreAdded += score;
        topScoreCtrl_Sudoku?.AddCurScore(score);
    }

    /// <summary>Adds to the score and pops it up over the board's middle.</summary>
    public void flyScore(int score)
    {
        Text_score ??= Node.Find(ScoreLabelPath);
        flyScore(score, Text_score?.Position ?? placedSuccParentNode?.Position ?? Node.Position);
    }

    /// <summary>Adds to the score and pops "+score" up at the world point <paramref name="world"/>.</summary>
    public void flyScore(int score, Vector2 world)
    {
        AddScore(score);
        Pops?.Show(PlusText(score), world, DialogStyle.ScorePopFontSize * 0.8f, DialogStyle.ScorePop);
    }

    // ---- completion preview --------------------------------------------------------------------

    /// <summary>While a piece fits under the pointer, the blocks of every group it would complete take its colour.</summary>
    private void ShowCompletionPreview()
    {
        var piece = curOperatePart;
        Texture? colour = null;
        if (piece != null)
        {
            foreach (var block in piece.blockDict.Values)
            {
                colour = block.getRawImage()?.Texture;
                break;
            }
        }
        if (colour == null)
        {
            return;
        }
        Board.FindCompleted(_targets.AsSpan(0, TargetCells()), _completed);
        for (var g = 0; g < _completed.Count; g++)
        {
            for (var i = 0; i < SudokuBoard.Size; i++)
            {
                Preview(_completed[g].Cell(i), colour);
            }
        }
    }

    private void Preview(CellCoord c, Texture colour)
    {
        if (!gridBGBlock.TryGetValue(c, out var cell))
        {
            return;
        }
        var block = cell.putBlock;
        var image = block?.getRawImage();
        if (block == null || image == null || _previewBlocks.Contains(block))
        {
            return;
        }
        _previewBlocks.Add(block);
        _previewTextures.Add(image.Texture);
        image.Texture = colour;
    }

    private void EndCompletionPreview()
    {
        for (var i = 0; i < _previewBlocks.Count; i++)
        {
            var image = _previewBlocks[i].getRawImage();
            if (image != null)
            {
                image.Texture = _previewTextures[i];
            }
        }
        _previewBlocks.Clear();
        _previewTextures.Clear();
    }

    /// <summary>Blocks now shown in the held piece's colour because their group would be completed.</summary>
    public IReadOnlyList<BlockInfo> PreviewBlocks => _previewBlocks;
}
