using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Puzzle;

/// <summary>
/// A level-solving bot that plays like a player: it feeds pointer down, drag and up at screen positions into
/// <see cref="PointerSystem.SetPointer"/> (the mouse's own path), carrying each piece from its tray slot to
/// its own cells and scrolling the tray first when the piece is out of view. The host must not feed the
/// mouse while it plays.
/// </summary>
public sealed class PuzzleAutoplayer : Component
{
    /// <summary>World units the pointer moves per frame while carrying a piece.</summary>
    public const float CarryStep = 60f;

    /// <summary>World units the pointer moves per frame while scrolling the tray.</summary>
    public const float ScrollStep = 25f;

    /// <summary>How far inside the tray's clip edge a piece's slot must lie to count as in view.</summary>
    public const float ViewMargin = 80f;

    /// <summary>Pieces to place before stopping; below 0 places them all.</summary>
    public int pieceLimit = -1;

    /// <summary>Pieces the bot has put on the board.</summary>
    public int piecesPlaced;

    /// <summary>True when the bot has nothing more to do (level solved, limit reached, or given up).</summary>
    public bool done;

    /// <summary>True when the bot gave up (a piece would not go onto its cells).</summary>
    public bool failed;

    private readonly List<Operation_puzzle> _found = new();
    private Operation_puzzle? _operation;

    protected override void Start() => StartRoutine(Play(), "autoplay");

    private Game G => Node.Game!;

    private void Pointer(Vector2 world, bool pressed) => G.Pointer.SetPointer(G.Camera.WorldToScreen(world), pressed);

    private IEnumerator<Wait> Play()
    {
        // The level is ready once every piece exists, the tray is laid out and the drag handler has the tables.
        while (!HandlerReady() || DataMgr.instance.gState != GameState.Play)
        {
            yield return Wait.Frame;
        }
        var mgr = _operation!.Pieces;
        var tries = 0;
        while (pieceLimit < 0 || piecesPlaced < pieceLimit)
        {
            var piece = NextPiece(mgr);
            if (piece == null)
            {
                break;
            }
            for (var scrolls = 0; scrolls < 40 && !InView(mgr, piece); scrolls++)
            {
                yield return Wait.For(Scroll(mgr, piece));
            }
            yield return Wait.For(Carry(mgr, piece));
            // Let the return move of a miss (0.1 s) and the tray layout settle.
            for (var i = 0; i < 10; i++)
            {
                yield return Wait.Frame;
            }
            if (piece.bIsPlace)
            {
                piecesPlaced++;
                tries = 0;
            }
            else if (++tries >= 3)
            {
                MDebug.LogError("autoplay: piece " + piece.partID + " will not go onto its cells");
                failed = true;
                break;
            }
        }
        done = true;
    }

    private bool HandlerReady()
    {
        if (_operation == null && Node.Game != null)
        {
            _found.Clear();
            Node.Game.Root.GetComponentsInChildren(_found, false);
            _operation = _found.Count > 0 ? _found[0] : null;
        }
        return _operation is { Pieces.IsBuilt: true };
    }

    /// <summary>The first piece, in layout order, that is not on the board yet.</summary>
    private static PartInfo? NextPiece(PartMgr_puzzle mgr) => mgr.getHintPart();

    internal static bool InView(PartMgr_puzzle mgr, PartInfo piece)
    {
        var panel = mgr.Panel_touchuMove;
        if (panel == null || piece.tranform == null)
        {
            return false;
        }
        var local = panel.WorldToLocal(piece.tranform.Position);
        var half = panel.Size.X * 0.5f;
        return local.X > -half + ViewMargin && local.X < half - ViewMargin;
    }

    /// <summary>One sideways swipe on the tray towards the piece, let go without speed (no glide).</summary>
    private IEnumerator<Wait> Scroll(PartMgr_puzzle mgr, PartInfo piece)
    {
        var panel = mgr.Panel_touchuMove!;
        var local = panel.WorldToLocal(piece.tranform!.Position);
        var half = (panel.Size.X * 0.5f) - 40f;
        // A piece off to the right needs the tray moved left, and the other way round.
        var dir = local.X > 0 ? -1f : 1f;
        var need = MathF.Abs(local.X) - (half - ViewMargin) + 40f;
        var start = new Vector2(-dir * half, 0);
        var travel = MathF.Min(need, half * 2);
        var steps = Math.Max(2, (int)MathF.Ceiling(travel / ScrollStep));
        Pointer(panel.LocalToWorld(start), true);
        yield return Wait.Frame;
        var p = start;
        for (var i = 1; i <= steps; i++)
        {
            p = start + new Vector2(dir * travel * i / steps, 0);
            Pointer(panel.LocalToWorld(p), true);
            yield return Wait.Frame;
        }
        // Still for a frame, then up where it stands: the release carries no speed.
        Pointer(panel.LocalToWorld(p), true);
        yield return Wait.Frame;
        Pointer(panel.LocalToWorld(p), false);
        yield return Wait.Frame;
        yield return Wait.Frame;
    }

    /// <summary>Press on the piece's tray slot, lift straight up, carry it over its own cells, let go.</summary>
    private IEnumerator<Wait> Carry(PartMgr_puzzle mgr, PartInfo piece)
    {
        var start = piece.tranform!.Position;
        Pointer(start, true);
        yield return Wait.Frame;
        // Straight up first, so the gesture is a drag and not a tray scroll.
        var lift = start + new Vector2(0, 40);
        Pointer(lift, true);
        yield return Wait.Frame;
        var target = PointerTarget(mgr, piece, lift);
        var distance = Vector2.Distance(lift, target);
        var steps = Math.Max(2, (int)MathF.Ceiling(distance / CarryStep));
        for (var i = 1; i <= steps; i++)
        {
            Pointer(Vector2.Lerp(lift, target, i / (float)steps), true);
            yield return Wait.Frame;
        }
        Pointer(target, true);
        yield return Wait.Frame;
        Pointer(target, false);
        yield return Wait.Frame;
    }

    /// <summary>
    /// Where the pointer must go for the piece, lifted and held at <paramref name="pointer"/>, to lie over its
    /// own cells: its first block's cell, less where that block lies from the pointer now (the piece keeps
    /// its place under the pointer for the whole drag).
    /// </summary>
    internal static Vector2 PointerTarget(PartMgr_puzzle mgr, PartInfo piece, Vector2 pointer)
    {
        var home = mgr.Board.HomeOf(piece.partID);
        if (home.Count == 0 || !piece.blockDict.TryGetValue(home[0], out var block) || block.tranform == null || mgr.gridBG == null)
        {
            return pointer;
        }
        return mgr.gridBG.LocalToWorld(mgr.Board.CentreOf(home[0])) - (block.tranform.Position - pointer);
    }
}
