using Tessera.Desktop.Host;

namespace Tessera.Tests.Desktop;

public class HostCommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = Parse(out var code, out _, "--data-dir", "/tmp/d", "--verbose", "--scene", "bench", "--frames", "30", "--screenshot", "s.png", "--size", "800x600");
        Assert.Equal(0, code);
        Assert.Equal(new HostOptions { DataDir = "/tmp/d", Verbose = true, Scene = "bench", Frames = 30, Screenshot = "s.png", Width = 800, Height = 600, SizeGiven = true }, options);
    }

    [Fact]
    public void The_level_scene_options_are_read()
    {
        var options = Parse(out var code, out _, "--scene", "GameScene", "--level", "12", "--autoplay", "--autoplay-pieces", "3");
        Assert.Equal(0, code);
        Assert.Equal((12, true, 3), (options!.Level, options.Autoplay, options.AutoplayPieces));
        Assert.Equal((null, false, -1), (new HostOptions().Level, new HostOptions().Autoplay, new HostOptions().AutoplayPieces));
    }

    [Theory]
    [InlineData("levels", 0)]
    [InlineData("nobody", 2)]
    [InlineData("", 2)]
    public void A_bot_is_chosen_by_a_registered_name(string name, int expected)
    {
        var options = Parse(out var code, out var error, "--bot", name);
        Assert.Equal(expected, code);
        Assert.Equal(expected == 0 ? name : null, options?.Bot);
        if (expected != 0)
        {
            Assert.Contains("--bot takes the name of a bot (challenge, levels, monkey, sudoku)", error);
        }
    }

    [Fact]
    public void The_monkey_takes_a_seed_and_minutes()
    {
        var options = Parse(out var code, out _, "--bot", "monkey", "--seed", "17", "--minutes", "2.5");
        Assert.Equal(0, code);
        Assert.Equal(("monkey", 17, 2.5), (options!.Bot, options.Seed, options.Minutes));
    }

    [Fact]
    public void The_clock_option_starts_the_game_clock_at_a_local_time_and_only_that_clock()
    {
        var options = Parse(out var code, out _, "--now", "2027-02-28 23:58");
        Assert.Equal(0, code);
        Assert.Equal(new DateTime(2027, 2, 28, 23, 58, 0), options!.Now);

        var clock = new SystemClock(options.Now);
        var drift = clock.LocalNow - options.Now!.Value;
        Assert.InRange(drift.TotalSeconds, 0, 5);
        Assert.InRange((clock.LocalNow - clock.UtcNow - (DateTime.Now - DateTime.UtcNow)).TotalSeconds, -1, 1);
        Assert.InRange((DateTime.Now - new SystemClock().LocalNow).TotalSeconds, -1, 1);
    }

    [Fact]
    public void No_options_give_the_defaults()
    {
        Assert.Equal(new HostOptions(), Parse(out var code, out _));
        Assert.Equal(0, code);
    }

    [Fact]
    public void Help_lists_the_options_and_runs_nothing()
    {
        var output = new StringWriter();
        Assert.Null(HostCommandLine.Parse(["--help"], () => output, () => new StringWriter(), out var code));
        Assert.Equal(0, code);
        foreach (var name in new[] { "--data-dir", "--verbose", "--scene", "--frames", "--screenshot", "--size" })
        {
            Assert.Contains(name, output.ToString());
        }
        Assert.DoesNotContain("--input-script", output.ToString());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--size", "800")]
    [InlineData("--size", "800x")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "-5x600")]
    [InlineData("--screenshot")]
    [InlineData("--level", "0")]
    [InlineData("--level", "x")]
    [InlineData("--autoplay-pieces", "-2")]
    [InlineData("--frames", "0")]
    [InlineData("--scene", "Nope")]
    [InlineData("--data-service", "ftp://x")]
    [InlineData("--data-service", "not a url")]
    [InlineData("--data-service", "http://example.org")]
    [InlineData("--screenshot", "/no/such/dir/x.png")]
    [InlineData("--seed", "-3")]
    [InlineData("--minutes", "0")]
    [InlineData("--minutes", "soon")]
    [InlineData("--now", "2026-03-14")]
    [InlineData("--now", "14.03.2026 09:30")]
    [InlineData("--now", "2026-02-30 09:30")]
    public void A_bad_command_line_is_explained_with_exit_code_2(params string[] args)
    {
        Assert.Null(Parse(out var code, out var error, args));
        Assert.Equal(HostCommandLine.UsageError, code);
        Assert.Contains("tessera:", error);
        Assert.Contains(args[0], error);
        Assert.Contains("--help", error);
    }

    [Fact]
    public void A_refused_data_service_URL_is_told_without_the_password_in_it()
    {
        Assert.Null(Parse(out var code, out var error, "--data-service", "https://me:hunter2@data.example.org/?key=abc123"));
        Assert.Equal(HostCommandLine.UsageError, code);
        Assert.Contains("data.example.org", error);
        Assert.DoesNotContain("hunter2", error);
        Assert.DoesNotContain("abc123", error);
    }

    [Fact]
    public void A_scene_is_named_in_any_case_and_an_unknown_one_is_told_the_names()
    {
        Assert.Equal("GameScene", Parse(out _, out _, "--scene", "gamescene")!.Scene);
        Assert.Equal("demo", Parse(out _, out _, "--scene", "DEMO")!.Scene);
        Parse(out _, out var error, "--scene", "Nope");
        Assert.Contains("'Nope'", error);
        Assert.Contains("GameScene", error);
        Assert.Contains("DialogDemo", error);
    }

    [Fact]
    public void A_screenshot_names_a_file_in_a_folder_that_exists()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-shot-").FullName;
        try
        {
            Assert.Equal(Path.Combine(dir, "x.png"), Parse(out _, out _, "--screenshot", Path.Combine(dir, "x.png"))!.Screenshot);
            foreach (var folder in new[] { dir, dir + Path.DirectorySeparatorChar })
            {
                Assert.Null(Parse(out var code, out var error, "--screenshot", folder));
                Assert.Equal(HostCommandLine.UsageError, code);
                Assert.Contains("not the folder", error);
            }
            Assert.False(Directory.Exists(Path.Combine(dir, "sub")));
            Assert.Null(Parse(out _, out _, "--screenshot", Path.Combine(dir, "sub", "x.png")));
            Assert.False(Directory.Exists(Path.Combine(dir, "sub")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("--verbose")]
    [InlineData("--data-dir /tmp/d --quit-after-first-frame")]
    [InlineData("--quit-when-ready --frames 600 --data-dir d")]
    [InlineData("--frames 1 --verbose --quit-when-ready --quit-after-first-frame --data-dir ./x")]
    public void A_plain_command_line_is_read_as_the_library_reads_it(string line)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var plain = HostCommandLine.ReadPlain(args);
        Assert.NotNull(plain);
        Assert.Equal(HostCommandLine.ParseAll(args, () => new StringWriter(), () => new StringWriter(), out var code), plain);
        Assert.Equal(0, code);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--frames 0")]
    [InlineData("--frames -3")]
    [InlineData("--frames 5x")]
    [InlineData("--frames")]
    [InlineData("--frames=5")]
    [InlineData("--verbose true")]
    [InlineData("--verbose --verbose")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --verbose")]
    [InlineData("--data-dir @args.rsp")]
    [InlineData("@args.rsp")]
    [InlineData("--data-dir a --data-dir b")]
    [InlineData("--size 800x600")]
    [InlineData("--Verbose")]
    public void Anything_else_is_left_to_the_library(string line)
    {
        Assert.Null(HostCommandLine.ReadPlain(line.Split(' ')));
    }

    private static HostOptions? Parse(out int code, out string error, params string[] args)
    {
        var err = new StringWriter();
        var options = HostCommandLine.Parse(args, () => new StringWriter(), () => err, out code);
        error = err.ToString();
        return options;
    }
}
