namespace Tessera.Platform;

/// <summary>
/// Where the frame puts a fault of one part of the game, so the rest goes on: a component's update, a routine,
/// a tween's callback, a pointer handler, a main-thread job or the draw list that throws is reported here and
/// the step carries on without it. Each kind of fault (the same part throwing the same exception) is written
/// once with its stack, then only counted: a line at its 10th, 100th, 1000th... time. A component whose update
/// fails in <see cref="SwitchOffAfterFrames"/> frames in a row is switched off (<see cref="Component.Enabled"/>
/// false) with one line. Nothing is allocated while nothing fails.
/// </summary>
public sealed class GameFaults
{
    /// <summary>Frames in a row a component's update may fail before it is switched off.</summary>
    public const int SwitchOffAfterFrames = 30;

    private readonly Game _game;
    private readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);
    private readonly Dictionary<Component, (long Step, int InRow)> _failing = new(ReferenceEqualityComparer.Instance);

    internal GameFaults(Game game)
    {
        _game = game;
    }

    /// <summary>Receives the fault lines (the host writes them to its log).</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>Faults caught since the game began.</summary>
    public int Count { get; private set; }

    /// <summary>Components switched off for failing frame after frame.</summary>
    public int SwitchedOff { get; private set; }

    /// <summary>A component's <c>Start</c> or <c>Update</c> threw.</summary>
    internal void ComponentFailed(Component component, Exception e)
    {
        Report(component.GetType().Name + " on " + NameOf(component.Node), "update", e);
        var step = _game.StepIndex;
        var inRow = _failing.TryGetValue(component, out var last) && last.Step >= step - 1 ? last.InRow + (last.Step == step ? 0 : 1) : 1;
        if (inRow >= SwitchOffAfterFrames)
        {
            _failing.Remove(component);
            component.Enabled = false;
            SwitchedOff++;
            Write(component.GetType().Name + " on " + NameOf(component.Node) + " failed in " + inRow + " frames in a row and is switched off");
            return;
        }
        _failing[component] = (step, inRow);
    }

    /// <summary>A routine threw; it has been stopped.</summary>
    internal void RoutineFailed(Routine routine, Exception e) =>
        Report("routine " + (routine.Name ?? "(unnamed)") + " of " + routine.Owner.GetType().Name + " on " + NameOf(routine.Owner.Node), "routine", e);

    /// <summary>A tween's callback threw; the tween has been killed.</summary>
    internal void TweenFailed(Tween tween, Exception e) =>
        Report("tween " + (tween.Id ?? "(no id)") + " on " + NameOf(tween.Target), "tween", e);

    /// <summary>One of the frame's other stages threw (a pointer handler, a main-thread job, the draw list).</summary>
    internal void StageFailed(string stage, Exception e) => Report(stage, stage, e);

    private void Report(string where, string kind, Exception e)
    {
        Count++;
        var key = kind + "|" + where + "|" + e.GetType().FullName + "|" + e.Message;
        _seen.TryGetValue(key, out var n);
        _seen[key] = ++n;
        if (n == 1)
        {
            Write("fault in " + where + ": " + e);
        }
        else if (IsPowerOfTen(n))
        {
            Write("fault in " + where + " again: " + e.GetType().Name + ": " + e.Message + " (" + n + " times)");
        }
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }
        return n == 1;
    }

    private void Write(string line)
    {
        try
        {
            Sink?.Invoke(line);
        }
        catch (Exception)
        {
            // A log that fails must not take the frame down with it.
        }
    }

    private static string NameOf(Node? node) => node == null ? "(no node)" : "'" + node.Name + "'";
}
