namespace Tessera.Frame;

/// <summary>The game's one random number generator, seeded from the clock at start.</summary>
public static class GameRandom
{
    private static Random _random = new();

    /// <summary>A uniformly drawn integer with <paramref name="min"/> &lt;= n &lt; <paramref name="max"/>.</summary>
    public static int Range(int min, int max) => _random.Next(min, max);

    /// <summary>Restarts the generator from a fixed seed (tests and replays).</summary>
    public static void Seed(int seed) => _random = new Random(seed);
}
