namespace Tessera.Platform;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its node and calls back when one completes:
/// <c>animator.Play("AniOpen", name => ShowButtons())</c>. One clip plays at a time; playing another drops
/// the one before without its callback. Clips advance with the frame time while the animator is live and
/// enabled; an animator switched on (enabled, or its node shown) with a <see cref="defaultClip"/> and
/// nothing playing starts that clip.
/// <para>
/// Frame callbacks (<see cref="AddFrameCallback"/>) run when playback reaches a frame of a clip, numbered
/// by the clip's frame rate from 0 (the start) to <see cref="AnimationClip.LastFrame"/> (the end); every
/// frame passed in one step runs, in order. A step allocates nothing.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The clips this animator knows, shared by copies of a template.</summary>
    public AnimationClip[] clips = [];

    /// <summary>The clip played when the animator is switched on with nothing playing; "" plays none.</summary>
    public string defaultClip = string.Empty;

    /// <summary>How fast clips play (1 = as made).</summary>
    public float speed = 1f;

    private Dictionary<(string Clip, int Frame), Action<string>>? _frameCallbacks;
    private AnimationClip? _clip;
    private Node?[] _targets = [];
    private Action<string>? _onComplete;
    private float _time;
    private int _frameDone;

    /// <summary>The clip playing now, or none.</summary>
    public string? CurrentClip => _clip?.Name;

    public bool IsPlaying => _clip != null;

    /// <summary>Seconds into the clip playing now.</summary>
    public float ClipTime => _time;

    /// <summary>The clip called <paramref name="name"/>, or none.</summary>
    public AnimationClip? GetClip(string name)
    {
        for (var i = 0; i < clips.Length; i++)
        {
            if (clips[i].Name == name)
            {
                return clips[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Plays the clip <paramref name="name"/> from its start, showing its first pose at once;
    /// <paramref name="onComplete"/> runs with the clip's name when it ends (a looping clip never ends).
    /// Returns false, and plays nothing, when there is no such clip.
    /// </summary>
    public bool Play(string name, Action<string>? onComplete = null)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            return false;
        }
        _clip = clip;
        _onComplete = onComplete;
        _time = 0f;
        _frameDone = -1;
        Bind(clip);
        Apply(0f);
        return true;
    }

    /// <summary>Stops the clip where it is, without its callback.</summary>
    public void Stop()
    {
        _clip = null;
        _onComplete = null;
    }

    /// <summary>
    /// Runs <paramref name="callback"/> (with the clip's name) each time playback of <paramref name="clip"/>
    /// reaches <paramref name="frame"/>. Callbacks of one frame run in the order added. Returns false, and
    /// adds nothing, when the same callback is already there for that frame.
    /// </summary>
    public bool AddFrameCallback(string clip, int frame, Action<string> callback)
    {
        _frameCallbacks ??= new Dictionary<(string, int), Action<string>>();
        var key = (clip, frame);
        if (_frameCallbacks.TryGetValue(key, out var existing))
        {
            var calls = existing.GetInvocationList();
            for (var i = 0; i < calls.Length; i++)
            {
                if (calls[i].Equals(callback))
                {
                    return false;
                }
            }
            _frameCallbacks[key] = existing + callback;
        }
        else
        {
            _frameCallbacks[key] = callback;
        }
        return true;
    }

    /// <summary>Takes <paramref name="callback"/> off the frame; returns whether it was there.</summary>
    public bool RemoveFrameCallback(string clip, int frame, Action<string> callback)
    {
        var key = (clip, frame);
        if (_frameCallbacks == null || !_frameCallbacks.TryGetValue(key, out var existing))
        {
            return false;
        }
        var rest = existing - callback;
        if (ReferenceEquals(rest, existing))
        {
            return false;
        }
        if (rest == null)
        {
            _frameCallbacks.Remove(key);
        }
        else
        {
            _frameCallbacks[key] = rest;
        }
        return true;
    }

    protected override void OnEnable()
    {
        if (_clip == null && defaultClip.Length > 0)
        {
            Play(defaultClip);
        }
    }

    protected internal override void OnCloned(Component original)
    {
        // The copy has callbacks and playback of its own.
        _frameCallbacks = null;
        _clip = null;
        _onComplete = null;
        _targets = [];
    }

    protected internal override void Update(float dt)
    {
        var clip = _clip;
        if (clip == null)
        {
            return;
        }
        _time += dt * speed;
        if (_time < clip.Length)
        {
            Apply(_time);
            RunFrames(clip, clip.FrameAt(_time));
            return;
        }
        if (clip.Loop && clip.Length > 0f)
        {
            RunFrames(clip, clip.LastFrame);
            if (_clip != clip)
            {
                return;
            }
            _time %= clip.Length;
            _frameDone = -1;
            Apply(_time);
            RunFrames(clip, clip.FrameAt(_time));
            return;
        }
        _time = clip.Length;
        Apply(_time);
        RunFrames(clip, clip.LastFrame);
        if (_clip != clip)
        {
            return;
        }
        var done = _onComplete;
        _clip = null;
        _onComplete = null;
        done?.Invoke(clip.Name);
    }

    private void RunFrames(AnimationClip clip, int reached)
    {
        while (_frameDone < reached)
        {
            _frameDone++;
            if (_frameCallbacks != null && _frameCallbacks.TryGetValue((clip.Name, _frameDone), out var callbacks))
            {
                callbacks(clip.Name);
                if (_clip != clip || IsDestroyed)
                {
                    // A callback played another clip or destroyed the node.
                    return;
                }
            }
        }
    }

    private void Bind(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        if (_targets.Length < tracks.Count)
        {
            _targets = new Node?[tracks.Count];
        }
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var node = track.Path.Length == 0 ? Node : Node.Find(track.Path);
            _targets[i] = node;
            if (node != null && track.Property == AnimatedProperty.Alpha)
            {
                node.GetOrAddComponent<FadeGroup>();
            }
        }
    }

    private void Apply(float time)
    {
        var clip = _clip!;
        var t = clip.PoseTime(time);
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var node = _targets[i];
            if (node == null || node.IsDestroyed)
            {
                continue;
            }
            var track = tracks[i];
            var v = track.Sample(t);
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                    node.LocalPosition = v;
                    break;
                case AnimatedProperty.Scale:
                    node.LocalScale = v;
                    break;
                case AnimatedProperty.Rotation:
                    node.LocalRotation = v.X;
                    break;
                case AnimatedProperty.Alpha:
                    if (node.GetComponent<FadeGroup>() is { } group)
                    {
                        group.Alpha = v.X;
                    }
                    break;
                case AnimatedProperty.Active:
                    var show = v.X >= 0.5f;
                    if (node.ActiveSelf != show && node != Node)
                    {
                        node.SetActive(show);
                    }
                    break;
            }
        }
    }
}
