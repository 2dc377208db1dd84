using Tessera.Frame;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>
/// Keyboard play in block sudoku, beside <see cref="Operation_sudoku"/> and through its own methods, so a piece
/// moved by keys is tested, previewed, placed, cleared and scored exactly as a dragged one. The number keys pick
/// the pieces from the left (the tray's, then the one in the deposit box); a picked piece appears over the
/// middle of the board and the arrows move it a cell at a time with the landing and completion previews. Enter
/// or Space lets it go (it lands or flies home), Escape sends it home, D parks it in the empty deposit box, and
/// in the rotation state R turns it a quarter turn where it is. A right click sends home whatever piece is held.
/// The piece the keyboard holds wears the focus mark; the pointer works at every moment.
/// </summary>
public sealed class Keyboard_sudoku : Component
{
    private readonly List<PartInfo> _pieces = new();
    private Operation_sudoku? _op;
    private PartInfo? _held;
    private Node? _mark;

    /// <summary>The piece the keyboard holds, or none.</summary>
    public PartInfo? Held => _held;

    /// <summary>The focus mark's node while it is shown, or none.</summary>
    public Node? FocusMark => HeldPieceKeys.Shown(_mark);

    protected internal override void Update(float dt)
    {
        _op ??= Node.GetComponent<Operation_sudoku>();
        if (_op == null || Game is not { } game)
        {
            return;
        }
        if (_held != null && (_op.curOperatePart != _held || _op.isDown || _held.tranform is not { IsDestroyed: false }))
        {
            // Placed, or taken over by the pointer.
            _held = null;
        }
        var keys = game.Keys.Pressed;
        for (var i = 0; i < keys.Count; i++)
        {
            Handle(keys[i]);
        }
        HeldPieceKeys.ShowMark(ref _mark, _held);
    }

    private bool CanPlay() =>
        _op is { isDown: false } && DataMgr.instance.gState == GameState.Play && !HeldPieceKeys.DialogOpen();

    private void Handle(Key key)
    {
        var op = _op!;
        if (key == Key.SecondaryClick)
        {
            if (op.curOperatePart != null)
            {
                op.moveOperatePartBack();
                _held = null;
            }
            return;
        }
        if (!CanPlay())
        {
            return;
        }
        var digit = KeyInput.DigitIndex(key);
        if (digit >= 0)
        {
            Pick(digit);
            return;
        }
        var piece = _held;
        if (piece == null)
        {
            return;
        }
        if (HeldPieceKeys.ArrowStep(key, out var dx, out var dy))
        {
            if (HeldPieceKeys.Walk(piece, op.gridBGBlock, dx, dy))
            {
                op.checkPartCanPlace(piece);
            }
            return;
        }
        switch (key)
        {
            case Key.Enter or Key.Space:
                _held = null;
                if (op.canPlacePart() && op.CommitPlacement(piece))
                {
                    // On the board: only the highlight is left to undo.
                    if (op.curOperatePart == piece)
                    {
                        op.moveOperatePartBack();
                    }
                    op.onMoveDone?.Invoke();
                    return;
                }
                op.moveOperatePartBack();
                break;
            case Key.Escape:
                _held = null;
                op.moveOperatePartBack();
                break;
            case Key.D when !piece.IsDeposit() && op.getDepositBoxPart() == null:
                _held = null;
                op.curOperatePart = null;
                op.ShowAbsorbBgGradBlock(false);
                op.putPartToDepositBox(piece);
                op.onMoveDone?.Invoke();
                break;
            case Key.R when piece.IsRotationState():
                Turn(piece);
                break;
        }
    }

    /// <summary>The unplaced pieces from the left: the tray's, then the parked one.</summary>
    public IReadOnlyList<PartInfo> Pieces()
    {
        var op = _op ?? Node.GetComponent<Operation_sudoku>();
        _pieces.Clear();
        if (op?.partPanel is { } tray)
        {
            HeldPieceKeys.PiecesInView(op.partDict, tray, new Rect(float.MinValue / 4, 0, float.MaxValue / 2, 0), _pieces);
        }
        return _pieces;
    }

    private void Pick(int index)
    {
        var op = _op!;
        var pieces = Pieces();
        if (index >= pieces.Count || pieces[index] == _held)
        {
            return;
        }
        if (_held != null || op.curOperatePart != null)
        {
            op.moveOperatePartBack();
        }
        var piece = pieces[index];
        var node = piece.tranform!;
        // As a press picks it: a pop-up or a flight home stops where it is.
        Tweens.Kill(node);
        piece._actionTargetOrId = null;
        piece.SetParent(op.partPanel);
        op.curOperatePart = piece;
        node.SetAsLastSibling();
        if (piece.IsRotationState())
        {
            piece.showRotationIcon(false);
        }
        piece.setScaleNormal();
        _held = piece;
        HeldPieceKeys.CentreOnBoard(piece, op.gridBGBlock);
        op.checkPartCanPlace(piece);
    }

    /// <summary>A quarter turn about the cell the piece's first block is on, as a tap turns it in the tray.</summary>
    private void Turn(PartInfo piece)
    {
        var op = _op!;
        var first = FirstBlockPosition(piece);
        piece.setRotation90();
        if (first is { } at)
        {
            HeldPieceKeys.MoveFirstBlockTo(piece, at);
        }
        piece.SetGray(!op.checkHaveEmptyBlockCanPlace(piece));
        op.checkPartCanPlace(piece);
        // The mark is fitted again round the turned blocks.
        _mark?.Destroy();
        _mark = null;
    }

    private static System.Numerics.Vector2? FirstBlockPosition(PartInfo piece)
    {
        foreach (var block in piece.blockDict.Values)
        {
            return block.tranform?.Position;
        }
        return null;
    }
}
