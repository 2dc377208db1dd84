namespace Tessera.Platform;

/// <summary>
/// Runs the game's tweens in game time, once per step after the frame tasks. Tweens made during the step
/// start at the next one; finished and killed tweens leave the list at the end of the step.
/// </summary>
public sealed class TweenRunner
{
    private readonly Game _game;
    private readonly List<Tween> _tweens = new(256);

    internal TweenRunner(Game game)
    {
        _game = game;
    }

    /// <summary>Tweens in the list (active ones, plus those that ended this step).</summary>
    public int Count => _tweens.Count;

    internal static TweenRunner Require() =>
        (Game.Current ?? throw new InvalidOperationException("Tweens need a running game.")).Tweens;

    internal void Add(Tween tween)
    {
        tween._inRunner = true;
        tween._bornStep = _game.StepIndex;
        _tweens.Add(tween);
    }

    internal void Update(float dt)
    {
        var step = _game.StepIndex;
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t._playing || t._parent != null || !t.IsActive || t._bornStep >= step)
            {
                continue;
            }
            if (t.TargetGone)
            {
                t.KillQuietly();
                continue;
            }
            try
            {
                if (t.Advance(dt))
                {
                    t.Finish();
                }
            }
            catch (Exception e)
            {
                // A callback that throws ends its tween; the others, and the rest of the frame, go on.
                t.KillQuietly();
                _game.Faults.TweenFailed(t, e);
            }
        }
        Compact();
    }

    internal int Kill(string? id, Node? target)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (Matches(t, id, target))
            {
                t.Kill();
                n++;
            }
        }
        return n;
    }

    internal void SetPlaying(string? id, Node? target, bool playing)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (Matches(t, id, target))
            {
                if (playing)
                {
                    t.Play();
                }
                else
                {
                    t.Pause();
                }
            }
        }
    }

    internal Tween? Find(string? id, Node? target)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            if (Matches(_tweens[i], id, target))
            {
                return _tweens[i];
            }
        }
        return null;
    }

    /// <summary>A root tween, active, with the id and the target asked for (a query for neither matches nothing).</summary>
    private static bool Matches(Tween t, string? id, Node? target) =>
        (id != null || target != null)
        && t._parent == null && t.IsActive
        && (id == null || string.Equals(t.Id, id, StringComparison.Ordinal))
        && (target == null || t.Target == target);

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive && t._parent == null)
            {
                _tweens[w++] = t;
            }
            else
            {
                t._inRunner = false;
            }
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
