namespace Tessera.Platform;

/// <summary>
/// Runs the game's frame tasks, once per step after the component updates. A routine runs to its first
/// yield as soon as it is started (if its owner is live; otherwise at the first step when it is). Waits
/// begun during a step start counting at the next one. Stopped routines leave the list at the end of the step.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Game _game;
    private readonly List<Routine> _routines = new(64);

    internal RoutineRunner(Game game)
    {
        _game = game;
    }

    /// <summary>Routines in the list (running ones, plus those that ended this step).</summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body, string? name)
    {
        var routine = new Routine(owner, body, name);
        if (owner.IsDestroyed)
        {
            // Its owner can never run it again: hand back a routine that has already ended.
            routine.IsRunning = false;
            body.Dispose();
            return routine;
        }
        _routines.Add(routine);
        owner._routineCount++;
        if (owner.IsActiveAndEnabled)
        {
            Resume(routine);
        }
        return routine;
    }

    internal void Update(float dt)
    {
        var step = _game.StepIndex;
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || !r.Owner.IsActiveAndEnabled)
            {
                continue;
            }
            if (r._begun)
            {
                if (r._stamp >= step)
                {
                    continue;
                }
                switch (r._wait.Kind)
                {
                    case WaitKind.Seconds:
                        r._remaining -= dt;
                        if (r._remaining > Game.TimeEpsilon)
                        {
                            continue;
                        }
                        break;
                    case WaitKind.Routine:
                        if (r._child is { IsRunning: true })
                        {
                            continue;
                        }
                        break;
                }
            }
            Resume(r);
        }
        Compact();
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }
        routine.IsRunning = false;
        routine.Owner._routineCount--;
        var nested = routine._wait.Nested != null ? routine._child : null;
        routine._child = null;
        routine._body.Dispose();
        if (nested != null)
        {
            Stop(nested);
        }
    }

    internal void StopByName(Component owner, string name)
    {
        for (var i = 0; i < _routines.Count && owner._routineCount > 0; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Owner == owner && string.Equals(r.Name, name, StringComparison.Ordinal))
            {
                Stop(r);
            }
        }
    }

    internal void StopAllOwnedBy(Component owner)
    {
        for (var i = 0; i < _routines.Count && owner._routineCount > 0; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Owner == owner)
            {
                Stop(r);
            }
        }
    }

    private void Resume(Routine r)
    {
        r._begun = true;
        bool more;
        try
        {
            more = r._body.MoveNext();
        }
        catch (Exception e)
        {
            // The routine ends here; the others, and the rest of the frame, go on.
            Stop(r);
            _game.Faults.RoutineFailed(r, e);
            return;
        }
        if (!r.IsRunning)
        {
            return; // stopped itself, or its owner went, while it ran
        }
        if (!more)
        {
            Stop(r);
            return;
        }
        r._wait = r._body.Current;
        r._stamp = _game.StepIndex;
        r._child = null;
        switch (r._wait.Kind)
        {
            case WaitKind.Seconds:
                r._remaining = r._wait.Time;
                break;
            case WaitKind.Routine:
                r._child = r._wait.Routine ?? Start(r.Owner, r._wait.Nested!, null);
                break;
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].IsRunning)
            {
                _routines[w++] = _routines[i];
            }
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }
}
