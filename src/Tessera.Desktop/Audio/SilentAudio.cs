using System.Diagnostics;
using Tessera.Platform;

namespace Tessera.Desktop.Audio;

/// <summary>
/// Audio for a machine without a sound device (CI, a virtual screen): clips are known by name and sources
/// keep their state and play for the clip's length, but nothing is heard.
/// </summary>
internal sealed class SilentAudio : IAudio
{
    private readonly Func<string, string?> _resolveClip;

    /// <param name="resolveClip">Resource path -> the clip's file, or none.</param>
    public SilentAudio(Func<string, string?> resolveClip)
    {
        _resolveClip = resolveClip;
    }

    public AudioClip? LoadClip(string resourcePath) => _resolveClip(resourcePath) != null ? new AudioClip(resourcePath, 0f) : null;

    public IAudioSource CreateSource() => new SilentSource();

    public void Update()
    {
    }

    private sealed class SilentSource : IAudioSource
    {
        private long _started;
        private bool _playing;

        public AudioClip? Clip { get; set; }

        public bool Loop { get; set; }

        public float Volume { get; set; } = 1f;

        public bool IsPlaying => _playing && Clip != null
            && (Loop || Stopwatch.GetElapsedTime(_started).TotalSeconds < Clip.Length);

        public void Play()
        {
            _started = Stopwatch.GetTimestamp();
            _playing = true;
        }

        public void Pause() => _playing = false;

        public void UnPause() => _playing = Clip != null;

        public void Stop() => _playing = false;
    }
}
