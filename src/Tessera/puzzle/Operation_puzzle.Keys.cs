using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Puzzle;

/// <summary>The level mode's acts for keyboard play (<see cref="PieceKeyboard"/>): the same steps as the pointer's.</summary>
public sealed partial class Operation_puzzle : IHeldPiece
{
    bool IHeldPiece.PointerDown => isDown;

    Dictionary<CellCoord, BlockInfo> IHeldPiece.BoardCells => gridBGBlock;

    /// <summary>The unplaced pieces whose tray slot is in view, from the left.</summary>
    void IHeldPiece.PiecesForKeys(List<PartInfo> into)
    {
        into.Clear();
        if (partPanel is { } tray && tray.Parent is { } clip)
        {
            HeldPieceKeys.PiecesInView(partDict, tray, DrawList.WorldBounds(clip), into);
        }
    }

    void IHeldPiece.PickUp(PartInfo piece)
    {
        Pick(piece);
        Lift(piece);
    }

    bool IHeldPiece.PlaceHere()
    {
        var piece = curOperatePart;
        Drop(true);
        return piece is { bIsPlace: true };
    }

    void IHeldPiece.SendBack() => StopOperation();

    /// <summary>With nothing held, Left and Right scroll the tray a wheel notch.</summary>
    bool IHeldPiece.ModeKey(Key key, PartInfo? held)
    {
        if (held != null || key is not (Key.Left or Key.Right))
        {
            return false;
        }
        ScrollTray(key == Key.Left ? WheelStep : -WheelStep);
        return true;
    }
}
