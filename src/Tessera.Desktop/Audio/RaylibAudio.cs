/*
 * Loads clips by resource path and plays them through sources that callers create and control.
 * Loading decides once per clip whether it is streamed or held in memory, and files the Raylib
 * handle under the clip object; a source looks that handle up when its clip is set, then branches
 * on the kind in every operation. Update has to run regularly, because it feeds the streams and
 * restarts looping sounds. Dispose frees the handles, after which the sources must not be used.
 */
using Raylib_cs;
using Tessera.Platform;

namespace Tessera.Desktop.Audio;

/// <summary>
/// Sounds and music through Raylib's audio device. Short clips are decoded into memory as sounds (each
/// source plays its own alias, so one clip can sound on several sources at once); long ones stream as music.
/// </summary>
internal sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>Clips longer than this stream from the file instead of being decoded whole.</summary>
    public const float StreamAboveSeconds = 10f;

    /// <summary>
    /// Failed loads are kept as null too, so a missing or unreadable file is searched for and
    /// logged only once per path.
    /// </summary>
    private readonly Dictionary<string, AudioClip?> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by object identity, so only a clip instance made by this object's Load finds its
    /// handle here.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipData> _data = new(ReferenceEqualityComparer.Instance);
    private readonly List<Source> _sources = new();
    private readonly Func<string, string?> _resolveClip;
    private readonly Action<string> _log;

    public RaylibAudio(Func<string, string?> resolveClip, Action<string> log)
    {
        _resolveClip = resolveClip;
        _log = log;
    }

    /// <summary>
    /// A class rather than a struct, so that a source and the table share one instance; IsMusic
    /// tells which of the two handles is loaded.
    /// </summary>
    private sealed class ClipData
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
    }

    public AudioClip? LoadClip(string resourcePath)
    {
        if (_byPath.TryGetValue(resourcePath, out var known))
        {
            return known;
        }
        var clip = Load(resourcePath);
        _byPath[resourcePath] = clip;
        return clip;
    }

    private AudioClip? Load(string resourcePath)
    {
        var file = _resolveClip(resourcePath);
        if (file == null)
        {
            _log($"audio: no clip {resourcePath}");
            return null;
        }
        // Every file is opened as a stream first, because that yields its length without decoding
        // it whole. A clip of exactly 10 seconds is then closed and reloaded as a sound, while one
        // of 10.5 seconds keeps the stream.
        var music = Raylib.LoadMusicStream(file);
        if (!Raylib.IsMusicValid(music))
        {
            _log($"audio: cannot read {file}");
            return null;
        }
        var length = Raylib.GetMusicTimeLength(music);
        var data = new ClipData { Music = music, IsMusic = true };
        if (length <= StreamAboveSeconds)
        {
            Raylib.UnloadMusicStream(music);
            data = new ClipData { Sound = Raylib.LoadSound(file) };
            if (!Raylib.IsSoundValid(data.Sound))
            {
                _log($"audio: cannot read {file}");
                return null;
            }
        }
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(resourcePath), length);
        _data[clip] = data;
        return clip;
    }

    public IAudioSource CreateSource()
    {
        var source = new Source(this);
        // The list holds each source until Dispose, so a caller should reuse its sources rather
        // than create one per playback.
        _sources.Add(source);
        return source;
    }

    public void Update()
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].Update();
        }
    }

    public void Dispose()
    {
        // Aliases go first because they share the sample data of the sounds unloaded below.
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].Release();
        }
        _sources.Clear();
        foreach (var d in _data.Values)
        {
            if (d.IsMusic)
            {
                Raylib.UnloadMusicStream(d.Music);
            }
            else
            {
                Raylib.UnloadSound(d.Sound);
            }
        }
        _data.Clear();
    }

    private sealed class Source : IAudioSource
    {
        private readonly RaylibAudio _audio;
        private AudioClip? _clip;
        private ClipData? _data;
        private Sound _alias;
        private bool _hasAlias;
        /// <summary>
        /// Records that playback was asked for and not ended, which lets Update tell a sound that
        /// ran out from one that was stopped.
        /// </summary>
        private bool _wantPlaying;
        private bool _paused;
        private float _volume = 1f;

        public Source(RaylibAudio audio)
        {
            _audio = audio;
        }

        public AudioClip? Clip
        {
            get => _clip;
            set
            {
                if (ReferenceEquals(value, _clip))
                {
                    return;
                }
                // Both calls need the old clip's data and alias, so they come before the fields
                // are replaced. The new clip stays silent until Play is called.
                Stop();
                Release();
                _clip = value;
                // A null clip, or one this object did not load, leaves no data, and playback calls
                // then do nothing.
                _data = value != null && _audio._data.TryGetValue(value, out var d) ? d : null;
                if (_data is { IsMusic: false })
                {
                    // The alias has its own playback state over the shared samples, so stopping or
                    // fading this source leaves others on the same clip alone.
                    _alias = Raylib.LoadSoundAlias(_data.Sound);
                    _hasAlias = true;
                }
            }
        }

        public bool Loop { get; set; }

        public float Volume
        {
            get => _volume;
            set
            {
                // Out-of-range values are pulled in, so 1.5 is stored as 1 and -0.2 as 0.
                _volume = Math.Clamp(value, 0f, 1f);
                ApplyVolume();
            }
        }

        public bool IsPlaying => _data != null && !_paused && (_data.IsMusic ? Raylib.IsMusicStreamPlaying(_data.Music) : Raylib.IsSoundPlaying(_alias));

        public void Play()
        {
            if (_data == null)
            {
                return;
            }
            _wantPlaying = true;
            _paused = false;
            ApplyVolume();
            if (_data.IsMusic)
            {
                // A stream takes its loop setting here, so changing Loop later has no effect on it
                // until the next Play; a short sound has Loop checked in Update when it ends.
                _data.Music.Looping = Loop;
                // Stopping rewinds the stream, so Play starts from the beginning even when it was
                // already running or paused.
                Raylib.StopMusicStream(_data.Music);
                Raylib.PlayMusicStream(_data.Music);
            }
            else
            {
                Raylib.PlaySound(_alias);
            }
        }

        public void Pause()
        {
            if (_data == null || !_wantPlaying)
            {
                return;
            }
            _paused = true;
            if (_data.IsMusic)
            {
                Raylib.PauseMusicStream(_data.Music);
            }
            else
            {
                Raylib.PauseSound(_alias);
            }
        }

        public void UnPause()
        {
            if (_data == null || !_paused)
            {
                return;
            }
            _paused = false;
            if (_data.IsMusic)
            {
                Raylib.ResumeMusicStream(_data.Music);
            }
            else
            {
                Raylib.ResumeSound(_alias);
            }
        }

        public void Stop()
        {
            _wantPlaying = false;
            _paused = false;
            if (_data == null)
            {
                return;
            }
            if (_data.IsMusic)
            {
                Raylib.StopMusicStream(_data.Music);
            }
            else
            {
                Raylib.StopSound(_alias);
            }
        }

        public void Update()
        {
            // The pause check matters because Raylib reports a paused sound as not playing:
            // without it a looping sound would restart and any other would be marked as finished.
            if (_data == null || !_wantPlaying || _paused)
            {
                return;
            }
            if (_data.IsMusic)
            {
                // A stream holds only a small buffer, which runs dry if it is not refilled in
                // time.
                Raylib.UpdateMusicStream(_data.Music);
            }
            else if (!Raylib.IsSoundPlaying(_alias))
            {
                if (Loop)
                {
                    Raylib.PlaySound(_alias);
                }
                else
                {
                    _wantPlaying = false;
                }
            }
        }

        /// <summary>
        /// Frees only this source's alias; the clip's own sound or stream belongs to the outer
        /// object. The flag makes repeated calls harmless, as when a source whose clip was cleared
        /// is later disposed.
        /// </summary>
        public void Release()
        {
            if (_hasAlias)
            {
                Raylib.UnloadSoundAlias(_alias);
                _hasAlias = false;
            }
        }

        /// <summary>
        /// Runs on each volume change and again in Play, so a volume set before the clip was
        /// assigned still reaches the new alias, which starts at Raylib's default.
        /// </summary>
        private void ApplyVolume()
        {
            if (_data == null)
            {
                return;
            }
            if (_data.IsMusic)
            {
                Raylib.SetMusicVolume(_data.Music, _volume);
            }
            else
            {
                Raylib.SetSoundVolume(_alias, _volume);
            }
        }
    }
}
