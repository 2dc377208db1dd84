/*
 * Drives SceneMgr's static scene state through a FrameHost and checks scene switches, node
 * placement, the list of open dialogs, the screen values and the hand-over slot. The constructor
 * registers the scenes A, B and C; B alone carries a Listener, so a wipe of the subscriptions can
 * be told from B's own later one. The scene tests call LoadScene and then step the host, because a
 * switch is only begun by the call and finishes in later frames. xUnit builds a new instance for
 * each test, so each gets its own FrameHost and disposes it.
 */
using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Frame;

public sealed class SceneMgrTests : IDisposable
{
    private readonly FrameHost _f = new();

    public SceneMgrTests()
    {
        _f.RegisterScene("A");
        _f.RegisterScene("B", s => s.AddComponent<FrameHost.Listener>());
        _f.RegisterScene("C");
    }

    public void Dispose() => _f.Dispose();

    private TestHost Host => _f.Host;

    /// <summary>
    /// The null-forgiving mark means that a scene without a FadeGroup fails the test at the first
    /// use of the result.
    /// </summary>
    private static FadeGroup Group(Node scene) => scene.GetComponent<FadeGroup>()!;

    [Fact]
    public void First_switch_completes_at_the_next_frame_without_a_fade()
    {
        var done = 0;
        var a = SceneMgr.LoadScene("A", "FromTest", () => done++)!;

        // LoadScene has already parented the node and set the name and the entry, but no frame has
        // run: objCurScene is still null and the scene takes no input.
        Assert.Equal("A", a.Name);
        Assert.Same(_f.MainRoot, a.Parent);
        Assert.Equal("A", SceneMgr.sCurSceneName);
        Assert.Equal("FromTest", SceneMgr.sEnterIn);
        Assert.Null(SceneMgr.objCurScene);
        Assert.False(Group(a).Interactable);

        Host.Step();
        Assert.Same(a, SceneMgr.objCurScene);
        Assert.True(Group(a).Interactable);
        Assert.Equal(1, done);
        // The completion slot is empty again after the call, so the next switch starts without the
        // old callback.
        Assert.Null(SceneMgr.callback_complete);

        // With no entry given, sEnterIn falls back to the name of the scene itself.
        SceneMgr.LoadScene("A");
        Assert.Equal("A", SceneMgr.sEnterIn);
    }

    [Fact]
    public void A_switch_fades_the_old_scene_out_below_the_new_one_and_wipes_the_subscriptions()
    {
        var a = SceneMgr.LoadScene("A")!;
        Host.Step();
        var oldHeard = 0;
        DispatcherMgr.On("Ping", () => oldHeard++);
        // Stands for a dialog left open in the old scene; the list must be empty as soon as
        // LoadScene returns, before the fade ends.
        SceneMgr.showingDialogs.Add(new Node("stale"));

        var b = SceneMgr.LoadScene("B")!;
        Assert.Empty(SceneMgr.showingDialogs);
        // The new scene is inserted at index 0, ahead of the old one, and not appended. Neither
        // takes input while the fade runs.
        Assert.Equal(0, b.SiblingIndex);
        Assert.False(Group(a).Interactable);
        Assert.False(Group(a).BlocksRaycasts);
        Assert.False(Group(b).Interactable);

        DispatcherMgr.Emit("Ping");
        Assert.Equal(0, oldHeard);
        Assert.Equal(1, b.GetComponent<FrameHost.Listener>()!.Heard);   // the new scene subscribed after the wipe

        // At 0.1 s the fade is under way: A is partly transparent and still the current scene.
        Host.StepSeconds(0.1f);
        Assert.InRange(Group(a).Alpha, 0.01f, 0.99f);
        Assert.Same(a, SceneMgr.objCurScene);

        // Now 0.22 s after the call, the fade is over: A is destroyed, and B becomes current and
        // takes input.
        Host.StepSeconds(0.12f);
        Assert.True(a.IsDestroyed);
        Assert.Same(b, SceneMgr.objCurScene);
        Assert.True(Group(b).Interactable);
        Assert.Equal(1, _f.MainRoot.ChildCount);
    }

    [Fact]
    public void Two_switches_before_the_first_fade_completes_each_destroy_the_scene_current_when_they_finish()
    {
        var a = SceneMgr.LoadScene("A")!;
        Host.Step();
        var doneB = 0;
        var doneC = 0;
        var b = SceneMgr.LoadScene("B", null, () => doneB++)!;
        Host.StepSeconds(0.1f);
        // Added between the two switches, so that the second one has a list and a subscription of
        // its own to clear.
        SceneMgr.showingDialogs.Add(new Node("stale"));
        DispatcherMgr.On("Ping", () => { });

        var c = SceneMgr.LoadScene("C", null, () => doneC++)!;
        Assert.Empty(SceneMgr.showingDialogs);
        Assert.Equal(0, b.GetComponent<FrameHost.Listener>()!.Heard);
        DispatcherMgr.Emit("Ping");
        Assert.Equal(0, b.GetComponent<FrameHost.Listener>()!.Heard);   // the second switch wiped B's subscription too
        // Each switch inserts at index 0, so the children read from the newest scene to the
        // oldest.
        Assert.Equal(new[] { "C", "B", "A" }, Names(_f.MainRoot));

        // B's switch is now 0.21 s old and done, while C's is only 0.11 s old and still fading.
        Host.StepSeconds(0.11f);   // the first switch completes
        Assert.True(a.IsDestroyed);
        Assert.Same(b, SceneMgr.objCurScene);
        Assert.False(Group(b).Interactable);   // overtaken by the second switch: never takes input
        Assert.Equal((1, 0), (doneB, doneC));

        // C's switch reaches 0.21 s as well. It destroys B, which has become current since, and
        // not A, which was current when C was loaded.
        Host.StepSeconds(0.1f);   // the second completes
        Assert.True(b.IsDestroyed);
        Assert.Same(c, SceneMgr.objCurScene);
        Assert.True(Group(c).Interactable);
        Assert.Equal((1, 1), (doneB, doneC));
        Assert.Equal(new[] { "C" }, Names(_f.MainRoot));
    }

    [Fact]
    public void A_missing_scene_template_is_logged_and_changes_nothing()
    {
        var a = SceneMgr.LoadScene("A")!;
        Host.Step();
        var heard = 0;
        DispatcherMgr.On("Ping", () => heard++);

        Assert.Null(SceneMgr.LoadScene("Nowhere"));
        // Longer than a whole fade, so a switch started by mistake would have finished and changed
        // the current scene.
        Host.StepSeconds(0.3f);

        DispatcherMgr.Emit("Ping");
        // The subscription still hears the event: a failed load must not reach the wipe.
        Assert.Equal(1, heard);
        Assert.Same(a, SceneMgr.objCurScene);
        Assert.Equal("A", SceneMgr.sCurSceneName);
        Assert.Contains("load res error file:_ScenePrefab/Nowhere", _f.Log);
    }

    [Fact]
    public void Added_nodes_go_last_under_their_parent_and_into_the_open_dialogs()
    {
        var scene = SceneMgr.LoadScene("A")!;
        Host.Step();

        // The type argument chooses what comes back: a component such as TipDialog, found on the
        // new node, or the Node itself.
        var main = SceneMgr.AddNode<TipDialog>(TipPath)!;
        var top = SceneMgr.AddTopNode<Node>(TipPath)!;
        var inScene = SceneMgr.AddSceneNode<TipDialog>(TipPath)!;
        var under = SceneMgr.AddNode<Node>(TipPath, scene)!;

        Assert.Same(_f.MainRoot, main.Node.Parent);
        Assert.Equal(_f.MainRoot.ChildCount - 1, main.Node.SiblingIndex);
        Assert.Same(_f.TopRoot, top.Parent);
        Assert.Same(scene, inScene.Node.Parent);
        Assert.Same(scene, under.Parent);
        // The list keeps the order of opening, whichever root or parent the node went under.
        Assert.Equal(new[] { main.Node, top, inScene.Node, under }, SceneMgr.showingDialogs);
        Assert.Equal(Vector2.Zero, main.Node.LocalPosition);

        SceneMgr.RemoveDialog(top);
        Assert.DoesNotContain(top, SceneMgr.showingDialogs);
        Assert.Null(SceneMgr.AddNode<TipDialog>("_Prefabs/Nowhere"));
        // Four nodes were added and one removed; the failed AddNode returned null and put nothing
        // in the list.
        Assert.Equal(3, SceneMgr.showingDialogs.Count);
    }

    [Fact]
    public void A_node_that_destroys_itself_leaves_the_open_dialogs_at_once()
    {
        SceneMgr.LoadScene("A");
        Host.Step();
        var list = SceneMgr.AddTopNode<Node>(TipPath)!;
        var dialog = SceneMgr.AddNode<TipDialog>(TipPath)!;
        Host.Step();

        // Destroyed directly, without RemoveDialog and without a frame step: the list must drop
        // the node within the call.
        list.Destroy();
        Assert.Equal(new[] { dialog.Node }, SceneMgr.showingDialogs);

        dialog.Node.Destroy();
        Assert.Empty(SceneMgr.showingDialogs);
    }

    /// <summary>
    /// The last row worked through: 2160 by 1920 pixels give a width of 2160 at a height of 1920,
    /// so scale.x is 2 and scale.y is 1, with min 1 and max 2; the half sizes are 1080 and 960.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920, 1, 1)]
    [InlineData(540, 960, 1080, 1920, 1, 1)]      // the same area at half the pixels
    [InlineData(2160, 1920, 2160, 1920, 2, 1)]    // a wide window shows more world across
    public void Screen_values_come_from_the_camera_and_the_canvas_reference_size(int px, int py, float w, float h, float sx, float sy)
    {
        Host.Camera.SetScreenSize(new Vector2(px, py));
        var canvas = Host.Root.AddChild("MainCanvas");
        canvas.Size = Camera.DesignSize;

        SceneMgr.SetBasicValues(canvas);

        Assert.Equal((w, h, w / 2, h / 2), (SceneMgr.width, SceneMgr.height, SceneMgr.widthH, SceneMgr.heightH));
        Assert.Equal((sx, sy, MathF.Min(sx, sy), MathF.Max(sx, sy)), (SceneMgr.scale.x, SceneMgr.scale.y, SceneMgr.scale.min, SceneMgr.scale.max));
    }

    [Fact]
    public void The_hand_over_slot_gives_its_value_once()
    {
        SceneMgr.SetData(42);
        Assert.Equal(42, SceneMgr.GetData());
        // Reading empties the slot, so a second reader gets null and not stale data.
        Assert.Null(SceneMgr.GetData());
    }

    private const string TipPath = "_Prefabs/TipDialog";

    /// <summary>
    /// Returns the child names in sibling order, which lets a test compare order and count in one
    /// assertion.
    /// </summary>
    private static string[] Names(Node parent)
    {
        var names = new string[parent.ChildCount];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = parent.GetChild(i).Name;
        }
        return names;
    }
}
