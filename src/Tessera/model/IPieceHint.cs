using Tessera.Platform;

namespace Tessera.Model;

/// <summary>
/// What shows a hint on a piece: the mode that offers hints gives its pieces one (<see cref="PartInfo.hint"/>).
/// A piece asks it to hide the hint when it is placed or reset.
/// </summary>
public interface IPieceHint
{
    /// <summary>Shows the hint on <paramref name="piece"/>, with the guide hand <paramref name="finger"/> (or none).</summary>
    void Show(PartInfo piece, Node? finger);

    /// <summary>Hides the hint on <paramref name="piece"/>, if it shows one.</summary>
    void Hide(PartInfo piece);
}
