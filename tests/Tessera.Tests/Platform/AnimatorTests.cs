/*
 * Checks clip playback on a small box with a lid, driven by a frame host that moves game time on
 * in steps. NewBox gives the box three clips at 10 frames a second; a test plays one, steps the
 * host to a chosen moment and compares the pose with the value worked out from the keys. Callbacks
 * append to the shared _calls list, so one comparison shows which ran, how often and in what
 * order. Warnings are read from the frame host's log.
 */
using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Platform;

public sealed class AnimatorTests : IDisposable
{
    private readonly FrameHost _f = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _f.Dispose();

    private TestHost Host => _f.Host;

    /// <summary>A box with a child "Lid": 10 frames a second, so frame k is at k / 10 s.</summary>
    private Animator NewBox(Node? parent = null)
    {
        var box = (parent ?? Host.Root).AddChild("Box");
        box.AddChild("Lid");
        var animator = box.AddComponent<Animator>();
        // The Scale and Rotate tracks drive the box itself, Move and Show its Lid. Times matter to
        // the tests: Pop ends at 0.5 s, its frame 5, and Open at 0.3 s, its frame 3.
        animator.clips =
        [
            new AnimationClip("Pop", 0.5f, frameRate: 10).Scale("", (0f, 0f), (0.25f, 1.2f), (0.5f, 1f)).Move("Lid", (0f, Vector2.Zero), (0.5f, new Vector2(0, 100))),
            new AnimationClip("Open", 0.3f, frameRate: 10).Show("Lid", (0f, 1f), (0.2f, 0f)),
            new AnimationClip("Spin", 0.4f, loop: true, frameRate: 10).Rotate("", (0f, 0f), (0.4f, 360f)),
        ];
        return animator;
    }

    /// <summary>
    /// The method's own name is tested too: the warning about a duplicate callback must contain
    /// "Record".
    /// </summary>
    private void Record(string clip) => _calls.Add("done:" + clip);

    private void RecordOther(string clip) => _calls.Add("other:" + clip);

    [Fact]
    public void A_clip_blends_its_keys_over_game_time_then_holds_its_end_and_calls_back_once_with_its_name()
    {
        var animator = NewBox();
        var lid = animator.Node.Find("Lid")!;
        Assert.True(animator.Play("Pop", Record));
        Assert.Equal(Vector2.Zero, animator.Node.LocalScale); // first pose at once

        Host.StepSeconds(0.15f);
        // At 0.15 s the scale is on its way from 0 to 1.2 at 0.25 s: 0.15 / 0.25 * 1.2 = 0.72. The
        // lid has gone 0.15 / 0.5 of 100, which is 30.
        Assert.Equal(0.72f, animator.Node.LocalScale.X, 2);
        Assert.Equal(30f, lid.LocalPosition.Y, 1);
        Assert.Empty(_calls);

        Host.StepSeconds(0.5f);
        Assert.Equal(Vector2.One, animator.Node.LocalScale);
        Assert.Equal(new Vector2(0, 100), lid.LocalPosition);
        Assert.Equal(new[] { "done:Pop" }, _calls);
        Assert.False(animator.IsPlaying);
        // An unknown clip name makes Play return false instead of throwing.
        Assert.False(animator.Play("Nope", Record));
    }

    [Fact]
    public void Visibility_keys_switch_at_their_time_and_a_clip_played_over_another_drops_its_callback()
    {
        var animator = NewBox();
        var lid = animator.Node.Find("Lid")!;
        // RecordOther would leave "other:Pop" in the list if the replaced clip still called back.
        animator.Play("Pop", RecordOther);
        Host.Step();
        animator.Play("Open", Record);
        // The key that hides the lid is at 0.2 s. The checks fall just before it, at 0.18 s, and
        // just after, at 0.22 s; the last step passes the clip's end at 0.3 s.
        Host.StepSeconds(0.18f);
        Assert.True(lid.ActiveSelf);
        Host.StepSeconds(0.04f);
        Assert.False(lid.ActiveSelf);
        Host.StepSeconds(0.2f);
        Assert.Equal(new[] { "done:Open" }, _calls);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_never_completes()
    {
        var animator = NewBox();
        animator.Play("Spin", Record);
        Host.StepSeconds(0.5f);
        // 0.5 s is 0.1 s into the second round of 0.4 s: a quarter of 360 degrees.
        Assert.Equal(90f, animator.Node.LocalRotation, 0);
        Assert.True(animator.IsPlaying);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_stepped_clip_holds_each_frame_s_pose_until_its_next_frame_and_still_loops_and_ends_on_its_last_pose()
    {
        var animator = NewBox();
        animator.clips =
        [
            new AnimationClip("Tick", 0.4f, loop: true, frameRate: 10) { Stepped = true }.Rotate("", (0f, 0f), (0.4f, 360f)),
            new AnimationClip("Grow", 0.25f, frameRate: 10) { Stepped = true }.Scale("", (0f, 0f), (0.25f, 1f)),
        ];
        animator.Play("Tick");
        var seen = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            // Notes a rotation only when it differs from the last one. Blending between frames
            // would add in-between angles and break the list below.
            if (seen.Count == 0 || seen[^1] != animator.Node.LocalRotation)
            {
                seen.Add(animator.Node.LocalRotation);
            }
        }
        // Half a second at 60 steps a second: five frames, 90 degrees apart, and round again.
        Assert.Equal(new[] { 0f, 90f, 180f, 270f, 0f, 90f }, seen.Select(r => MathF.Round(r)));

        animator.Play("Grow", Record);
        Host.StepSeconds(0.15f);
        // At 0.15 s the pose of frame 1, at 0.1 s, is still held: 0.1 / 0.25 = 0.4. The clip's end
        // at 0.25 s lies between frames 2 and 3, yet the scale must still reach exactly 1.
        Assert.Equal(0.4f, animator.Node.LocalScale.X, 3);
        Host.StepSeconds(0.2f);
        Assert.Equal(Vector2.One, animator.Node.LocalScale);
        Assert.Equal(new[] { "done:Grow" }, _calls);
    }

    [Fact]
    public void Frame_callbacks_run_at_start_at_their_frame_and_at_the_last_frame_in_order_even_when_one_step_passes_them_all()
    {
        var animator = NewBox();
        // With no frame given, OnStart and OnCompleted attach to the clip's start and its last
        // frame. They belong to the animator and run on later plays too, unlike the callback
        // handed to Play.
        A_EventExtend.SetTarget(animator, "Pop").OnStart(c => _calls.Add("start")).OnCompleted(Record);
        A_EventExtend.SetTarget(animator, "Pop", 3).OnProcess(c => _calls.Add("frame3"));
        animator.Play("Pop", c => _calls.Add("played"));

        Host.StepSeconds(0.25f); // 0.25 s: frame 2
        Assert.Equal(new[] { "start" }, _calls);
        // Brings the clip to 0.35 s, past frame 3 at 0.3 s.
        Host.StepSeconds(0.1f);
        Assert.Equal(new[] { "start", "frame3" }, _calls);
        Host.StepSeconds(0.2f);
        Assert.Equal(new[] { "start", "frame3", "done:Pop", "played" }, _calls);

        _calls.Clear();
        // Played without a callback of its own, so "played" is missing from the second list.
        animator.Play("Pop");
        animator.Update(5f); // a long stall runs every frame passed
        Assert.Equal(new[] { "start", "frame3", "done:Pop" }, _calls);
    }

    [Fact]
    public void The_same_callback_on_the_same_frame_is_refused_with_a_warning_naming_the_clip_and_method()
    {
        var animator = NewBox();
        // The second Record is dropped, but RecordOther on the same frame is a different method
        // and is kept, running after it. The last frame is 0.5 s * 10 = 5, the number in the
        // warning.
        A_EventExtend.SetTarget(animator, "Pop").OnCompleted(Record).OnCompleted(Record).OnCompleted(RecordOther);
        // A missing clip is only logged; the chained OnCompleted must still be callable.
        A_EventExtend.SetTarget(animator, "Missing").OnCompleted(Record);
        animator.Play("Pop");
        Host.StepSeconds(0.6f);

        Assert.Equal(new[] { "done:Pop", "other:Pop" }, _calls);
        Assert.Contains(_f.Log, l => l.Contains("Pop frame 5 already calls Record"));
        Assert.Contains(_f.Log, l => l.Contains("has no clip Missing"));
    }

    [Fact]
    public void A_self_destroying_effect_goes_at_the_last_frame_of_its_clip()
    {
        var animator = NewBox();
        var effect = animator.Node.AddComponent<AnimatorDestroy>();
        effect.Play("Open");
        // Open lasts 0.3 s: the node must still be there at 0.25 s and be gone by 0.35 s.
        Host.StepSeconds(0.25f);
        Assert.False(animator.Node.IsDestroyed);
        Host.StepSeconds(0.1f);
        Assert.True(animator.Node.IsDestroyed);

        // This node was given no Animator, so there is no last frame to wait for and Play destroys
        // it at once.
        var bare = Host.Root.AddChild("Bare").AddComponent<AnimatorDestroy>();
        bare.Play("Open");
        Assert.True(bare.Node.IsDestroyed);
    }

    [Fact]
    public void Switching_an_animator_on_plays_its_default_clip_and_a_template_copy_keeps_callbacks_of_its_own()
    {
        var template = new Node("Template");
        var animator = NewBox(template);
        animator.defaultClip = "Spin";
        // Switched off before cloning, so the copy starts off as well and stays idle until it is
        // enabled.
        animator.Enabled = false;
        A_EventExtend.SetTarget(animator, "Pop").OnCompleted(Record);

        var copy = template.Clone();
        copy.SetParent(Host.Root);
        var copied = copy.Find("Box")!.GetComponent<Animator>()!;
        Host.Step();
        Assert.False(copied.IsPlaying);
        copied.Enabled = true;
        // Checked without a step in between: enabling starts the default clip at once.
        Assert.Equal("Spin", copied.CurrentClip);

        copied.Play("Pop");
        Host.StepSeconds(0.6f);
        // Record was attached to the template's animator, so the copy playing the same clip to its
        // end must not reach it.
        Assert.Empty(_calls);
    }
}
