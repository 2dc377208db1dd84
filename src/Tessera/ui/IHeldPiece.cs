using Tessera.Model;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// The acts of holding a piece, as both modes' operations offer them, so one keyboard component
/// (<see cref="PieceKeyboard"/>) plays either mode through the same tests, previews and placements as the pointer.
/// Every act works on the piece in hand, whoever took it.
/// </summary>
public interface IHeldPiece : IDropBoard
{
    /// <summary>A press of the pointer is going on: keys leave the piece to it.</summary>
    bool PointerDown { get; }

    /// <summary>The pieces the number keys pick, from the left.</summary>
    void PiecesForKeys(List<PartInfo> into);

    /// <summary>The board's cells, which a piece in hand walks over.</summary>
    Dictionary<CellCoord, BlockInfo> BoardCells { get; }

    /// <summary>Takes the piece in hand as a press would, at board scale; where it goes then is up to the caller.</summary>
    void PickUp(PartInfo piece);

    /// <summary>Moves the piece in hand one cell (y up) and tests it there; false, and it stays, where it would leave the board.</summary>
    bool MoveByCell(int dx, int dy)
    {
        if (Held is not { } piece || !HeldPieceKeys.Walk(piece, BoardCells, dx, dy))
        {
            return false;
        }
        TestHere();
        return true;
    }

    /// <summary>The drop test of the piece in hand where it is, lighting its landing.</summary>
    bool TestHere() => Held is { } piece && DropTest.Test(piece, this);

    /// <summary>Lets the piece in hand go where it is: it lands if it fits, else it goes back. True when it landed.</summary>
    bool PlaceHere();

    /// <summary>Sends the piece in hand back where it rests.</summary>
    void SendBack();

    /// <summary>
    /// A key of the mode's own (the level tray's scrolling, block sudoku's parking and turning), with
    /// <paramref name="held"/> the piece the keys hold, or none; true when it was used.
    /// </summary>
    bool ModeKey(Key key, PartInfo? held);
}
