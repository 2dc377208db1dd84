/*
 * Synthesises the sound effects and the music loop and stores them as WAV files. Write walks
 * Names, has Make build each effect as a Synth, normalises it and only then encodes it; the music
 * takes the same path but is composed by Music. Each name serves as file name, as case label in
 * Make and as part of the random seed, so renaming a sound touches all three.
 */
using Tessera.Model;

namespace Tessera.Content;

/// <summary>The game's sounds ("Sounds/{name}") and its music loop ("Music/music1").</summary>
internal static class Sounds
{
    /// <summary>Every sound name the game plays.</summary>
    public static readonly string[] Names =
    [
        "button", "place", "selectBlock", "prop_hint", "victory", "failure",
        "countdown1", "countdown2", "countdown3", "countdown4", "countdown5",
        "gift_open", "get_reward", "getRew", "sucConnection",
    ];

    public static void Write(ContentFiles files, ulong seed)
    {
        foreach (var name in Names)
        {
            // Seeding by name gives each sound its own random sequence, so adding or reordering
            // names leaves the noise and notes of the others unchanged.
            var synth = Make(name, SeededRandom.For(seed, "sound:" + name));
            synth.Normalise();
            files.WriteBytes($"Sounds/{name}.wav", synth.ToWav());
        }

        var music = Music.Compose(SeededRandom.For(seed, "music1"));
        // The loop gets an explicit RMS target, while the effects use the method's default.
        music.Normalise(targetRms: 0.12);
        files.WriteBytes("Music/music1.wav", music.ToWav());
    }

    /// <summary>
    /// Builds the raw, not yet normalised sound. Times are in seconds, and in each case the last
    /// tone ends 0.01 to 0.1 s before the Synth's length; lengthen both together.
    /// </summary>
    private static Synth Make(string name, SeededRandom rng)
    {
        static double N(int midi) => Synth.Note(midi);
        Synth s;
        switch (name)
        {
            case "button":
                s = new Synth(0.09);
                s.Tone(0, 0.08, 900, 520, Wave.Sine, 1, 0.002, 0.02);
                break;
            case "place":
                // Three layers start together: a falling sine as the body, with a brief triangle
                // tone and a briefer noise burst marking the impact.
                s = new Synth(0.2);
                s.Tone(0, 0.18, 430, 240, Wave.Sine, 1, 0.002, 0.04);
                s.Tone(0, 0.06, 1100, 900, Wave.Triangle, 0.3, 0.001, 0.012);
                s.Noise(0, 0.03, 2500, 800, 0.4, rng, 0.008);
                break;
            case "selectBlock":
                s = new Synth(0.15);
                s.Tone(0, 0.14, N(79), N(79), Wave.Pluck, 1, 0.002, 0.035);
                break;
            case "prop_hint":
                s = new Synth(0.65);
                int[] sparkle = [88, 91, 95, 100];
                for (var i = 0; i < sparkle.Length; i++)
                {
                    // Notes start 0.07 s apart but last 0.4 s, so all four ring together from 0.21
                    // s on.
                    s.Tone(i * 0.07, 0.4, N(sparkle[i]), N(sparkle[i]), Wave.Bell, 0.6, 0.002, 0.09);
                }

                break;
            case "victory":
                s = new Synth(1.4);
                int[] run = [72, 76, 79];
                for (var i = 0; i < run.Length; i++)
                {
                    s.Tone(i * 0.12, 0.2, N(run[i]), N(run[i]), Wave.Soft, 0.6, 0.004, 0.08);
                }

                foreach (var m in new[] { 72, 76, 79, 84 })
                {
                    // The chord enters at 0.36 s, exactly where a fourth note of the 0.12 s run
                    // would fall.
                    s.Tone(0.36, 1.0, N(m), N(m), Wave.Soft, 0.35, 0.01, 0.35);
                }

                s.Tone(0.36, 0.9, N(96), N(96), Wave.Bell, 0.25, 0.002, 0.2);
                break;
            case "failure":
                s = new Synth(1.3);
                s.Tone(0, 0.28, N(67), N(67), Wave.Triangle, 0.8, 0.01, 0.2);
                s.Tone(0.3, 0.28, N(64), N(64), Wave.Triangle, 0.8, 0.01, 0.2);
                // The last note glides from 60 down to 55 instead of holding its pitch.
                s.Tone(0.6, 0.65, N(60), N(55), Wave.Triangle, 0.8, 0.01, 0.3);
                break;
            case "gift_open":
                s = new Synth(0.8);
                s.Noise(0, 0.35, 400, 5000, 0.7, rng, 0.25);
                foreach (var (t, m) in new[] { (0.25, 84), (0.32, 88), (0.39, 91), (0.46, 96) })
                {
                    s.Tone(t, 0.3, N(m), N(m), Wave.Bell, 0.5, 0.002, 0.08);
                }

                break;
            case "get_reward":
                s = new Synth(0.7);
                s.Tone(0, 0.1, N(83), N(83), Wave.Bell, 0.7, 0.002, 0.05);
                s.Tone(0.08, 0.6, N(88), N(88), Wave.Bell, 0.8, 0.002, 0.15);
                break;
            case "getRew":
                s = new Synth(0.5);
                for (var i = 0; i < 4; i++)
                {
                    // The pitches are random but come from the seeded generator, so they repeat on
                    // each run with the same seed.
                    var m = 86 + rng.Next(0, 8);
                    s.Tone(i * 0.07, 0.25, N(m), N(m), Wave.Bell, 0.6, 0.001, 0.05);
                }

                break;
            case "sucConnection":
                s = new Synth(0.75);
                int[] rise = [72, 76, 79, 84, 88];
                for (var i = 0; i < rise.Length; i++)
                {
                    s.Tone(i * 0.05, 0.45, N(rise[i]), N(rise[i]), Wave.Bell, 0.5, 0.002, 0.1);
                }

                s.Noise(0, 0.4, 6000, 9000, 0.12, rng, 0.12);
                break;
            default:
                // countdown5 .. countdown1: a tick that rises as time runs out; the last one rings longer.
                var k = name[^1] - '0';
                s = new Synth(k == 1 ? 0.35 : 0.16);
                // Each count is two semitones above the one before: countdown5 plays note 73,
                // countdown3 plays 77 and countdown1 plays 81.
                var f = N(81 - ((k - 1) * 2));
                s.Tone(0, k == 1 ? 0.33 : 0.14, f, f, Wave.Soft, 0.8, 0.002, k == 1 ? 0.12 : 0.04);
                break;
        }

        return s;
    }
}
