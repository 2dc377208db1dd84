using System.Numerics;

namespace Tessera.Desktop.Input;

/// <summary>One state of the one pointer, in window coordinates (y down), and whether it is down.</summary>
internal readonly record struct PointerSample(Vector2 WindowPosition, bool Pressed);

/// <summary>Where the one pointer is and what its button did since the last frame.</summary>
internal interface IPointerInput
{
    /// <summary>
    /// Adds the pointer's states for frame <paramref name="frame"/> (counted from 0) to <paramref name="samples"/>,
    /// in order, one for every button change since the last frame; the last one is the state now.
    /// <paramref name="wheel"/> is the wheel's turn since the last frame, in notches (y positive away from the
    /// player, x positive to the right).
    /// </summary>
    void Read(long frame, List<PointerSample> samples, out Vector2 wheel);
}
