using System.Numerics;
using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>
/// A headless host: a <see cref="Tessera.Platform.Game"/> over in-memory fakes, stepped with a fixed frame time
/// as fast as the CPU allows. Pointer input is queued one state per frame, key presses one a frame; each pointer call below runs the
/// frames it queued, so a test reads as a list of steps and checks:
/// <code>
/// host.Press(piece.Position); host.MoveTo(cell.Position); host.Release(); host.StepSeconds(0.1f);
/// </code>
/// Positions are world positions (design units, origin at the centre, y up) unless the name says screen.
/// Creating a host makes its game the current one.
/// </summary>
public sealed class TestHost
{
    private readonly Queue<PointerInput> _input = new();
    private Vector2 _screen;
    private bool _pressed;

    /// <param name="ads">An ad SDK in place of <see cref="Ads"/> (the desktop's house adverts, say).</param>
    /// <param name="http">An HTTP client in place of <see cref="Http"/> (the desktop's, to a real service).</param>
    public TestHost(float frameTime = 1f / 60f, MemoryPreferenceStore? preferences = null, IAdMediationSdk? ads = null,
        IHttpClient? http = null, ISecretStore? secrets = null, IClipboard? clipboard = null)
    {
        FrameTime = frameTime;
        Preferences = preferences ?? new MemoryPreferenceStore();
        Services = new HostServices
        {
            Clock = Clock,
            Device = Device,
            Preferences = Preferences,
            Http = http ?? Http,
            Secrets = secrets ?? new MemorySecretStore(),
            Clipboard = clipboard ?? EmptyClipboard.Instance,
            Audio = Audio,
            Application = Application,
            TextMeasure = TextMeasure,
            AdMediation = ads ?? Ads,
            Analytics = Analytics,
            Attribution = Attribution,
        };
        Game = new Game(Services);
        Game.Faults.Sink = line =>
        {
            FaultLines.Add(line);
            Tessera.Core.MDebug.LogError(line);
        };
        Http.Queue = Game.MainQueue;
    }

    public float FrameTime { get; }

    /// <summary>The lines the game wrote about faults of its parts (each also goes to the debug log as an error).</summary>
    public List<string> FaultLines { get; } = new();

    public FakeClock Clock { get; } = new(new DateTime(2026, 3, 14, 12, 0, 0));

    public FakeDeviceInfo Device { get; } = new();

    /// <summary>The device's preference store; hand it to the next host to play a second run on the same device.</summary>
    public MemoryPreferenceStore Preferences { get; }

    public ScriptedHttpClient Http { get; } = new();

    public SilentAudio Audio { get; } = new();

    public FakeApplication Application { get; } = new();

    public FixedWidthTextMeasure TextMeasure { get; } = new();

    public FakeAdSdk Ads { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public RecordingAttribution Attribution { get; } = new();

    public HostServices Services { get; }

    public Game Game { get; }

    public Node Root => Game.Root;

    public Camera Camera => Game.Camera;

    /// <summary>Where the pointer is now, in world space.</summary>
    public Vector2 PointerWorld => Camera.ScreenToWorld(_screen);

    /// <summary>Runs <paramref name="frames"/> steps; each takes the next queued pointer state, if any.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (_input.TryDequeue(out var input))
            {
                if (input.Cancel)
                {
                    Game.Pointer.CancelPointer();
                }
                else
                {
                    Game.Pointer.SetPointer(input.Screen, input.Pressed);
                }
            }
            Game.Step(FrameTime);
        }
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)Math.Ceiling((seconds / FrameTime) - 1e-4));

    public void Press(Vector2 world) => PressScreen(Camera.WorldToScreen(world));

    public void MoveTo(Vector2 world) => MoveToScreen(Camera.WorldToScreen(world));

    public void PressScreen(Vector2 screen) => Queue(screen, true);

    public void MoveToScreen(Vector2 screen) => Queue(screen, _pressed);

    /// <summary>Lets the button go where the pointer is (one frame).</summary>
    public void Release() => Queue(_screen, false);

    /// <summary>Press at <paramref name="from"/>, <paramref name="steps"/> even moves to <paramref name="to"/>, release: steps + 2 frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }
        Release();
    }

    /// <summary>The system takes the pointer away (one frame).</summary>
    public void CancelPointer()
    {
        _pressed = false;
        _input.Enqueue(new PointerInput(_screen, false, true));
        Flush();
    }

    /// <summary>The back key goes down (one frame).</summary>
    public void PressBack() => PressKeys(Key.Escape);

    /// <summary>Each key goes down in its own frame, in order, as a player types them.</summary>
    public void PressKeys(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Game.Keys.Press(key);
            Step();
        }
    }

    /// <summary>Adds a node with a plain-colour image that takes the pointer (or not).</summary>
    public Node AddBox(string name, Vector2 localPosition, Vector2 size, Node? parent = null, bool raycastTarget = true)
    {
        var node = (parent ?? Root).AddChild(name);
        node.LocalPosition = localPosition;
        node.Size = size;
        node.AddComponent<Image>().RaycastTarget = raycastTarget;
        return node;
    }

    private void Queue(Vector2 screen, bool pressed)
    {
        _screen = screen;
        _pressed = pressed;
        _input.Enqueue(new PointerInput(screen, pressed, false));
        Flush();
    }

    private void Flush()
    {
        while (_input.Count > 0)
        {
            Step();
        }
    }

    private readonly record struct PointerInput(Vector2 Screen, bool Pressed, bool Cancel);
}
