using System.Globalization;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Services;

/// <summary>A named clip of the audio service: its resource, loudness and the least time between two plays.</summary>
public sealed class AudioInfo
{
    public AudioInfo(string path, float interval = 0f, float volume = 1f)
    {
        this.path = path;
        this.interval = interval;
        this.volume = volume;
    }

    /// <summary>Resource path of the clip, without extension.</summary>
    public readonly string path;

    /// <summary>Seconds after a play during which the sound is not played again (0: no limit).</summary>
    public float interval;

    public float volume;

    /// <summary>False while the interval after a play runs.</summary>
    public bool ready = true;

    /// <summary>The clip, loaded the first time it is played; none when it cannot be loaded.</summary>
    public AudioClip? clip;

    internal bool loadTried;
}

/// <summary>
/// The game's audio: one music source and a pool of sound sources used in turn, the named clips, and the
/// music and sound switches (loaded from the player's settings by <see cref="Init"/>). Lives for the whole
/// run on the start-up's service node: a child "music" and children "sound_0", "sound_1"... hold the sources.
/// </summary>
public sealed class AudioMgr : Component, ISoundEffects
{
    public const string Music1 = "music1";

    public static AudioMgr? instance;

    private static AudioMgr? _detached;

    /// <summary>Number of sound sources in the pool.</summary>
    public int nAudioPoolCount = 8;

    /// <summary>The named clips.</summary>
    public readonly Dictionary<string, AudioInfo> audioInfos = DefaultClips();

    public bool IsMusicOn = true;

    public bool IsSoundOn = true;

    /// <summary>Name of the music last asked for.</summary>
    public string sKeyMusic = string.Empty;

    /// <summary>Index of the pool source used last.</summary>
    public int nCurPlayingIndex = -1;

    public readonly List<IAudioSource> asSounds = new();

    /// <summary>Looping sound sources; the game has none.</summary>
    public readonly List<IAudioSource> asLoops = new();

    public IAudioSource? asMusic;

    // The music name whose clip the music source holds.
    private string _onMusicSource = string.Empty;

    /// <summary>The service; before start-up (or in a test without it), one without sources that plays nothing.</summary>
    public static AudioMgr I => instance ?? (_detached ??= new AudioMgr());

    /// <summary>The clip table of the game: the music and every sound the game asks for.</summary>
    public static Dictionary<string, AudioInfo> DefaultClips()
    {
        var clips = new Dictionary<string, AudioInfo>(StringComparer.Ordinal)
        {
            [Music1] = new AudioInfo("Music/music1", volume: 0.6f),
        };
        string[] sounds = ["button", "place", "selectBlock", "prop_hint", "victory", "failure", "gift_open", "get_reward", "getRew", "sucConnection"];
        foreach (var name in sounds)
        {
            clips[name] = new AudioInfo("Sounds/" + name);
        }
        for (var i = 1; i <= 5; i++)
        {
            var name = string.Format(CultureInfo.InvariantCulture, "countdown{0}", i);
            clips[name] = new AudioInfo("Sounds/" + name);
        }
        // Taps come in bursts; one click a tenth of a second is enough.
        clips["button"].interval = 0.1f;
        return clips;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy();
            return;
        }
        instance = this;
        Game?.Sounds = this;
        var audio = Game?.Services.Audio;
        if (audio == null)
        {
            return;
        }
        Node.AddChild("music");
        asMusic = audio.CreateSource();
        for (var i = 0; i < nAudioPoolCount; i++)
        {
            Node.AddChild("sound_" + i.ToString(CultureInfo.InvariantCulture));
            asSounds.Add(audio.CreateSource());
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
        if (Game?.Sounds == this)
        {
            Game.Sounds = null;
        }
    }

    // At quit every source falls silent, as a closing game does: a game started again in the same process plays
    // its own music, not on top of the last one's.
    private Game? _game;
    private Action? _onQuit;

    protected override void OnEnable()
    {
        _game = Game;
        _game?.ApplicationQuitting += _onQuit ??= StopAll;
    }

    protected override void OnDisable()
    {
        _game?.ApplicationQuitting -= _onQuit;
        _game = null;
    }

    private void StopAll()
    {
        asMusic?.Stop();
        foreach (var source in asSounds)
        {
            source.Stop();
        }
    }

    /// <summary>Takes the two switches from the player's settings.</summary>
    public void Init()
    {
        if (DB.User == null)
        {
            return;
        }
        IsMusicOn = DB.User.BMusic;
        IsSoundOn = DB.User.BSound;
    }

    /// <summary>Plays the named music, looping, unless it is already the music asked for.</summary>
    public void PlayMusic(string name)
    {
        if (name == sKeyMusic)
        {
            return;
        }
        sKeyMusic = name;
        if (IsMusicOn)
        {
            StartMusic();
        }
    }

    /// <summary>Plays the named sound once on the next pool source; a sound within its interval is dropped.</summary>
    public void PlaySound(string name)
    {
        if (!IsSoundOn)
        {
            return;
        }
        if (!audioInfos.TryGetValue(name, out var info))
        {
            MDebug.Log(string.Format(CultureInfo.InvariantCulture, "AudioMgr play not key:{0}", name), MDebug.Color.yellow);
            return;
        }
        if (asSounds.Count == 0)
        {
            return;
        }
        nCurPlayingIndex++;
        if (nCurPlayingIndex >= asSounds.Count)
        {
            nCurPlayingIndex = 0;
        }
        var source = asSounds[nCurPlayingIndex];
        if (source.IsPlaying)
        {
            source.Stop();
        }
        if (!info.ready || Clip(info) is not { } clip)
        {
            return;
        }
        source.Clip = clip;
        source.Loop = false;
        source.Volume = info.volume;
        source.Play();
        if (info.interval != 0f && Game.Current != null)
        {
            info.ready = false;
            Tweens.DelayedCall(info.interval, () => info.ready = true);
        }
    }

    /// <summary>Loads the named clip now rather than when it is first played.</summary>
    public void Preload(string name)
    {
        if (audioInfos.TryGetValue(name, out var info))
        {
            Clip(info);
        }
    }

    public void PauseMusic() => asMusic?.Pause();

    /// <summary>Resumes the music after an advert or a dialog paused it; music switched off stays silent.</summary>
    public void ResumeMusic()
    {
        if (IsMusicOn)
        {
            asMusic?.UnPause();
        }
    }

    /// <summary>
    /// Switches music on or off. Switched on, the music asked for last plays: it resumes where it was paused,
    /// or starts when it never could (music was off when it was asked for, or another music was).
    /// </summary>
    public void SetMusicOn(bool on)
    {
        if (on == IsMusicOn)
        {
            return;
        }
        IsMusicOn = on;
        if (!on)
        {
            PauseMusic();
            return;
        }
        if (asMusic != null && _onMusicSource != sKeyMusic)
        {
            StartMusic();
            return;
        }
        ResumeMusic();
    }

    /// <summary>Switches sounds on or off; sounds already playing go on.</summary>
    public void SetSoundOn(bool on) => IsSoundOn = on;

    private void StartMusic()
    {
        if (asMusic == null || !audioInfos.TryGetValue(sKeyMusic, out var info) || Clip(info) is not { } clip)
        {
            return;
        }
        asMusic.Stop();
        _onMusicSource = sKeyMusic;
        asMusic.Clip = clip;
        asMusic.Loop = true;
        asMusic.Volume = info.volume;
        asMusic.Play();
    }

    // A clip is loaded the first time it is needed, so start-up reads no sound file; a clip that cannot
    // be loaded is tried once (the host logs why) and then plays nothing.
    private AudioClip? Clip(AudioInfo info)
    {
        if (!info.loadTried)
        {
            info.loadTried = true;
            info.clip = (Game ?? Game.Current)?.Services.Audio.LoadClip(info.path);
        }
        return info.clip;
    }

    internal static void Reset()
    {
        instance = null;
        _detached = null;
    }
}
