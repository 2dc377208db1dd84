using Tessera.Frame;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Puzzle;

/// <summary>
/// Keyboard play in the level mode, beside <see cref="Operation_puzzle"/> on the level controller's node and
/// through its own methods, so a piece moved by keys lands, lights the board and flies back exactly as a
/// dragged one. The number keys pick the tray's pieces in view from the left (1 the first); with nothing
/// picked Left and Right scroll the tray a wheel notch. A picked piece appears over the middle of the board;
/// the arrows move it a cell at a time with the landing cells lit, Enter or Space lets it go (it snaps on or
/// flies back), Escape sends it back. A right click sends back whatever piece is held, by keys or by the
/// pointer. The piece the keyboard holds wears the focus mark. The pointer works at every moment: a press
/// while keys hold a piece takes it into the pointer's hand.
/// </summary>
public sealed class Keyboard_puzzle : Component
{
    private readonly List<PartInfo> _tray = new();
    private Operation_puzzle? _op;
    private PartInfo? _held;
    private Node? _mark;

    /// <summary>The piece the keyboard holds, or none.</summary>
    public PartInfo? Held => _held;

    /// <summary>The focus mark's node while it is shown, or none.</summary>
    public Node? FocusMark => HeldPieceKeys.Shown(_mark);

    protected internal override void Update(float dt)
    {
        _op ??= Node.GetComponent<Operation_puzzle>();
        if (_op == null || Game is not { } game)
        {
            return;
        }
        if (_held != null && (_op.curOperatePart != _held || _op.isDown))
        {
            // Placed, sent back by a time-out, or taken over by the pointer.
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
                op.StopOperation();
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
            PickInView(digit);
            return;
        }
        if (_held == null)
        {
            if (key is Key.Left or Key.Right)
            {
                op.ScrollTray(key == Key.Left ? Operation_puzzle.WheelStep : -Operation_puzzle.WheelStep);
            }
            return;
        }
        if (HeldPieceKeys.ArrowStep(key, out var dx, out var dy))
        {
            if (HeldPieceKeys.Walk(_held, op.gridBGBlock, dx, dy))
            {
                op.checkPartCanPlace(_held);
            }
            return;
        }
        switch (key)
        {
            case Key.Enter or Key.Space:
                _held = null;
                op.Drop(true);
                break;
            case Key.Escape:
                _held = null;
                op.StopOperation();
                break;
        }
    }

    /// <summary>The unplaced pieces whose tray slot is in view, from the left; the held one keeps its number.</summary>
    public IReadOnlyList<PartInfo> PiecesInView()
    {
        var op = _op ?? Node.GetComponent<Operation_puzzle>();
        var tray = op?.partPanel;
        var clip = tray?.Parent;
        _tray.Clear();
        if (op != null && tray != null && clip != null)
        {
            HeldPieceKeys.PiecesInView(op.partDict, tray, DrawList.WorldBounds(clip), _tray);
        }
        return _tray;
    }

    private void PickInView(int index)
    {
        var op = _op!;
        var pieces = PiecesInView();
        if (index >= pieces.Count || pieces[index] == _held)
        {
            return;
        }
        var piece = pieces[index];
        if (_held != null)
        {
            op.StopOperation();
        }
        op.Pick(piece);
        op.Lift(piece);
        _held = piece;
        HeldPieceKeys.CentreOnBoard(piece, op.gridBGBlock);
        op.checkPartCanPlace(piece);
    }
}
