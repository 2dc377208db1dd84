namespace Tessera.Core;

/// <summary>The game's one random number generator, seeded from the clock at start.</summary>
public static class GameRandom
{
    private static Random _random = new();
    private static Random _background = new();

    /// <summary>A uniformly drawn integer with <paramref name="min"/> &lt;= n &lt; <paramref name="max"/>.</summary>
    public static int Range(int min, int max) => _random.Next(min, max);

    /// <summary>
    /// A fraction 0 &lt;= f &lt; 1 for work beside the play (the spread of the sync's retry waits). It comes from
    /// a stream of its own, so a network failure never shifts the draws a game replays.
    /// </summary>
    public static double BackgroundFraction() => _background.NextDouble();

    /// <summary>Restarts the generator from a fixed seed (tests and replays); the background stream too.</summary>
    public static void Seed(int seed)
    {
        _random = new Random(seed);
        _background = new Random(seed ^ 0x5EED);
    }
}
