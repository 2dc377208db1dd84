namespace Tessera.Platform;

/// <summary>
/// The game's world and its one frame step. The core owns no loop: the host calls <see cref="Step"/> with
/// the frame time and draws <see cref="DrawList"/>. Order of a step:
/// main-thread queue -> pointer input -> key input -> component updates -> frame tasks -> tweens -> draw list.
/// <para>
/// There is one current game per process (<see cref="Current"/>), as the game's services are static;
/// creating a game makes it current.
/// </para>
/// <para>
/// One failing part never stops the rest: each component's update, each routine, each tween and each stage of
/// the step runs on its own, and what throws is reported to <see cref="Faults"/> while the step goes on.
/// </para>
/// </summary>
public sealed class Game
{
    private readonly List<Component> _updateBuffer = new(1024);
    private readonly List<string> _dropping = new();
    private readonly List<string> _dropped = new();

    public Game(HostServices services)
    {
        Services = services;
        Root = new Node("Root");
        Root._game = this;
        Current = this;
        Tweens = new TweenRunner(this);
        Routines = new RoutineRunner(this);
        Pointer = new PointerSystem(this);
        Faults = new GameFaults(this);
    }

    /// <summary>Where the faults of the game's parts are reported; the step goes on past them.</summary>
    public GameFaults Faults { get; }

    /// <summary>The game created last.</summary>
    public static Game? Current { get; private set; }

    public HostServices Services { get; }

    /// <summary>Where the game's sound effects play (its audio service sets itself here); none plays none.</summary>
    public ISoundEffects? Sounds { get; set; }

    /// <summary>The world root: every live node is below it.</summary>
    public Node Root { get; }

    public Camera Camera { get; } = new();

    public MainThreadQueue MainQueue { get; } = new();

    public TweenRunner Tweens { get; }

    public RoutineRunner Routines { get; }

    public PointerSystem Pointer { get; }

    /// <summary>Key presses since the last step, seen by this step's updates.</summary>
    public KeyInput Keys { get; } = new();

    public DrawList DrawList { get; } = new();

    /// <summary>Game time in seconds: the sum of the frame times stepped so far.</summary>
    public double Time { get; private set; }

    /// <summary>The last frame time in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>
    /// Number of the step running now, or of the last one between steps. Tweens and routines started during
    /// a step begin to count time from the next step, so they never lose the frame they were made in.
    /// </summary>
    internal long StepIndex { get; private set; }

    /// <summary>Slack allowed when comparing accumulated game time with a duration (float frame times add up unevenly).</summary>
    internal const double TimeEpsilon = 1e-4;

    /// <summary>The files dropped on the window since the last step (full paths), seen by this step's updates only.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>Called by the host for each file dropped on its window; the next step's updates see it.</summary>
    public void DropFile(string path) => _dropping.Add(path);

    /// <summary>Whether the back key (<see cref="Key.Escape"/>) went down in this step.</summary>
    public bool BackKeyPressed => Keys.WasPressed(Key.Escape);

    /// <summary>Raised with true when the application loses focus or is suspended, false when it comes back.</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>Called by the host when the application is paused or resumed.</summary>
    public void SetApplicationPaused(bool paused) => ApplicationPause?.Invoke(paused);

    /// <summary>Raised once when the application is about to close (its window closed, or a quit signal), after the last step.</summary>
    public event Action? ApplicationQuitting;

    /// <summary>Called by the host when it leaves its loop for good.</summary>
    public void SetApplicationQuitting() => ApplicationQuitting?.Invoke();

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        StepIndex++;
        DeltaTime = dt;
        Time += dt;
        try
        {
            MainQueue.Drain(Faults);
            try
            {
                Pointer.Process();
            }
            catch (Exception e)
            {
                Faults.StageFailed("a pointer handler", e);
            }
            Keys.BeginStep();
            if (_dropping.Count > 0 || _dropped.Count > 0)
            {
                _dropped.Clear();
                _dropped.AddRange(_dropping);
                _dropping.Clear();
            }
            UpdateComponents(dt);
            Routines.Update(dt);
            Tweens.Update(dt);
            try
            {
                DrawList.Build(Root);
            }
            catch (Exception e)
            {
                Faults.StageFailed("the draw list", e);
            }
        }
        finally
        {
            // Even a step cut short by a fault has seen this frame's back key: the next frame must not
            // close another dialog with it.
            Keys.EndStep();
            FrameCount++;
        }
    }

    private void UpdateComponents(float dt)
    {
        // A snapshot, so components may add, move or destroy nodes while the frame runs:
        // what is destroyed is skipped, what is new starts next frame.
        _updateBuffer.Clear();
        Collect(Root);
        for (var i = 0; i < _updateBuffer.Count; i++)
        {
            var c = _updateBuffer[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                c.RunStartIfNeeded();
                if (c.IsActiveAndEnabled)
                {
                    c.Update(dt);
                }
            }
            catch (Exception e)
            {
                Faults.ComponentFailed(c, e);
            }
        }
        _updateBuffer.Clear();
    }

    private void Collect(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].Enabled)
            {
                _updateBuffer.Add(comps[i]);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    internal List<HitRect2D> HitRectList { get; } = new();

    internal void AddHitRect(HitRect2D rect)
    {
        rect._index = HitRectList.Count;
        HitRectList.Add(rect);
    }

    internal void RemoveHitRect(HitRect2D rect)
    {
        var i = rect._index;
        if (i < 0 || i >= HitRectList.Count || HitRectList[i] != rect)
        {
            return;
        }
        var last = HitRectList[^1];
        HitRectList[i] = last;
        last._index = i;
        HitRectList.RemoveAt(HitRectList.Count - 1);
        rect._index = -1;
    }

    internal void OnComponentDestroyed(Component component)
    {
        Routines.StopAllOwnedBy(component);
    }
}
