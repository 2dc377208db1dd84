using Tessera.Platform;

namespace Tessera.Desktop.Host;

/// <summary>The computer's clock.</summary>
internal sealed class SystemClock : IClock
{
    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}
