using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Input;

/// <summary>Hands the files dropped on the window since the last frame to the game, one path each.</summary>
internal static class DroppedFiles
{
    public static unsafe void Read(Game game)
    {
        if (!Raylib.IsFileDropped())
        {
            return;
        }
        var files = Raylib.LoadDroppedFiles();
        try
        {
            for (var i = 0; i < files.Count; i++)
            {
                if (Marshal.PtrToStringUTF8((nint)files.Paths[i]) is { Length: > 0 } path)
                {
                    game.DropFile(path);
                }
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(files);
        }
    }
}
