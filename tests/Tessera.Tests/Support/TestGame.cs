using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>
/// The whole game started headless, the way the executable starts it: the start scene with the start-up
/// node, the application object (records created and loaded), the analytics, attribution and ad wrappers
/// over recording fakes (<see cref="TestHost.Analytics"/>, <see cref="TestHost.Attribution"/>,
/// <see cref="TestHost.Ads"/>), the audio service over silent sources, then the loading scene and the main
/// menu. Every static service is reset first, resources come from the shipped content, and the debug log is
/// recorded.
/// <code>
/// using var game = TestGame.Start();                       // at the main menu
/// using var game = TestGame.Start(g => DB.User.Curlv = 11); // records set before the menu opens
/// using var next = TestGame.Start(preferences: game.Host.Preferences); // a second run on the same device
/// </code>
/// </summary>
public sealed class TestGame : IDisposable
{
    /// <summary>Frames to wait at most for a scene to become current.</summary>
    public const int SceneFrameLimit = 600;

    private TestGame(MemoryPreferenceStore? preferences, DateTime? now, IAdMediationSdk? ads, HostParts? services)
    {
        ResetStatics();
        MDebug.enable = true;
        MDebug.Sink = line => Log.Add(MDebug.StripTags(line));
        ResourceStore.Configure(FrameHost.ShippedContent, Path.Combine(Path.GetTempPath(), "tessera-testgame-data"));
        Host = new TestHost(preferences: preferences, ads: ads, http: services?.Http, secrets: services?.Secrets, clipboard: services?.Clipboard);
        if (now != null)
        {
            Host.Clock.LocalNow = DateTime.SpecifyKind(now.Value, DateTimeKind.Local);
        }
    }

    /// <summary>
    /// Starts the game. <paramref name="beforeStart"/> runs once the records exist and before anything is first
    /// activated (set <c>DB.User.Curlv</c>, the ad fake, the clock there). With <paramref name="toMainMenu"/>
    /// the frames run until the main menu is the current scene. <paramref name="ads"/> replaces the ad fake.
    /// <paramref name="services"/> lends its HTTP client, secret store and clipboard to the host, and
    /// <paramref name="beforeOpen"/> runs before the start scene is built (a login, as the desktop host does it).
    /// </summary>
    public static TestGame Start(Action<TestGame>? beforeStart = null, bool toMainMenu = true,
        MemoryPreferenceStore? preferences = null, DateTime? now = null, IAdMediationSdk? ads = null,
        HostParts? services = null, Action<TestGame>? beforeOpen = null, bool warmup = false)
    {
        var game = new TestGame(preferences, now, ads, services);
        beforeOpen?.Invoke(game);
        game.Init = StartSceneTemplate.Open(game.Host.Root);
        // The quiet-moment warm-up does its one-time work (templates, level files) whenever the game stands
        // still for half a second, which is just when a test counts what a steady frame allocates: it is off
        // unless a test asks for it.
        if (!warmup)
        {
            var found = new List<IdleWarmup>();
            game.Host.Root.GetComponentsInChildren(found);
            foreach (var w in found)
            {
                w.Enabled = false;
            }
        }
        beforeStart?.Invoke(game);
        if (toMainMenu)
        {
            game.RunUntilScene(MainSceneTemplate.Name);
        }
        return game;
    }

    public TestHost Host { get; }

    public InitManager Init { get; private set; } = null!;

    public List<string> Log { get; } = new();

    public FakeAdSdk Ads => Host.Ads;

    public RecordingAnalytics Analytics => Host.Analytics;

    public RecordingAttribution Attribution => Host.Attribution;

    public SilentAudio Audio => Host.Audio;

    /// <summary>The current scene's root.</summary>
    public Node? Scene => SceneMgr.objCurScene;

    /// <summary>Steps until the scene named <paramref name="name"/> is current and takes input; fails after <see cref="SceneFrameLimit"/> frames.</summary>
    public Node RunUntilScene(string name)
    {
        for (var i = 0; i < SceneFrameLimit; i++)
        {
            if (SceneMgr.objCurScene is { IsDestroyed: false } scene && scene.Name == name
                && scene.GetComponent<FadeGroup>() is not { Interactable: false })
            {
                // One more frame, so the scene's components have started.
                Host.Step();
                return scene;
            }
            Host.Step();
        }
        throw new InvalidOperationException("the scene " + name + " did not open within " + SceneFrameLimit + " frames (current: " + SceneMgr.objCurScene?.Name + ")");
    }

    /// <summary>Taps the centre of <paramref name="node"/> (press and release, two frames).</summary>
    public void Tap(Node node)
    {
        Host.Press(node.Position);
        Host.Release();
    }

    /// <summary>The current scene's node at <paramref name="path"/>; fails when there is none.</summary>
    public Node Find(string path) =>
        Scene?.Find(path) ?? throw new InvalidOperationException("no " + path + " in " + Scene?.Name);

    public void Dispose()
    {
        ResetStatics();
        MDebug.Sink = null;
    }

    private static void ResetStatics()
    {
        FreshStart.ForgetRun();
        TemplateRegistry.Reset();
        Settings.Current = new Settings();
        StorageMgr.Store = null;
    }
}

/// <summary>What a test lends the headless host in place of its fakes: a real HTTP client, a secret store, a clipboard.</summary>
public sealed record HostParts(IHttpClient? Http = null, ISecretStore? Secrets = null, IClipboard? Clipboard = null);
