using Tessera.Model;

namespace Tessera.Content;

internal enum Wave
{
    Sine,
    Triangle,

    /// <summary>A few odd harmonics: a soft square.</summary>
    Soft,

    /// <summary>Sine with an inharmonic partial that dies quickly: a small bell.</summary>
    Bell,

    /// <summary>Bright attack, mellow tail: a marimba-like pluck.</summary>
    Pluck,
}

/// <summary>A mono sample buffer with a few voices. Writes past the end wrap round, so loops join cleanly.</summary>
internal sealed class Synth
{
    public const int Rate = 22050;

    private readonly float[] _samples;
    private readonly bool _wrap;

    public Synth(double seconds, bool wrap = false)
    {
        _samples = new float[(int)Math.Round(seconds * Rate)];
        _wrap = wrap;
    }

    public int Length => _samples.Length;

    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A tone gliding from <paramref name="freq"/> to <paramref name="freqEnd"/> with a short attack and exponential decay.</summary>
    public void Tone(double start, double duration, double freq, double freqEnd, Wave wave, double amp, double attack = 0.005, double decay = 0)
    {
        var n = (int)(duration * Rate);
        var offset = (int)(start * Rate);
        var phase = 0.0;
        var halfLife = decay > 0 ? decay : duration / 3;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var f = freq + ((freqEnd - freq) * (i / (double)n));
            phase += f / Rate;
            var env = Math.Min(1, t / attack) * Math.Pow(0.5, t / halfLife);
            var release = Math.Min(1, (n - i) / (0.01 * Rate));
            Add(offset + i, amp * env * release * Shape(wave, phase, t));
        }
    }

    /// <summary>Filtered noise: a one-pole low-pass whose cut-off glides, for thuds, hats and whooshes.</summary>
    public void Noise(double start, double duration, double cutoff, double cutoffEnd, double amp, SeededRandom rng, double decay = 0)
    {
        var n = (int)(duration * Rate);
        var offset = (int)(start * Rate);
        var y = 0.0;
        var halfLife = decay > 0 ? decay : duration / 3;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var fc = cutoff + ((cutoffEnd - cutoff) * (i / (double)n));
            var a = 1 - Math.Exp(-2 * Math.PI * fc / Rate);
            y += a * ((rng.NextDouble() * 2) - 1 - y);
            var env = Math.Min(1, t / 0.003) * Math.Pow(0.5, t / halfLife) * Math.Min(1, (n - i) / (0.01 * Rate));
            Add(offset + i, amp * env * y);
        }
    }

    /// <summary>
    /// Brings the clip to the common loudness: every sound of the game gets the same RMS over its sounding
    /// part, with peaks kept below full scale.
    /// </summary>
    public void Normalise(double targetRms = 0.16, double peakLimit = 0.9)
    {
        double sum = 0, peak = 0;
        var count = 0;
        foreach (var s in _samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        foreach (var s in _samples)
        {
            if (Math.Abs(s) > peak * 0.05)
            {
                sum += s * s;
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        var rms = Math.Sqrt(sum / count);
        var gain = Math.Min(targetRms / rms, peakLimit / peak);
        for (var i = 0; i < _samples.Length; i++)
        {
            _samples[i] = (float)(_samples[i] * gain);
        }
    }

    /// <summary>16-bit PCM mono WAV.</summary>
    public byte[] ToWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = _samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in _samples)
        {
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
        }

        w.Flush();
        return ms.ToArray();
    }

    private static double Shape(Wave wave, double phase, double t)
    {
        var x = 2 * Math.PI * phase;
        return wave switch
        {
            Wave.Triangle => (2 / Math.PI) * Math.Asin(Math.Sin(x)),
            Wave.Soft => (Math.Sin(x) + (Math.Sin(3 * x) / 3) + (Math.Sin(5 * x) / 6)) * 0.8,
            Wave.Bell => Math.Sin(x) + (0.5 * Math.Sin(2.76 * x) * Math.Exp(-t * 12)) + (0.25 * Math.Sin(5.4 * x) * Math.Exp(-t * 20)),
            Wave.Pluck => Math.Sin(x) + (0.6 * Math.Sin(2 * x) * Math.Exp(-t * 18)) + (0.3 * Math.Sin(4 * x) * Math.Exp(-t * 30)),
            _ => Math.Sin(x),
        };
    }

    private void Add(int index, double value)
    {
        if (_wrap)
        {
            index %= _samples.Length;
        }
        else if (index >= _samples.Length)
        {
            return;
        }

        _samples[index] += (float)value;
    }
}
