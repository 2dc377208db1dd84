using System.Numerics;
using Tessera.App;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>
/// A headless game set up as the start-up does it: the main root and the top root under the world root,
/// handed to <see cref="SceneMgr"/>, every template registered, resources read from the shipped content
/// (so dialogs wear their art). Static frame state is reset first, and the debug log and button sounds are
/// recorded.
/// </summary>
public sealed class FrameHost : IDisposable
{
    /// <param name="clipboard">What the host's clipboard holds (empty when none).</param>
    public FrameHost(IClipboard? clipboard = null)
    {
        DispatcherMgr.Reset();
        TemplateRegistry.Reset();
        SceneMgr.Reset();
        MDebug.enable = true;
        MDebug.Sink = line => Log.Add(MDebug.StripTags(line));
        ResourceStore.Configure(ShippedContent, Path.Combine(Path.GetTempPath(), "tessera-framehost-data"));
        Host = new TestHost(clipboard: clipboard);
        Host.Game.Sounds = new SoundRecorder(Sounds.Add);
        MainRoot = Host.Root.AddChild("MainRoot");
        TopRoot = Host.Root.AddChild("TopRoot");
        SceneMgr.tfMainRoot = MainRoot;
        SceneMgr.tfTopRoot = TopRoot;
        GameTemplates.RegisterAll();
    }

    /// <summary>The checkout's content folder.</summary>
    public static string ShippedContent { get; } = ResourceStore.FindContentRoot()
        ?? throw new InvalidOperationException("no content folder above the test assembly");

    public TestHost Host { get; }

    public Node MainRoot { get; }

    public Node TopRoot { get; }

    public List<string> Log { get; } = new();

    public List<string> Sounds { get; } = new();

    /// <summary>Registers a scene template "_ScenePrefab/<paramref name="name"/>": a node with a screen-sized image.</summary>
    public void RegisterScene(string name, Action<Node>? fill = null) =>
        TemplateRegistry.Register(SceneMgr.ScenePrefix + name, () =>
        {
            var scene = new Node(name) { Size = Camera.DesignSize };
            scene.AddComponent<Image>();
            fill?.Invoke(scene);
            return scene;
        });

    /// <summary>Taps the centre of <paramref name="node"/> (press and release, two frames).</summary>
    public void Tap(Node node)
    {
        Host.Press(node.Position);
        Host.Release();
    }

    public void Dispose()
    {
        MDebug.Sink = null;
        SceneMgr.Reset();
        TemplateRegistry.Reset();
        DispatcherMgr.Reset();
    }

    /// <summary>A scene component that counts the events it hears after subscribing when it is enabled.</summary>
    public sealed class Listener : Component
    {
        public int Heard;

        protected override void OnEnable() => DispatcherMgr.On("Ping", OnPing);

        protected override void OnDisable() => DispatcherMgr.Off("Ping", OnPing);

        private void OnPing() => Heard++;
    }

    public static Vector2 Centre => Vector2.Zero;
}
