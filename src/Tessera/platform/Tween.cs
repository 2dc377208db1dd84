namespace Tessera.Platform;

/// <summary>
/// Something that runs over game time: a value tween (<see cref="Tweener"/>) or a <see cref="Sequence"/> of them.
/// A tween is its own handle: keep it to pause, play, restart or kill it.
/// <para>
/// Timing: an optional start delay, then the body (<see cref="Duration"/> seconds) run <see cref="Loops"/> times
/// (-1 without end); every run starts again from the values the first run started from. Start values are read
/// when the body first starts, not when the tween is made. A tween made during a frame step starts counting
/// time at the next step.
/// </para>
/// <para>
/// Ending: a tween completes after its last run (<see cref="TweenSettings.OnComplete{T}"/> is called once), or is
/// killed (no callback). A tween whose <see cref="Target"/> node is destroyed is killed quietly.
/// Configure a tween before adding it to a sequence; a tween inside a sequence is driven by it.
/// </para>
/// </summary>
public abstract class Tween
{
    internal Sequence? _parent;
    internal bool _inRunner;
    internal long _bornStep;
    internal float _delay;
    internal int _loops = 1;
    internal Ease _ease = Ease.OutQuad;
    internal Action? _onUpdate;
    internal Action? _onComplete;
    internal bool _playing = true;
    private double _delayElapsed;
    private double _loopTime;
    private double _elapsedTotal;
    private int _loopsDone;
    private bool _bodyStarted;

    public string? Id { get; internal set; }

    /// <summary>The node the tween acts on or is bound to: destroying it ends the tween quietly.</summary>
    public Node? Target { get; internal set; }

    /// <summary>Length of one run of the body, in seconds.</summary>
    public abstract float Duration { get; }

    public float Delay => _delay;

    /// <summary>Number of runs; -1 runs without end.</summary>
    public int Loops => _loops;

    public int CompletedLoops => _loopsDone;

    /// <summary>Delay plus every run; infinite for endless tweens.</summary>
    public float TotalDuration => _loops < 0 ? float.PositiveInfinity : _delay + (Duration * _loops);

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsKilled && !IsComplete;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => _playing && IsActive;

    public void Pause() => _playing = false;

    public void Play() => _playing = true;

    /// <summary>Stops the tween where it is, without calling its completion.</summary>
    public void Kill()
    {
        if (IsActive)
        {
            IsKilled = true;
        }
    }

    /// <summary>
    /// Starts the tween again from its beginning (delay included) and plays it; the values go back to where
    /// the first run started. Works on a completed tween too; a killed one, or one inside a sequence, stays as it is.
    /// </summary>
    public void Restart()
    {
        if (IsKilled || _parent != null)
        {
            return;
        }
        ResetProgress();
        _playing = true;
        if (!_inRunner)
        {
            TweenRunner.Require().Add(this);
        }
    }

    /// <summary>True when the node (or component) the tween acts on is gone.</summary>
    internal virtual bool TargetGone => Target != null && Target.IsDestroyed;

    internal void KillQuietly() => IsKilled = true;

    /// <summary>Called once, when the body first starts: read start values here.</summary>
    private protected abstract void BeginBody();

    /// <summary>Shows the body at <paramref name="time"/> seconds into a run (0..<see cref="Duration"/>).</summary>
    private protected abstract void Seek(double time);

    /// <summary>Puts the body back at the start of a run, for the next run or a restart.</summary>
    private protected abstract void Rewind();

    /// <summary>Moves the tween <paramref name="dt"/> seconds on; true when its last run has just ended.</summary>
    internal bool Advance(double dt)
    {
        _elapsedTotal += dt;
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay - Game.TimeEpsilon)
            {
                return false;
            }
            dt = Math.Max(0, _delayElapsed - _delay);
            _delayElapsed = _delay;
        }
        if (!_bodyStarted)
        {
            _bodyStarted = true;
            BeginBody();
        }
        double duration = Duration;
        while (true)
        {
            _loopTime += dt;
            if (_loopTime < duration - Game.TimeEpsilon)
            {
                Seek(_loopTime);
                if (IsKilled)
                {
                    return false;
                }
                _onUpdate?.Invoke();
                return false;
            }
            dt = Math.Max(0, _loopTime - duration);
            _loopTime = duration;
            Seek(duration);
            if (IsKilled)
            {
                return false;
            }
            _loopsDone++;
            if (_loops >= 0 && _loopsDone >= _loops)
            {
                _onUpdate?.Invoke();
                return true;
            }
            _loopTime = 0;
            Rewind();
            if (dt <= 0 || duration <= Game.TimeEpsilon)
            {
                // An endless body of no length runs once per step, never in a tight loop.
                _onUpdate?.Invoke();
                return false;
            }
        }
    }

    /// <summary>Marks the tween complete and calls its completion.</summary>
    internal void Finish()
    {
        IsComplete = true;
        _onComplete?.Invoke();
    }

    /// <summary>Drives a tween inside a sequence to <paramref name="localTime"/> seconds after its start there.</summary>
    internal void AdvanceInSequence(double localTime)
    {
        if (!IsActive)
        {
            return;
        }
        if (TargetGone)
        {
            IsKilled = true;
            return;
        }
        var dt = localTime - _elapsedTotal;
        if (dt <= 0 && _bodyStarted)
        {
            return;
        }
        if (Advance(Math.Max(0, dt)))
        {
            Finish();
        }
    }

    /// <summary>Back to the beginning, for a restart or a new run of the sequence around it.</summary>
    internal void ResetProgress()
    {
        _delayElapsed = 0;
        _loopTime = 0;
        _elapsedTotal = 0;
        _loopsDone = 0;
        IsComplete = false;
        if (_bodyStarted)
        {
            Rewind();
        }
    }
}
