using Tessera.Model;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// Keyboard play, beside a mode's operation (<see cref="IHeldPiece"/>) and through its acts, so a piece moved by
/// keys is tested, previewed and placed exactly as a dragged one. The number keys pick the pieces from the left
/// (1 the first); a picked piece appears over the middle of the board, the arrows move it a cell at a time,
/// Enter or Space lets it go (it lands or goes back), Escape sends it back; the mode adds keys of its own. A
/// right click sends back whatever piece is held, by keys or by the pointer. The piece the keyboard holds wears
/// the focus mark. Keys act only in play, with no dialog open and no press of the pointer going on; the pointer
/// works at every moment.
/// </summary>
public sealed class PieceKeyboard : Component
{
    private readonly List<PartInfo> _pieces = new();
    private IHeldPiece? _op;
    private PartInfo? _held;
    private Node? _mark;

    /// <summary>The piece the keyboard holds, or none.</summary>
    public PartInfo? Held => _held;

    /// <summary>The focus mark's node while it is shown, or none.</summary>
    public Node? FocusMark => HeldPieceKeys.Shown(_mark);

    private IHeldPiece? Op => _op ??= Node.GetComponent<IHeldPiece>();

    protected internal override void Update(float dt)
    {
        var op = Op;
        if (op == null || Game is not { } game)
        {
            return;
        }
        if (_held != null && (op.Held != _held || op.PointerDown || _held.tranform is not { IsDestroyed: false }))
        {
            // Placed, parked, sent back by a time-out, or taken over by the pointer.
            _held = null;
        }
        var keys = game.Keys.Pressed;
        for (var i = 0; i < keys.Count; i++)
        {
            Handle(op, keys[i]);
        }
        HeldPieceKeys.ShowMark(ref _mark, _held);
    }

    private static bool CanPlay(IHeldPiece op) =>
        !op.PointerDown && DataMgr.instance.gState == GameState.Play && !HeldPieceKeys.DialogOpen();

    private void Handle(IHeldPiece op, Key key)
    {
        if (key == Key.SecondaryClick)
        {
            if (op.Held != null)
            {
                op.SendBack();
                _held = null;
            }
            return;
        }
        if (!CanPlay(op))
        {
            return;
        }
        var digit = KeyInput.DigitIndex(key);
        if (digit >= 0)
        {
            Pick(op, digit);
            return;
        }
        if (_held == null)
        {
            op.ModeKey(key, null);
            return;
        }
        if (HeldPieceKeys.ArrowStep(key, out var dx, out var dy))
        {
            op.MoveByCell(dx, dy);
            return;
        }
        switch (key)
        {
            case Key.Enter or Key.Space:
                _held = null;
                op.PlaceHere();
                break;
            case Key.Escape:
                _held = null;
                op.SendBack();
                break;
            default:
                if (op.ModeKey(key, _held))
                {
                    if (op.Held != _held)
                    {
                        _held = null;
                    }
                    // The mark is fitted again round the piece as it now lies.
                    _mark?.Destroy();
                    _mark = null;
                }
                break;
        }
    }

    /// <summary>The pieces the number keys pick, from the left.</summary>
    public IReadOnlyList<PartInfo> Pieces()
    {
        _pieces.Clear();
        Op?.PiecesForKeys(_pieces);
        return _pieces;
    }

    private void Pick(IHeldPiece op, int index)
    {
        var pieces = Pieces();
        if (index >= pieces.Count || pieces[index] == _held)
        {
            return;
        }
        if (_held != null || op.Held != null)
        {
            op.SendBack();
        }
        var piece = pieces[index];
        op.PickUp(piece);
        _held = piece;
        HeldPieceKeys.CentreOnBoard(piece, op.BoardCells);
        op.TestHere();
    }
}
