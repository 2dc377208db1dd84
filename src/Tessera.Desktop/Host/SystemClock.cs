using Tessera.Platform;

namespace Tessera.Desktop.Host;

/// <summary>
/// The computer's clock, or, when started at a given local time (--now), one that runs from that time at
/// the computer's pace. Only the game reads it: logs and files keep the computer's own time.
/// </summary>
internal sealed class SystemClock : IClock
{
    private readonly TimeSpan _offset;

    public SystemClock(DateTime? startLocal = null)
    {
        _offset = startLocal is { } start ? start - DateTime.Now : TimeSpan.Zero;
    }

    public DateTime LocalNow => DateTime.Now + _offset;

    public DateTime UtcNow => DateTime.UtcNow + _offset;
}
