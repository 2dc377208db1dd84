using Tessera.Platform;

namespace Tessera.Core;

/// <summary>
/// Callbacks on frames of a named clip of an animator: <c>A_EventExtend.SetTarget(animator, "AniOpen").OnCompleted(Done)</c>.
/// <see cref="Target.OnStart"/> runs at frame 0, <see cref="Target.OnCompleted"/> at the clip's last frame,
/// <see cref="Target.OnProcess"/> at the frame given to <see cref="SetTarget(Animator, string, int)"/>. A
/// callback is taken once per frame: the same one again is refused with a warning in the debug log.
/// </summary>
public static class A_EventExtend
{
    public static Target SetTarget(Animator animator, string clipName) => new(animator, clipName, 0);

    public static Target SetTarget(Animator animator, string clipName, int frame) => new(animator, clipName, frame);

    /// <summary>The frames of one clip of one animator that callbacks are put on.</summary>
    public sealed class Target
    {
        private readonly Animator _animator;
        private readonly string _clip;
        private readonly int _frame;

        internal Target(Animator animator, string clip, int frame)
        {
            _animator = animator;
            _clip = clip;
            _frame = frame;
        }

        /// <summary>Runs <paramref name="callback"/> when the clip starts (frame 0).</summary>
        public Target OnStart(Action<string> callback) => Subscribe(0, callback);

        /// <summary>Runs <paramref name="callback"/> when the clip reaches its last frame.</summary>
        public Target OnCompleted(Action<string> callback)
        {
            if (_animator.GetClip(_clip) is not { } clip)
            {
                MDebug.LogWarning("A_EventExtend: " + _animator.Node.Name + " has no clip " + _clip);
                return this;
            }
            return Subscribe(clip.LastFrame, callback);
        }

        /// <summary>Runs <paramref name="callback"/> when the clip reaches the frame this target was made for.</summary>
        public Target OnProcess(Action<string> callback) => Subscribe(_frame, callback);

        private Target Subscribe(int frame, Action<string> callback)
        {
            if (!_animator.AddFrameCallback(_clip, frame, callback))
            {
                MDebug.LogWarning("A_EventExtend: " + _clip + " frame " + frame + " already calls " + callback.Method.Name);
            }
            return this;
        }
    }
}
