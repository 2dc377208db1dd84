namespace Tessera.Platform;

/// <summary>What a routine waits for before it goes on.</summary>
public enum WaitKind
{
    /// <summary>The next frame step.</summary>
    Frame = 0,
    Seconds = 1,
    Routine = 2,
}

/// <summary>
/// A routine's yield value: <c>yield return Wait.Seconds(0.5f)</c>, <c>yield return Wait.Frame</c>,
/// <c>yield return Wait.For(BuildBoard())</c>. A struct, so yielding allocates nothing.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Routine? routine, IEnumerator<Wait>? nested)
    {
        Kind = kind;
        Time = seconds;
        Routine = routine;
        Nested = nested;
    }

    public WaitKind Kind { get; }

    public float Time { get; }

    public Routine? Routine { get; }

    public IEnumerator<Wait>? Nested { get; }

    /// <summary>Go on at the next step.</summary>
    public static Wait Frame => default;

    /// <summary>Go on at the first step by which <paramref name="seconds"/> of game time have passed (0 or less: the next step).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Go on once <paramref name="routine"/> has ended.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, routine, null);

    /// <summary>Run <paramref name="nested"/> as a routine of the same owner and go on once it has ended; stopping this routine stops it.</summary>
    public static Wait For(IEnumerator<Wait> nested) => new(WaitKind.Routine, 0, null, nested);
}
