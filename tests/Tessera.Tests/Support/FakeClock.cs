using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>A wall clock that stands still until a test moves it.</summary>
public sealed class FakeClock : IClock
{
    public FakeClock(DateTime localNow, TimeSpan? utcOffset = null)
    {
        LocalNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local);
        UtcOffset = utcOffset ?? TimeSpan.Zero;
    }

    public DateTime LocalNow { get; set; }

    /// <summary>Local time minus UTC.</summary>
    public TimeSpan UtcOffset { get; set; }

    public DateTime UtcNow => DateTime.SpecifyKind(LocalNow - UtcOffset, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => LocalNow += by;
}
