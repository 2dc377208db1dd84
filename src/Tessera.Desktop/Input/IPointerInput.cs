using System.Numerics;

namespace Tessera.Desktop.Input;

/// <summary>Where the one pointer is this frame, in window coordinates (y down), and whether it is down.</summary>
internal interface IPointerInput
{
    /// <summary>Reads the pointer for frame <paramref name="frame"/> (counted from 0).</summary>
    void Read(long frame, out Vector2 windowPosition, out bool pressed);
}
