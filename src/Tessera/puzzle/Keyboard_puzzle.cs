using System.Numerics;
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
    public Node? FocusMark => _mark is { ActiveSelf: true, IsDestroyed: false } ? _mark : null;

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
        ShowMark();
    }

    private bool CanPlay() =>
        _op is { isDown: false } && DataMgr.instance.gState == GameState.Play && SceneMgr.showingDialogs.Count == 0;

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
        switch (key)
        {
            case Key.Left:
                Move(-1, 0);
                break;
            case Key.Right:
                Move(1, 0);
                break;
            case Key.Up:
                Move(0, 1);
                break;
            case Key.Down:
                Move(0, -1);
                break;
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
        _tray.Clear();
        var op = _op ?? Node.GetComponent<Operation_puzzle>();
        var tray = op?.partPanel;
        var clip = tray?.Parent;
        if (op == null || tray == null || clip == null)
        {
            return _tray;
        }
        var view = DrawList.WorldBounds(clip);
        foreach (var part in op.partDict.Values)
        {
            if (part.bIsPlace || part.tranform == null)
            {
                continue;
            }
            var x = tray.LocalToWorld(part.inPanelVec3).X;
            if (x >= view.X && x <= view.XMax)
            {
                _tray.Add(part);
            }
        }
        _tray.Sort((a, b) => a.inPanelVec3.X.CompareTo(b.inPanelVec3.X));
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
        if (Board(out var min, out var max, out _))
        {
            MoveAnchorTo(NearestCell((min + max) * 0.5f));
        }
        op.checkPartCanPlace(piece);
    }

    private void Move(int dx, int dy)
    {
        if (_held == null || !Board(out var min, out var max, out var step) || Anchor(_held) is not { } anchor)
        {
            return;
        }
        var to = anchor.Position + new Vector2(dx * step, dy * step);
        var slack = step * 0.5f;
        if (to.X < min.X - slack || to.X > max.X + slack || to.Y < min.Y - slack || to.Y > max.Y + slack)
        {
            return;
        }
        MoveAnchorTo(to);
        _op!.checkPartCanPlace(_held);
    }

    /// <summary>The held piece's first block: the keyboard moves the piece so that block sits on a cell.</summary>
    private static Node? Anchor(PartInfo piece)
    {
        foreach (var block in piece.blockDict.Values)
        {
            return block.tranform;
        }
        return null;
    }

    private void MoveAnchorTo(Vector2 world)
    {
        if (_held?.tranform is { } node && Anchor(_held) is { } anchor)
        {
            node.Position += world - anchor.Position;
        }
    }

    /// <summary>The world box of the board's cell centres and the distance between neighbouring cells.</summary>
    private bool Board(out Vector2 min, out Vector2 max, out float step)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        step = 0;
        var cells = _op!.gridBGBlock;
        foreach (var (coord, cell) in cells)
        {
            if (cell.tranform == null)
            {
                continue;
            }
            var p = cell.tranform.Position;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            if (step == 0 && cells.TryGetValue(new CellCoord(coord.x + 1, coord.y), out var next) && next.tranform != null)
            {
                step = Vector2.Distance(p, next.tranform.Position);
            }
        }
        return step > 0;
    }

    private Vector2 NearestCell(Vector2 world)
    {
        var best = world;
        var bestDistance = float.MaxValue;
        foreach (var cell in _op!.gridBGBlock.Values)
        {
            if (cell.tranform == null)
            {
                continue;
            }
            var d = Vector2.DistanceSquared(cell.tranform.Position, world);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = cell.tranform.Position;
            }
        }
        return best;
    }

    /// <summary>The focus mark round the piece the keyboard holds; hidden when it holds none.</summary>
    private void ShowMark()
    {
        var node = _held?.tranform;
        if (node == null)
        {
            if (_mark is { IsDestroyed: false, ActiveSelf: true })
            {
                _mark.SetActive(false);
            }
            return;
        }
        if (_mark is { IsDestroyed: false } && _mark.Parent == node)
        {
            if (!_mark.ActiveSelf)
            {
                _mark.SetActive(true);
            }
            return;
        }
        if (_mark is { IsDestroyed: false })
        {
            _mark.Destroy();
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var block in _held!.blockDict.Values)
        {
            if (block.tranform == null)
            {
                continue;
            }
            var box = DrawList.WorldBounds(block.tranform);
            min = Vector2.Min(min, node.WorldToLocal(box.Min));
            max = Vector2.Max(max, node.WorldToLocal(box.Max));
        }
        if (min.X > max.X)
        {
            return;
        }
        _mark = DialogStyle.FocusMark(node, Vector2.Abs(max - min));
        _mark.LocalPosition = (min + max) * 0.5f;
    }
}
