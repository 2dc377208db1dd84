using Tessera.Platform;

namespace Tessera.Desktop.Host;

/// <summary>
/// The game's view of the window's lifetime and frame pacing. While the window is in the background or
/// minimised the host draws at most <see cref="BackgroundFrameRate"/> frames a second, whatever rate the
/// game asked for. While the game is starting (the loading screen's few frames before the menu) frames are
/// not held back to the rate: the menu comes as soon as its frames are ready.
/// </summary>
internal sealed class DesktopApplication : IApplication
{
    public const int BackgroundFrameRate = 5;

    private int _targetFrameRate = 60;
    private bool _background;
    private bool _starting;

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>Set by the host while the window is in the background or minimised.</summary>
    public bool Background
    {
        get => _background;
        set => _background = value;
    }

    /// <summary>Set by the host from its first frame until the game has started (<see cref="DesktopHost.StartFrames"/>).</summary>
    public bool Starting
    {
        get => _starting;
        set => _starting = value;
    }

    /// <summary>The frame rate the window is paced at now; 0 for none.</summary>
    public int PacedFrameRate => Unthrottled ? 0
        : _starting && !_background ? 0
        : _background ? (_targetFrameRate > 0 ? Math.Min(_targetFrameRate, BackgroundFrameRate) : BackgroundFrameRate)
        : _targetFrameRate;

    /// <summary>One pointer is all the desktop host reports either way.</summary>
    public bool MultiTouchEnabled { get; set; }

    public bool NeverSleep { get; set; }

    /// <summary>Frames are not paced (frame-cost measurements).</summary>
    public bool Unthrottled { get; init; }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
