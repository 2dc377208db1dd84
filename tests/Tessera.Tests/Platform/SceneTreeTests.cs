/*
 * Exercises the node tree through small probe components that write their callbacks to a shared
 * log. A test builds nodes, steps the host by whole frames and compares the log with the exact
 * order it expects, so both missing and extra callbacks fail. The tests cover the awake-to-destroy
 * order, edits made while the update walk is running, cloning with references, and a frame that
 * throws. Probe records callbacks, Actor runs a delegate inside the update, and Links holds
 * references for the clone to remap.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public class SceneTreeTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so neither the host nor the log
    /// carries anything over from another test.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly List<string> _log = new();

    [Fact]
    public void Lifecycle_runs_in_order_and_only_in_the_world()
    {
        var template = new Node("template");
        var probe = template.AddComponent<Probe>();
        probe.Log = _log;
        template.AddChild("child").AddComponent<Probe>().Log = _log;
        _host.Step(3);
        Assert.Empty(_log); // an off-world tree runs nothing

        // Joining the world wakes the whole subtree at once, parent before child, and runs awake
        // and enable as a pair per node. Start waits for the first step, directly before that
        // component's first update.
        template.SetParent(_host.Root, false);
        Assert.Equal(new[] { "template:awake", "template:enable", "child:awake", "child:enable" }, _log);
        _log.Clear();
        _host.Step(2);
        Assert.Equal(new[] { "template:start", "template:update", "child:start", "child:update", "template:update", "child:update" }, _log);

        _log.Clear();
        // Switching the node off and on gives disable and enable for the child too, but no second
        // start. Disabling just the probe leaves the child running, so the last entry is
        // child:update.
        template.SetActive(false);
        _host.Step();
        template.SetActive(true);
        probe.Enabled = false;
        _host.Step();
        Assert.Equal(new[] { "template:disable", "child:disable", "template:enable", "child:enable", "template:disable", "child:update" }, _log);

        _log.Clear();
        // Teardown goes the other way from waking: the child is finished before its parent.
        template.Destroy();
        Assert.Equal(new[] { "child:disable", "child:destroy", "template:destroy" }, _log); // already disabled: no second disable
        _host.Step();
        Assert.Equal(3, _log.Count);

        var never = new Node("never").AddComponent<Probe>();
        never.Log = _log;
        never.Node.Destroy();
        Assert.Equal(3, _log.Count); // never created, so never destroyed either
    }

    [Fact]
    public void Tree_changes_during_the_update_walk_do_not_break_it()
    {
        var a = _host.Root.AddChild("a");
        var b = _host.Root.AddChild("b");
        var c = _host.Root.AddChild("c");
        var shop = _host.Root.AddChild("shop");
        foreach (var n in new[] { a, b, c })
        {
            // These nodes are already in the world, so awake and enable fire inside AddComponent,
            // before Log is assigned, and go unrecorded. That is why the expected log begins with
            // a:start.
            n.AddComponent<Probe>().Log = _log;
        }
        // Added after the probe on the same node, so a:start and a:update are logged before this
        // component edits the tree.
        var actor = a.AddComponent<Actor>();
        actor.OnUpdate = () =>
        {
            b.Destroy();
            c.SetParent(shop);
            var fresh = c.AddChild("fresh").AddComponent<Probe>();
            fresh.Log = _log;
            actor.OnUpdate = null;
        };

        _host.Step();
        Assert.Equal(new[] { "a:start", "a:update", "b:disable", "b:destroy" }, _log.Take(4));
        Assert.Contains("b:destroy", _log);
        Assert.DoesNotContain("b:update", _log); // destroyed before its turn: skipped
        Assert.Contains("c:update", _log);       // moved, still live: runs once
        Assert.Equal(1, _log.Count(l => l == "c:update"));
        Assert.DoesNotContain("fresh:update", _log); // new this frame: starts next frame
        // The two left are a and shop: b is destroyed and c now sits under shop.
        Assert.Equal(2, _host.Root.ChildCount);   // destroy is immediate: counts are right at once
        Assert.True(b.IsDestroyed);

        _log.Clear();
        _host.Step();
        Assert.Equal(new[] { "a:update", "c:update", "fresh:start", "fresh:update" }, _log);
    }

    [Fact]
    public void A_copy_is_independent_and_points_into_itself()
    {
        // Lives outside the cloned subtree, so the copy has to keep pointing at this same node,
        // while links to block must move to the copied block.
        var outside = _host.Root.AddChild("outside");
        var part = new Node("part_3") { Tag = "part", Size = new Vector2(200, 100) };
        part.LocalPosition = new Vector2(5, 6);
        var block = part.AddChild("partBlock_1_1");
        block.AddComponent<Image>().Color = Color.Green;
        var links = part.AddComponent<Links>();
        links.Block = block;
        links.BlockImage = block.GetComponent<Image>();
        links.Outside = outside;
        links.Blocks = new List<Node> { block, outside };
        links.Numbers.Add(1);

        var copy = part.Clone();
        var copyLinks = copy.GetComponent<Links>()!;
        var copyBlock = copy.Find("partBlock_1_1")!;
        Assert.Equal("part_3", copy.Name);
        Assert.Equal("part", copy.Tag);
        Assert.Equal(new Vector2(5, 6), copy.LocalPosition);
        Assert.Null(copy.Parent);
        Assert.Same(copyBlock, copyLinks.Block);
        Assert.Same(copyBlock.GetComponent<Image>(), copyLinks.BlockImage);
        Assert.Same(outside, copyLinks.Outside);
        Assert.Equal(new[] { copyBlock, outside }, copyLinks.Blocks);
        Assert.NotSame(links.Blocks, copyLinks.Blocks);
        Assert.NotSame(links.Numbers, copyLinks.Numbers); // deep-copied by the component itself

        // Changing the copy's colour, position and list and then reading the source shows that
        // none of the three is shared.
        copyBlock.GetComponent<Image>()!.Color = Color.White;
        copy.LocalPosition = Vector2.Zero;
        copyLinks.Numbers.Add(2);
        Assert.Equal(Color.Green, block.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector2(5, 6), part.LocalPosition);
        Assert.Equal(new[] { 1 }, links.Numbers);
    }

    [Fact]
    public void A_step_that_fails_part_way_still_ends_the_back_key_press()
    {
        var faults = 1;
        _host.Root.AddChild("buggy").AddComponent<Actor>().OnUpdate = () =>
        {
            // The decrement makes the first update throw (1 > 0) and the second pass (0 > 0 is
            // false). The later FrameCount of 2 shows that the failed frame is counted as well.
            if (faults-- > 0)
            {
                throw new InvalidOperationException("bug");
            }
        };
        _host.Game.Keys.Press(Key.Escape);
        _host.Step();
        Assert.Equal(1, _host.Game.Faults.Count);
        Assert.False(_host.Game.BackKeyPressed); // not handled a second time at the next frame
        _host.Step();
        Assert.Equal(2, _host.Game.FrameCount);
    }

    private sealed class Probe : Component
    {
        public List<string> Log = null!;

        protected override void Awake() => Note("awake");

        protected override void OnEnable() => Note("enable");

        protected override void Start() => Note("start");

        protected internal override void Update(float dt) => Note("update");

        protected override void OnDisable() => Note("disable");

        protected override void OnDestroy() => Note("destroy");

        /// <summary>
        /// The null check is needed because callbacks can run during AddComponent, before the test
        /// has set Log.
        /// </summary>
        private void Note(string what) => Log?.Add($"{Node.Name}:{what}");
    }

    private sealed class Actor : Component
    {
        public Action? OnUpdate;

        /// <summary>
        /// The delegate is read once before the call, so an action may set OnUpdate to null from
        /// inside itself and still run to its end.
        /// </summary>
        protected internal override void Update(float dt) => OnUpdate?.Invoke();
    }

    private sealed class Links : Component
    {
        public Node? Block;
        public Image? BlockImage;
        public Node? Outside;
        public List<Node> Blocks = new();
        public List<int> Numbers = new();

        /// <summary>
        /// Gives the copy a list of its own with the same numbers; adding to one then leaves the
        /// other as it was.
        /// </summary>
        protected internal override void OnCloned(Component original) => Numbers = new List<int>(Numbers);
    }
}
