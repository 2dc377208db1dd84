using System.Numerics;

namespace Tessera.Platform;

/// <summary>
/// Makes tweens on the current game (<see cref="Game.Current"/>). A new tween plays at once with the default
/// ease (<see cref="Ease.OutQuad"/>); chain settings from <see cref="TweenSettings"/>, for example
/// <c>Tweens.LocalMove(finger, to, 1.5f).SetDelay(0.2f).SetLoops(-1).SetId("hint_finger")</c>.
/// </summary>
public static class Tweens
{
    /// <summary>Moves the node's local position to <paramref name="to"/>.</summary>
    public static Tweener LocalMove(Node node, Vector2 to, float seconds) => Add(new Tweener(TweenKind.LocalMove, seconds, node, null, to));

    /// <summary>Moves only the node's local y to <paramref name="to"/>.</summary>
    public static Tweener LocalMoveY(Node node, float to, float seconds) => Add(new Tweener(TweenKind.LocalMoveY, seconds, node, null, new Vector2(to, 0)));

    /// <summary>Moves the node's world position to <paramref name="worldTo"/>.</summary>
    public static Tweener Move(Node node, Vector2 worldTo, float seconds) => Add(new Tweener(TweenKind.Move, seconds, node, null, worldTo));

    public static Tweener Scale(Node node, Vector2 to, float seconds) => Add(new Tweener(TweenKind.Scale, seconds, node, null, to));

    public static Tweener Scale(Node node, float to, float seconds) => Scale(node, new Vector2(to, to), seconds);

    /// <summary>Turns the node's local rotation to <paramref name="degrees"/> (no wrapping: 0 -> 360 is a full turn).</summary>
    public static Tweener LocalRotate(Node node, float degrees, float seconds) => Add(new Tweener(TweenKind.LocalRotate, seconds, node, null, new Vector2(degrees, 0)));

    public static Tweener Fade(FadeGroup group, float alpha, float seconds) => Add(new Tweener(TweenKind.FadeGroupAlpha, seconds, group.Node, group, new Vector2(alpha, 0)));

    /// <summary>Fades the alpha of the image's colour.</summary>
    public static Tweener Fade(Image image, float alpha, float seconds) => Add(new Tweener(TweenKind.ImageAlpha, seconds, image.Node, image, new Vector2(alpha, 0)));

    /// <summary>Fades the alpha of the label's colour.</summary>
    public static Tweener Fade(Label label, float alpha, float seconds) => Add(new Tweener(TweenKind.LabelAlpha, seconds, label.Node, label, new Vector2(alpha, 0)));

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>, handing every step's value to <paramref name="onValue"/>.</summary>
    public static Tweener Float(float from, float to, float seconds, Action<float> onValue) => Add(new Tweener(from, to, seconds, onValue));

    /// <summary>Tweens a float from what <paramref name="getter"/> gives when the tween starts.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float to, float seconds) => Add(new Tweener(getter, setter, to, seconds));

    /// <summary>Counts in whole numbers (rounded) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tweener Int(int from, int to, float seconds, Action<int> onValue) => Add(new Tweener(from, to, seconds, onValue));

    public static Tweener To(Func<int> getter, Action<int> setter, int to, float seconds) => Add(new Tweener(getter, setter, to, seconds));

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public static Tweener DelayedCall(float seconds, Action action) =>
        Add(new Tweener(TweenKind.Call, seconds, null, null, default)).SetEase(Ease.Linear).OnComplete(action);

    /// <summary>An empty sequence, playing (an empty one completes at the next step unless filled first).</summary>
    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every tween with the id; returns how many.</summary>
    public static int Kill(string id) => TweenRunner.Require().Kill(id, null);

    /// <summary>Kills every tween bound to the node (its target); returns how many.</summary>
    public static int Kill(Node target) => TweenRunner.Require().Kill(null, target);

    public static void Kill(Tween? tween) => tween?.Kill();

    public static void Pause(string id) => TweenRunner.Require().SetPlaying(id, null, false);

    public static void Play(string id) => TweenRunner.Require().SetPlaying(id, null, true);

    public static void Pause(Node target) => TweenRunner.Require().SetPlaying(null, target, false);

    public static void Play(Node target) => TweenRunner.Require().SetPlaying(null, target, true);

    /// <summary>True while a tween with the id is active.</summary>
    public static bool IsTweening(string id) => TweenRunner.Require().Find(id, null) != null;

    /// <summary>True while a tween bound to the node is active.</summary>
    public static bool IsTweening(Node target) => TweenRunner.Require().Find(null, target) != null;

    private static T Add<T>(T tween) where T : Tween
    {
        TweenRunner.Require().Add(tween);
        return tween;
    }
}
