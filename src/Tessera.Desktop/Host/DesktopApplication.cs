using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Host;

/// <summary>The game's view of the window's lifetime and frame pacing.</summary>
internal sealed class DesktopApplication : IApplication
{
    private int _targetFrameRate = 60;

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            if (Raylib.IsWindowReady() && !Unthrottled)
            {
                Raylib.SetTargetFPS(value);
            }
        }
    }

    /// <summary>One pointer is all the desktop host reports either way.</summary>
    public bool MultiTouchEnabled { get; set; }

    public bool NeverSleep { get; set; }

    /// <summary>Frames are not paced (frame-cost measurements).</summary>
    public bool Unthrottled { get; init; }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
