using System.Numerics;

namespace Tessera.Platform;

/// <summary>What a track of an <see cref="AnimationClip"/> drives on its node.</summary>
public enum AnimatedProperty
{
    /// <summary>The local position.</summary>
    Position = 0,

    /// <summary>The local scale.</summary>
    Scale = 1,

    /// <summary>The local rotation in degrees (the key's X).</summary>
    Rotation = 2,

    /// <summary>The opacity of the node's <see cref="FadeGroup"/> (the key's X), added when the clip starts.</summary>
    Alpha = 3,

    /// <summary>The node is active while the key's X is at least 0.5; it switches at each key, without blending.</summary>
    Active = 4,
}

/// <summary>
/// A named animation of a node and its children: key frames of position, scale, rotation, opacity and
/// visibility over <see cref="Length"/> seconds, played by an <see cref="Animator"/>. Build a clip in a
/// template and do not change it afterwards: copies of the template share it.
/// <code>
/// new AnimationClip("AniOpen", 0.5f).Rotate("Closed", (0, 0), (0.1f, -12), (0.2f, 12), (0.3f, 0))
///     .Show("Closed", (0, 1), (0.3f, 0)).Show("Open", (0, 0), (0.3f, 1));
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Track> _tracks = new();

    public AnimationClip(string name, float length, bool loop = false, float frameRate = 30f)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        Loop = loop;
        FrameRate = frameRate > 0f ? frameRate : 30f;
    }

    public string Name { get; }

    /// <summary>Seconds the clip lasts.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end and never completes.</summary>
    public bool Loop { get; }

    /// <summary>Frames per second, which number the clip's frames (frame events, <see cref="LastFrame"/>).</summary>
    public float FrameRate { get; }

    /// <summary>
    /// The pose moves only at the clip's frames and holds between them, so a slow clip changes what is drawn
    /// <see cref="FrameRate"/> times a second whatever the frame rate of the window (a slow turning light: at
    /// 30 frames a second its steps are too small to see, and the window is drawn half as often).
    /// </summary>
    public bool Stepped { get; init; }

    /// <summary>The clip's last frame, reached when it ends: the whole frames in its length.</summary>
    public int LastFrame => (int)MathF.Floor((FrameRate * Length) + 1e-4f);

    internal IReadOnlyList<Track> Tracks => _tracks;

    /// <summary>The frame reached at <paramref name="seconds"/> into the clip.</summary>
    public int FrameAt(float seconds) => Math.Min((int)MathF.Floor((FrameRate * seconds) + 1e-4f), LastFrame);

    /// <summary>The time whose pose shows at <paramref name="seconds"/> into the clip: that time itself, or for a <see cref="Stepped"/> clip the start of its frame.</summary>
    public float PoseTime(float seconds) => Stepped && seconds < Length ? FrameAt(seconds) / FrameRate : seconds;

    /// <summary>Keys of the local position of the node at <paramref name="path"/> ("" is the animator's own node).</summary>
    public AnimationClip Move(string path, params (float Time, Vector2 Value)[] keys) => Add(path, AnimatedProperty.Position, Ease.Linear, keys);

    public AnimationClip Scale(string path, params (float Time, Vector2 Value)[] keys) => Add(path, AnimatedProperty.Scale, Ease.Linear, keys);

    /// <summary>Keys of an even scale.</summary>
    public AnimationClip Scale(string path, params (float Time, float Value)[] keys) => Add(path, AnimatedProperty.Scale, Ease.Linear, Even(keys));

    public AnimationClip Rotate(string path, params (float Time, float Degrees)[] keys) => Add(path, AnimatedProperty.Rotation, Ease.Linear, Single(keys));

    public AnimationClip Fade(string path, params (float Time, float Alpha)[] keys) => Add(path, AnimatedProperty.Alpha, Ease.Linear, Single(keys));

    /// <summary>Keys of visibility: 1 shows the node, 0 hides it.</summary>
    public AnimationClip Show(string path, params (float Time, float Visible)[] keys) => Add(path, AnimatedProperty.Active, Ease.Linear, Single(keys));

    /// <summary>Eases the blend between the keys of the track added last (they blend linearly unless told otherwise).</summary>
    public AnimationClip Eased(Ease ease)
    {
        if (_tracks.Count > 0)
        {
            _tracks[^1] = _tracks[^1] with { Ease = ease };
        }
        return this;
    }

    private AnimationClip Add(string path, AnimatedProperty property, Ease ease, (float Time, Vector2 Value)[] keys)
    {
        if (keys.Length == 0)
        {
            return this;
        }
        var sorted = ((float Time, Vector2 Value)[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        var times = new float[sorted.Length];
        var values = new Vector2[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            times[i] = sorted[i].Time;
            values[i] = sorted[i].Value;
        }
        _tracks.Add(new Track(path, property, ease, times, values));
        return this;
    }

    private static (float, Vector2)[] Single((float Time, float Value)[] keys) => Array.ConvertAll(keys, k => (k.Time, new Vector2(k.Value, 0)));

    private static (float, Vector2)[] Even((float Time, float Value)[] keys) => Array.ConvertAll(keys, k => (k.Time, new Vector2(k.Value, k.Value)));

    /// <summary>One animated property of one node: keys sorted by time.</summary>
    internal readonly record struct Track(string Path, AnimatedProperty Property, Ease Ease, float[] Times, Vector2[] Values)
    {
        /// <summary>The value at <paramref name="t"/> seconds: held before the first key and after the last.</summary>
        public Vector2 Sample(float t)
        {
            var times = Times;
            if (t <= times[0])
            {
                return Values[0];
            }
            var last = times.Length - 1;
            if (t >= times[last])
            {
                return Values[last];
            }
            var i = 1;
            while (times[i] < t)
            {
                i++;
            }
            if (Property == AnimatedProperty.Active)
            {
                // Visibility switches at its keys.
                return times[i] <= t ? Values[i] : Values[i - 1];
            }
            var span = times[i] - times[i - 1];
            var u = span > 0f ? Ease.Evaluate((t - times[i - 1]) / span) : 1f;
            return Vector2.Lerp(Values[i - 1], Values[i], u);
        }
    }
}
