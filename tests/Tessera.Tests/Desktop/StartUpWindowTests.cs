using System.Diagnostics;
using System.Text.Json;
using Tessera.Desktop.Host;
using Tessera.Desktop.Platform;
using Tessera.Desktop.Text;

namespace Tessera.Tests.Desktop;

/// <summary>The executable as a player starts it: the main menu, the records of two runs, and what it sounds like.</summary>
public sealed class StartUpWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-startup-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Two_runs_on_one_data_folder_count_two_openings_and_log_one_login_each()
    {
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "menu.png");
        var first = TesseraProcess.Run("--data-dir", data, "--frames", "120", "--screenshot", shot);
        Assert.True(first.ExitCode == 0, first.Error);
        var second = TesseraProcess.Run("--data-dir", data, "--frames", "120");
        Assert.True(second.ExitCode == 0, second.Error);

        using (var store = SqlitePreferenceStore.OpenInFolder(data))
        {
            Assert.Equal(2, store.GetInt("Other.openNum"));
        }
        var logins = File.ReadLines(Path.Combine(data, FileAnalyticsSdk.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "event" && e.GetProperty("name").GetString() == "Start_Login")
            .Select(e => e.GetProperty("properties").GetProperty("FirstBegin").GetBoolean())
            .ToList();
        Assert.Equal([true, false], logins);
        Assert.Equal(2, File.ReadLines(Path.Combine(data, FileAttributionSdk.FileName)).Count(l => l.Contains("\"Start_Login\"")));

        // The first run ends on the main menu: its green level button sits in the middle of the window.
        var (_, _, pixel) = WindowTests.ReadPng(shot);
        var button = pixel(200, 575);
        Assert.True(button.G > 180 && button.R < 120 && button.B < 140, $"no level button in the screenshot: {button}");
    }

    [WindowFact]
    public void The_log_of_a_start_reads_in_the_order_the_start_does_its_work()
    {
        // The game is built on a thread of its own while the window opens; its lines still come after those the
        // main thread writes once the window is open, and before the window's own line.
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"analytics\": false }");

        var run = TesseraProcess.Run("--data-dir", data, "--frames", "30");

        Assert.True(run.ExitCode == 0, run.Error);
        var lines = File.ReadAllLines(Path.Combine(data, DataFolder.LogFileName)).ToList();
        int At(string start)
        {
            var i = lines.FindIndex(l => l.StartsWith(start, StringComparison.Ordinal));
            Assert.True(i >= 0, $"no line '{start}' in the log:\n{string.Join('\n', lines)}");
            return i;
        }
        var built = At("host: analytics and attribution are off");
        Assert.True(built < At("=======LoadData") && At("=======LoadData") < At("host: window"), string.Join('\n', lines));
        if (lines.FindIndex(l => l.StartsWith("audio: no audio device", StringComparison.Ordinal)) is >= 0 and var silent)
        {
            Assert.True(silent < built, string.Join('\n', lines));
        }
        Assert.True(At("host: window") < At("host: closing"), string.Join('\n', lines));
    }

    [WindowFact]
    public void A_content_folder_without_the_font_ends_the_start_with_the_reason_in_the_log_and_on_the_console()
    {
        // The content is found and read on a worker while the window opens; what it finds wrong still ends the run.
        var content = Directory.CreateDirectory(Path.Combine(_dir, "content")).FullName;
        var data = Path.Combine(_dir, "data");

        var run = TesseraProcess.Run(new Dictionary<string, string?> { ["TESSERA_CONTENT"] = content }, "--data-dir", data, "--frames", "60");

        Assert.True(run.ExitCode == 1, run.Output + run.Error);
        var reason = $"no font at {FontFile.ResourcePath} in {content}";
        Assert.Contains(reason, run.Error);
        Assert.Contains("host: " + reason, File.ReadAllText(Path.Combine(data, DataFolder.LogFileName)));
    }

    [WindowFact]
    public void What_the_start_finds_wrong_while_the_window_opens_ends_the_run_with_its_reason()
    {
        // The window opens first; the data folder, the log and the input script are seen to on another thread
        // meanwhile, and what they find wrong still ends the run with exit 1 and its reason.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var data = Path.Combine(_dir, "data");
        (string[] Args, string Reason)[] cases =
        [
            (["--data-dir", Path.Combine(file, "data")], "cannot create the data folder"),
            (["--data-dir", data, "--input-script", Path.Combine(_dir, "missing.txt")], "cannot read the input script"),
        ];
        foreach (var (args, reason) in cases)
        {
            var run = TesseraProcess.Run([.. args, "--frames", "60"]);
            Assert.True(run.ExitCode == 1, $"{string.Join(' ', args)}: exit {run.ExitCode}\n{run.Output}{run.Error}");
            Assert.Contains(reason, run.Error);
        }
        Assert.Contains("host: cannot read the input script", File.ReadAllText(Path.Combine(data, DataFolder.LogFileName)));
    }

    [AudioWindowFact]
    public void The_menu_is_heard_its_music_and_a_button_click_and_silent_with_music_and_sound_off()
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "click.txt");
        // The statistics button, at (300, 840) in the design: (420, 60) in the 540 x 960 window. It opens a
        // dialog that makes no sound of its own (the level button would start a level, whose first hint is heard).
        File.WriteAllLines(script, ["150 420 60 down", "152 420 60 up"]);

        var heard = Record(() => TesseraProcess.Run("--data-dir", data, "--frames", "300", "--input-script", script));
        var levels = Levels(heard);
        var sorted = levels.OrderBy(l => l).ToArray();
        var median = sorted[sorted.Length / 2];
        var loudest = sorted[^1];
        var music = sorted[(int)(sorted.Length * 0.9)];
        Assert.True(median > 300, $"no music: median level {median:F0}");
        // The click stands out of the music as one short burst.
        Assert.True(loudest > 1.3 * music, $"no click: loudest {loudest:F0} against the music's {music:F0}");
        Assert.True(levels.Count(l => l > (loudest + music) / 2) < 15, "the loud part is longer than a click");

        // Music and sounds switched off (as the settings dialog stores them): the next run is silent.
        using (var store = SqlitePreferenceStore.OpenInFolder(data))
        {
            store.SetInt("User.bMusic", 0);
            store.SetInt("User.bSound", 0);
        }
        var quiet = Levels(Record(() => TesseraProcess.Run("--data-dir", data, "--frames", "300", "--input-script", script)));
        Assert.True(quiet.Max() < 100, $"not silent: level {quiet.Max():F0}");
    }

    /// <summary>Records the default sink's monitor (22,050 Hz mono) while <paramref name="run"/> runs.</summary>
    private static short[] Record(Func<TesseraProcess.Result> run)
    {
        var raw = Path.GetTempFileName();
        var start = new ProcessStartInfo("parec")
        {
            ArgumentList = { "-d", "@DEFAULT_MONITOR@", "--format=s16le", "--rate=22050", "--channels=1", "--raw", raw },
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        using var parec = Process.Start(start)!;
        try
        {
            Thread.Sleep(300);
            var result = run();
            Assert.True(result.ExitCode == 0, result.Error);
            Thread.Sleep(300);
        }
        finally
        {
            parec.Kill();
            parec.WaitForExit();
        }
        var bytes = File.ReadAllBytes(raw);
        File.Delete(raw);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        Assert.True(samples.Length > 22050, $"the recording is only {samples.Length} samples");
        return samples;
    }

    /// <summary>Loudness (RMS) of each 10 ms of the recording.</summary>
    private static double[] Levels(short[] samples)
    {
        const int window = 220;
        var levels = new double[samples.Length / window];
        for (var w = 0; w < levels.Length; w++)
        {
            double sum = 0;
            for (var i = w * window; i < (w + 1) * window; i++)
            {
                sum += samples[i] * (double)samples[i];
            }
            levels[w] = Math.Sqrt(sum / window);
        }
        return levels;
    }
}

/// <summary>
/// A window test that also needs a sound server to play into and <c>parec</c> to record it (.ci/run starts a
/// PulseAudio of its own with a null sink); skipped without them.
/// </summary>
public sealed class AudioWindowFactAttribute : FactAttribute
{
    public AudioWindowFactAttribute()
    {
        var window = new WindowFactAttribute();
        if (window.Skip != null)
        {
            Skip = window.Skip;
        }
        else if (!SoundServerRunning() || !OnPath("parec"))
        {
            Skip = "no PulseAudio server with parec: .ci/run starts one for this test";
        }
    }

    private static bool SoundServerRunning()
    {
        var server = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(server))
        {
            return !server.StartsWith("unix:", StringComparison.Ordinal) || File.Exists(server["unix:".Length..]);
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "pulse", "native"));
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));
}
