namespace Tessera.Platform;

/// <summary>
/// A running frame task: an iterator of <see cref="Wait"/> owned by a component, resumed once per step when
/// what it waits for is done. It advances only while its owner is active and enabled, and stops when the
/// owner is destroyed. The routine is its own handle.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator<Wait> _body;
    internal Wait _wait;
    internal double _remaining;
    internal long _stamp;
    internal bool _begun;
    internal Routine? _child;

    internal Routine(Component owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        _body = body;
        Name = name;
    }

    public Component Owner { get; }

    public string? Name { get; }

    /// <summary>False once the routine has run to its end or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => Owner.StopRoutine(this);

    public override string ToString() => Name ?? "routine";
}
