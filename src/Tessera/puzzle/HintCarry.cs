using System.Numerics;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Puzzle;

/// <summary>
/// The guide hand's run, over and over, on the faint copy of the piece it carries: the hand presses the piece in
/// the tray while the copy lifts off it, carries the copy (growing to board size) onto its place, lets go while
/// the copy fades, and rests. The hand and the copy are moved on every other frame only, and only when they moved
/// a visible amount or reached the end of a stage, so the hand is drawn at the rate its movement needs and its
/// frames leave the others to the target's breath (<see cref="HintBreath"/>).
/// </summary>
public sealed class HintCarry : Component
{
    /// <summary>Least move in design units (about a pixel in the usual window) that is shown before the stage ends.</summary>
    public const float MinMove = 2f;

    /// <summary>Least change of scale or opacity that is shown before the stage ends.</summary>
    public const float MinChange = 0.01f;

    public Node? finger;
    public PartInfo? piece;
    public FadeGroup? group;

    /// <summary>Where the copy's middle lies once placed (world).</summary>
    public Vector2 landing;

    /// <summary>The copy's scale on the board and the layer's scale it is drawn in.</summary>
    public float boardScale = 1f;
    public float layerScale = 1f;

    private float _time;
    private bool _begun;
    private Vector2 _start;
    private float _trayScale = 1f;

    // What was last put on the nodes.
    private Vector2 _shownAt;
    private float _shownHand = -1f;
    private float _shownCopy = -1f;
    private float _shownAlpha = -1f;

    private static float Cycle => HintGlow.PressSeconds + HintGlow.CarrySeconds + HintGlow.PressSeconds + HintGlow.RestSeconds;

    /// <summary>Whether this frame is one the hand may move on (every other frame; the breath takes the rest).</summary>
    public static bool OnHandFrame(Game game) => (game.FrameCount & 1) == 0;

    protected internal override void Update(float dt)
    {
        if (finger == null || group == null || Game is not { } game)
        {
            return;
        }
        if (!_begun)
        {
            _begun = true;
            BeginRun();
        }
        else if ((_time += dt) >= Cycle)
        {
            _time %= Cycle;
            BeginRun();
        }
        if (!OnHandFrame(game))
        {
            return;
        }
        State(_time, out var at, out var hand, out var copy, out var alpha, out var resting);
        var moved = Vector2.Distance(at, _shownAt) >= MinMove || MathF.Abs(hand - _shownHand) >= MinChange
            || MathF.Abs(copy - _shownCopy) >= MinChange || MathF.Abs(alpha - _shownAlpha) >= MinChange;
        var settled = resting && (at != _shownAt || hand != _shownHand || copy != _shownCopy || alpha != _shownAlpha);
        if (moved || settled)
        {
            Show(at, hand, copy, alpha);
        }
    }

    /// <summary>Each run starts from the piece where it is, at the size it grows to as the hint.</summary>
    private void BeginRun()
    {
        var node = piece?.tranform;
        if (node == null || node.IsDestroyed)
        {
            _start = finger!.Position;
            return;
        }
        _start = node.Position;
        _trayScale = piece!.getHintScaleInPanel().X * (node.Parent?.LossyScale.X ?? 1f) / layerScale;
    }

    private void Show(Vector2 at, float hand, float copy, float alpha)
    {
        finger!.Position = at;
        finger.LocalScale = new Vector2(hand, hand);
        Node.Position = at;
        Node.LocalScale = new Vector2(copy, copy);
        group!.Alpha = alpha;
        (_shownAt, _shownHand, _shownCopy, _shownAlpha) = (at, hand, copy, alpha);
    }

    /// <summary>
    /// The pose <paramref name="time"/> seconds into a run: the hand's place (and the copy's), the hand's scale, the
    /// copy's scale and opacity, and whether the hand is at rest at the end of the run.
    /// </summary>
    private void State(float time, out Vector2 at, out float hand, out float copy, out float alpha, out bool resting)
    {
        const float HandDown = 0.85f;
        var press = HintGlow.PressSeconds;
        var carry = HintGlow.CarrySeconds;
        var grow = carry * 0.4f;
        if (time < press)
        {
            var k = Ease.OutQuad.Evaluate(time / press);
            (at, hand, copy, alpha, resting) = (_start, 1f + ((HandDown - 1f) * k), _trayScale, HintGlow.GhostAlpha * k, false);
            return;
        }
        time -= press;
        if (time < carry)
        {
            var k = Ease.InOutQuad.Evaluate(time / carry);
            var g = Ease.OutQuad.Evaluate(MathF.Min(1f, time / grow));
            (at, hand, copy, alpha, resting) = (Vector2.Lerp(_start, landing, k), HandDown, _trayScale + ((boardScale - _trayScale) * g), HintGlow.GhostAlpha, false);
            return;
        }
        time -= carry;
        if (time < press)
        {
            var k = Ease.OutQuad.Evaluate(time / press);
            (at, hand, copy, alpha, resting) = (landing, HandDown + ((1f - HandDown) * k), boardScale, HintGlow.GhostAlpha * (1f - k), false);
            return;
        }
        (at, hand, copy, alpha, resting) = (landing, 1f, boardScale, 0f, true);
    }
}
