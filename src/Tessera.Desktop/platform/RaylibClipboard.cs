using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Platform;

/// <summary>The window's clipboard (the X selection on Linux), read when the player pastes.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
