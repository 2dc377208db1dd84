namespace Tessera.Platform;

/// <summary>A loaded sound or music clip.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds)
    {
        Name = name;
        Length = lengthSeconds;
    }

    public string Name { get; }

    public float Length { get; }
}

/// <summary>
/// The game's sound effects by name, as the game's audio service plays them (with its settings and volume). One
/// per game, on <see cref="Game.Sounds"/>: every part of the game plays its sounds there.
/// </summary>
public interface ISoundEffects
{
    void PlaySound(string name);
}

/// <summary>A voice that plays one clip at a time.</summary>
public interface IAudioSource
{
    AudioClip? Clip { get; set; }

    bool Loop { get; set; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    bool IsPlaying { get; }

    void Play();

    void Pause();

    void UnPause();

    void Stop();
}

/// <summary>The host's audio: clips by resource name, and sources to play them.</summary>
public interface IAudio
{
    /// <summary>The clip stored under <paramref name="resourcePath"/> (without extension), or none.</summary>
    AudioClip? LoadClip(string resourcePath);

    IAudioSource CreateSource();

    /// <summary>Called once per frame by the host to keep streams fed.</summary>
    void Update();
}
