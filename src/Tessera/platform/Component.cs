namespace Tessera.Platform;

/// <summary>
/// Behaviour attached to a node. Lifecycle, in order: <see cref="Awake"/> (created) the first time the node
/// is live (in the world and active), <see cref="OnEnable"/> each time it becomes live and enabled,
/// <see cref="Start"/> once before its first <see cref="Update"/>, <see cref="Update"/> every frame while
/// live and enabled, <see cref="OnDisable"/> when it stops being so, <see cref="OnDestroy"/> when the node
/// or the component is destroyed (only if it was ever created).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _enabledCalled;
    internal bool _started;
    internal int _routineCount;

    public Node Node { get; internal set; } = null!;

    public bool IsDestroyed { get; private set; }

    /// <summary>The game this component's node lives in, or none off-world.</summary>
    public Game? Game => Node?.Game;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            RefreshLifecycle();
        }
    }

    /// <summary>True when the component is enabled and its node is live.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node != null && Node.IsLive;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void Start()
    {
    }

    /// <summary>Called every frame while live and enabled, with the frame time in seconds.</summary>
    protected internal virtual void Update(float dt)
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a copy after <see cref="Node.Clone"/> has remapped its node and component references;
    /// override to deep-copy mutable state that must not be shared with <paramref name="original"/>.
    /// </summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    // ---- frame tasks -----------------------------------------------------------------------

    /// <summary>
    /// Starts a routine owned by this component; it runs to its first yield at once when the component is
    /// live. It advances only while the component is active and enabled and stops when it is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> routine, string? name = null) => Runner.Start(this, routine, name);

    /// <summary>Stops a routine of this component (none, or one already ended, is fine).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            Runner.Stop(routine);
        }
    }

    /// <summary>Stops every running routine of this component started with <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Runner.StopByName(this, name);

    public void StopAllRoutines() => Runner.StopAllOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time, as a routine of this component (stop it by name or handle).</summary>
    public Routine CallLater(float seconds, Action action, string? name = null) => StartRoutine(new DelayedCall(seconds, action), name);

    private RoutineRunner Runner => (Node?.Game ?? Game.Current ?? throw new InvalidOperationException("Routines need a running game.")).Routines;

    /// <summary>Destroys only this component.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        DestroyFromNode();
        Node?.RemoveComponent(this);
    }

    internal void DestroyFromNode()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (_enabledCalled)
        {
            _enabledCalled = false;
            OnDisable();
        }
        IsDestroyed = true;
        Game.Current?.OnComponentDestroyed(this);
        if (_awoken)
        {
            OnDestroy();
        }
    }

    internal void RefreshLifecycle()
    {
        if (IsDestroyed || Node == null)
        {
            return;
        }
        var live = Node.IsLive;
        if (live && !_awoken)
        {
            _awoken = true;
            Awake();
            if (IsDestroyed || !Node.IsLive)
            {
                return;
            }
        }
        var shouldBeEnabled = live && _enabled;
        if (shouldBeEnabled && !_enabledCalled)
        {
            _enabledCalled = true;
            OnEnable();
        }
        else if (!shouldBeEnabled && _enabledCalled)
        {
            _enabledCalled = false;
            OnDisable();
        }
    }

    internal void RunStartIfNeeded()
    {
        if (!_started)
        {
            _started = true;
            Start();
        }
    }

    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy._awoken = false;
        copy._enabledCalled = false;
        copy._started = false;
        copy._routineCount = 0;
        copy.IsDestroyed = false;
        return copy;
    }
}
