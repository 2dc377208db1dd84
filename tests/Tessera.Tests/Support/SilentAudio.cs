using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>Audio that plays nothing and remembers what it was asked to do.</summary>
public sealed class SilentAudio : IAudio
{
    /// <summary>Resource paths that load no clip.</summary>
    public HashSet<string> MissingClips { get; } = new(StringComparer.Ordinal);

    public List<string> LoadedClips { get; } = new();

    public List<SilentAudioSource> Sources { get; } = new();

    /// <summary>Names of the clips played by all sources, in order.</summary>
    public List<string> Played { get; } = new();

    public AudioClip? LoadClip(string resourcePath)
    {
        if (MissingClips.Contains(resourcePath))
        {
            return null;
        }
        LoadedClips.Add(resourcePath);
        return new AudioClip(resourcePath, 1f);
    }

    public IAudioSource CreateSource()
    {
        var source = new SilentAudioSource(Played);
        Sources.Add(source);
        return source;
    }

    public void Update()
    {
    }
}

/// <summary>A voice of <see cref="SilentAudio"/>.</summary>
public sealed class SilentAudioSource : IAudioSource
{
    private readonly List<string>? _all;

    public SilentAudioSource(List<string>? all = null)
    {
        _all = all;
    }

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Names of the clips played, in order.</summary>
    public List<string> Played { get; } = new();

    public void Play()
    {
        IsPlaying = true;
        IsPaused = false;
        if (Clip != null)
        {
            Played.Add(Clip.Name);
            _all?.Add(Clip.Name);
        }
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    public void UnPause()
    {
        if (IsPaused)
        {
            IsPlaying = true;
            IsPaused = false;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
    }
}
