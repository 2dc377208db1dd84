using Tessera.Platform;

namespace Tessera.Core;

/// <summary>
/// Shows one scene at a time under <see cref="tfMainRoot"/>, switching with a short fade, and builds
/// dialogs and other nodes from templates on top of it; keeps the list of open dialogs and owns the
/// waiting overlay under <see cref="tfTopRoot"/>. The start-up hands it the two roots.
/// </summary>
public static class SceneMgr
{
    /// <summary>Where scene templates live: "_ScenePrefab/" + scene name.</summary>
    public const string ScenePrefix = "_ScenePrefab/";

    public const string WaitingPath = "Prefab/WaitingDialog";

    /// <summary>Seconds the old scene takes to fade out.</summary>
    public const float SceneFadeSeconds = 0.2f;

    /// <summary>Parent of scenes and ordinary dialogs.</summary>
    public static Node? tfMainRoot;

    /// <summary>Parent of nodes that stay above every scene and dialog, and of the waiting overlay.</summary>
    public static Node? tfTopRoot;

    /// <summary>The scene last asked for.</summary>
    public static string sCurSceneName = string.Empty;

    /// <summary>Entry label of the current scene: the alias it was loaded with, else its name.</summary>
    public static string sEnterIn = string.Empty;

    /// <summary>Nodes added by <see cref="AddNode{T}(string, bool)"/> and its variants that are still open.</summary>
    public static readonly List<Node> showingDialogs = new();

    /// <summary>The current scene; none before the first switch completes.</summary>
    public static Node? objCurScene;

    /// <summary>The waiting overlay, none while closed.</summary>
    public static WaitingDialog? pWaiting;

    /// <summary>Size of the visible world area, and its halves.</summary>
    public static float width;
    public static float height;
    public static float widthH;
    public static float heightH;

    /// <summary>The visible area against the main canvas's reference size; read by layout widgets.</summary>
    public static StructWinScale scale;

    /// <summary>A one-shot hand-over slot.</summary>
    public static object? data;

    /// <summary>Called once when the scene switch running now completes.</summary>
    public static Action? callback_complete;

    // The scene of the switch asked for last: a scene overtaken by a later switch never takes input.
    private static Node? _latestScene;

    // ---- scenes ----------------------------------------------------------------------------

    /// <summary>
    /// Switches to the scene template "_ScenePrefab/" + <paramref name="s_file"/>: the open-dialog list and
    /// every event subscription are dropped, the new scene is built below the current one, the current one
    /// fades out (0.2 s, neither takes input meanwhile) and is destroyed; then the new scene is current and
    /// takes input, and <paramref name="callback"/> runs. Returns the new scene at once; none (and nothing
    /// changes) when there is no such template or no main root.
    /// </summary>
    /// <summary>Raised with the current scene when a switch away from it begins, before the next scene starts.</summary>
    public static event Action<Node>? SceneLeaving;

    public static Node? LoadScene(string s_file, string? s_alias = null, Action? callback = null)
    {
        if (tfMainRoot == null || tfMainRoot.IsDestroyed)
        {
            MDebug.LogError("SceneMgr: no main root to load the scene " + s_file + " under");
            return null;
        }
        // Built off-world first, so a missing template leaves the running scene as it is.
        var scene = LoadMgr.LoadRes<Node>(ScenePrefix + s_file);
        if (scene == null)
        {
            return null;
        }
        if (objCurScene is { IsDestroyed: false } leaving)
        {
            SceneLeaving?.Invoke(leaving);
        }
        showingDialogs.Clear();
        sCurSceneName = s_file;
        sEnterIn = string.IsNullOrEmpty(s_alias) ? s_file : s_alias;
        DispatcherMgr.Clear();
        callback_complete = callback;

        var old = objCurScene is { IsDestroyed: false } current ? current : null;
        if (old != null)
        {
            var oldGroup = old.GetOrAddComponent<FadeGroup>();
            oldGroup.Interactable = false;
            oldGroup.BlocksRaycasts = false;
        }
        var group = scene.GetOrAddComponent<FadeGroup>();
        group.Interactable = false;
        scene.SetParent(tfMainRoot, false);
        scene.SetAsFirstSibling();
        _latestScene = scene;

        var seq = Tweens.Sequence();
        if (old != null)
        {
            seq.Append(Tweens.Fade(old.GetComponent<FadeGroup>()!, 0f, SceneFadeSeconds));
        }
        seq.OnComplete(() => SwitchDone(scene, group, callback));
        return scene;
    }

    private static void SwitchDone(Node scene, FadeGroup group, Action? callback)
    {
        // The scene current now goes, whichever switch made it current.
        if (objCurScene != null && objCurScene != scene)
        {
            objCurScene.Destroy();
        }
        objCurScene = scene.IsDestroyed ? null : scene;
        group.Interactable = scene == _latestScene;
        // Each switch calls its own callback; the slot is emptied by the switch that filled it last.
        if (callback_complete == callback)
        {
            callback_complete = null;
        }
        callback?.Invoke();
    }

    /// <summary>
    /// Takes the size of the visible world area from the main camera, and its scale against the reference
    /// size of <paramref name="tfMainCanvas"/> (the canvas node's size; the design size when it has none).
    /// </summary>
    public static void SetBasicValues(Node? tfMainCanvas)
    {
        var camera = (tfMainCanvas?.Game ?? Game.Current)?.Camera;
        if (camera == null)
        {
            MDebug.LogError("SceneMgr: no camera for the screen values");
            return;
        }
        var corner = camera.ScreenToWorld(camera.ScreenSize);
        width = 2f * corner.X;
        height = 2f * corner.Y;
        widthH = width * 0.5f;
        heightH = height * 0.5f;
        var reference = tfMainCanvas is { Size: { X: > 0, Y: > 0 } size } ? size : Camera.DesignSize;
        scale.x = width / reference.X;
        scale.y = height / reference.Y;
        scale.min = MathF.Min(scale.x, scale.y);
        scale.max = MathF.Max(scale.x, scale.y);
    }

    // ---- dialogs and other nodes -----------------------------------------------------------

    /// <summary>The message box's template (see <see cref="ShowMessage"/>).</summary>
    public const string MessageBoxPath = "_Prefabs/TipDialog";

    /// <summary>Shows a short message to the player in the message box, over the current scene.</summary>
    public static IMessageBox? ShowMessage(string content)
    {
        var box = AddNode<IMessageBox>(MessageBoxPath);
        box?.Show(content);
        return box;
    }

    /// <summary>A copy of the template at <paramref name="s_file"/> as the main root's last child, in the open dialogs.</summary>
    public static T? AddNode<T>(string s_file, bool worldPositionStays = false) where T : class =>
        Add<T>(s_file, tfMainRoot, worldPositionStays);

    /// <summary>A copy of the template as <paramref name="parent"/>'s last child (the main root's when none), in the open dialogs.</summary>
    public static T? AddNode<T>(string s_file, Node? parent, bool worldPositionStays = false) where T : class =>
        Add<T>(s_file, parent ?? tfMainRoot, worldPositionStays);

    /// <summary>A copy of the template as the top root's last child (under an open waiting overlay), in the open dialogs.</summary>
    public static T? AddTopNode<T>(string s_file, bool worldPositionStays = false) where T : class
    {
        var added = Add<T>(s_file, tfTopRoot, worldPositionStays);
        if (OpenOverlay() is { } waiting)
        {
            waiting.Node.SetAsLastSibling();
        }
        return added;
    }

    /// <summary>A copy of the template as the current scene's last child, in the open dialogs.</summary>
    public static T? AddSceneNode<T>(string s_file, bool worldPositionStays = false) where T : class =>
        Add<T>(s_file, objCurScene, worldPositionStays);

    private static T? Add<T>(string s_file, Node? parent, bool worldPositionStays) where T : class
    {
        if (parent == null || parent.IsDestroyed)
        {
            MDebug.LogError("SceneMgr: no parent to add " + s_file + " under");
            return null;
        }
        var loaded = LoadMgr.LoadRes<T>(s_file);
        var node = loaded as Node ?? (loaded as Component)?.Node;
        if (node == null)
        {
            return null;
        }
        showingDialogs.Add(node);
        // However the node goes (closed, or destroyed by itself as the level list does), it leaves the list.
        node.AddComponent<OpenDialogEntry>();
        node.SetParent(parent, worldPositionStays);
        PlayCoveredBegins?.Invoke();
        return loaded;
    }

    /// <summary>On every node added to the open dialogs: takes it out of the list when it is destroyed.</summary>
    private sealed class OpenDialogEntry : Component
    {
        protected override void OnDestroy() => RemoveDialog(Node);
    }

    /// <summary>
    /// True while a dialog, a list, a message or the waiting overlay lies over the scene: play stands still
    /// (the level clock waits) until nothing does.
    /// </summary>
    public static bool PlayCovered => showingDialogs.Count > 0 || OpenOverlay() != null;

    /// <summary>Raised when something begins to cover play: a node joins the open dialogs or the waiting overlay opens.</summary>
    public static event Action? PlayCoveredBegins;

    /// <summary>Takes <paramref name="node"/> out of the open dialogs.</summary>
    public static void RemoveDialog(Node node) => showingDialogs.Remove(node);

    // ---- waiting overlay -------------------------------------------------------------------

    /// <summary>
    /// Opens the waiting overlay above everything (or restarts the open one): it catches the pointer at once;
    /// the spinner shows after <paramref name="fShowTime"/> seconds (never when negative); after
    /// <paramref name="fDestroyTime"/> seconds more (never when 0 or less) it closes by itself and
    /// <paramref name="callback"/> runs.
    /// </summary>
    public static WaitingDialog? OpenWaiting(float fDestroyTime, float fShowTime, Action? callback)
    {
        var waiting = OpenOverlay();
        if (waiting == null)
        {
            if (tfTopRoot == null || tfTopRoot.IsDestroyed)
            {
                MDebug.LogError("SceneMgr: no top root for the waiting overlay");
                return null;
            }
            waiting = LoadMgr.LoadRes<WaitingDialog>(WaitingPath);
            if (waiting == null)
            {
                return null;
            }
            waiting.Node.SetParent(tfTopRoot, false);
        }
        pWaiting = waiting;
        waiting.Node.SetAsLastSibling();
        PlayCoveredBegins?.Invoke();
        waiting.Show(fDestroyTime, fShowTime, () =>
        {
            pWaiting = null;
            callback?.Invoke();
        }, true);
        return waiting;
    }

    /// <summary>Shows <paramref name="va"/> (0..1) on the open overlay.</summary>
    public static void SetWaitingProgress(float va) => OpenOverlay()?.Progress(va);

    /// <summary>Closes the overlay at once (its callback is not called).</summary>
    public static void CloseWaiting()
    {
        var waiting = OpenOverlay();
        pWaiting = null;
        waiting?.Node.Destroy();
    }

    private static WaitingDialog? OpenOverlay()
    {
        if (pWaiting is { IsDestroyed: true })
        {
            pWaiting = null;
        }
        return pWaiting;
    }

    // ---- hand-over slot --------------------------------------------------------------------

    public static void SetData(object? _data) => data = _data;

    /// <summary>The value stored by <see cref="SetData"/>; the slot is empty afterwards.</summary>
    public static object? GetData()
    {
        var value = data;
        data = null;
        return value;
    }

    /// <summary>Forgets the roots, scenes, dialogs and overlay (tests, and a fresh start).</summary>
    internal static void Reset()
    {
        tfMainRoot = null;
        tfTopRoot = null;
        sCurSceneName = string.Empty;
        sEnterIn = string.Empty;
        showingDialogs.Clear();
        objCurScene = null;
        pWaiting = null;
        width = height = widthH = heightH = 0;
        scale = default;
        data = null;
        callback_complete = null;
        _latestScene = null;
        SceneLeaving = null;
    }
}
