using Tessera.Platform;

namespace Tessera.Bench;

/// <summary>A game for benchmarks whose measured paths touch no host service.</summary>
internal static class BenchGame
{
    public static Game Create() => new(new HostServices
    {
        Clock = null!,
        Device = null!,
        Preferences = null!,
        Http = null!,
        Audio = null!,
        Application = null!,
        TextMeasure = null!,
    });
}
