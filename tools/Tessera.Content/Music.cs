using Tessera.Model;

namespace Tessera.Content;

/// <summary>The menu and play music: a light 30-second loop in C major, three times four bars.</summary>
internal static class Music
{
    private const double Bpm = 96;
    private const double Beat = 60 / Bpm;
    private const int Bars = 12;

    public static Synth Compose(SeededRandom rng)
    {
        var s = new Synth(Bars * 4 * Beat, wrap: true);

        // C, A minor, F, G: roots and chord tones (MIDI).
        int[][] chords = [[48, 60, 64, 67], [45, 57, 60, 64], [41, 53, 57, 60], [43, 55, 59, 62]];
        int[] scale = [72, 74, 76, 79, 81, 84];
        var phraseA = Phrase(rng, scale);
        var phraseB = Phrase(rng, scale);

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = chords[bar % 4];
            var t0 = bar * 4 * Beat;

            // Bass on one and three, a soft kick under it, hats on the off-beats.
            s.Tone(t0, Beat * 1.8, Synth.Note(chord[0]), Synth.Note(chord[0]), Wave.Triangle, 0.55, 0.01, 0.5);
            s.Tone(t0 + (2 * Beat), Beat * 1.8, Synth.Note(chord[0] + 7), Synth.Note(chord[0] + 7), Wave.Triangle, 0.45, 0.01, 0.5);
            for (var b = 0; b < 4; b += 2)
            {
                s.Tone(t0 + (b * Beat), 0.15, 120, 50, Wave.Sine, 0.5, 0.002, 0.05);
            }

            for (var b = 0; b < 4; b++)
            {
                s.Noise(t0 + ((b + 0.5) * Beat), 0.05, 7000, 7000, 0.06, rng, 0.015);
            }

            // Chord tones as a rolling eighth-note arpeggio.
            for (var e = 0; e < 8; e++)
            {
                var m = chord[1 + (e % 3)] + (e >= 4 ? 12 : 0);
                s.Tone(t0 + (e * Beat / 2), Beat * 0.9, Synth.Note(m), Synth.Note(m), Wave.Pluck, 0.18, 0.003, 0.18);
            }

            // Melody: A for the first eight bars, B for the last four.
            var phrase = bar < 8 ? phraseA : phraseB;
            foreach (var (beat, length, midi) in phrase[bar % 4])
            {
                s.Tone(t0 + (beat * Beat), length * Beat, Synth.Note(midi), Synth.Note(midi), Wave.Bell, 0.3, 0.005, 0.35);
            }
        }

        return s;
    }

    /// <summary>Four bars of melody from the pentatonic scale, ending each bar on a held note.</summary>
    private static List<(double Beat, double Length, int Midi)>[] Phrase(SeededRandom rng, int[] scale)
    {
        var bars = new List<(double, double, int)>[4];
        var index = 2;
        for (var bar = 0; bar < 4; bar++)
        {
            bars[bar] = [];
            var beat = 0.0;
            while (beat < 4)
            {
                var length = beat >= 3 ? 4 - beat : rng.Pick([0.5, 1.0, 1.0, 1.5]);
                length = Math.Min(length, 4 - beat);
                index = Math.Clamp(index + rng.Pick([-2, -1, -1, 0, 1, 1, 2]), 0, scale.Length - 1);
                if (rng.NextDouble() > 0.15 || beat == 0)
                {
                    bars[bar].Add((beat, length, scale[index]));
                }

                beat += length;
            }
        }

        return bars;
    }
}
