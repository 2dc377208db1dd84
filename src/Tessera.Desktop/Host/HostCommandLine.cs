/*
 * Turns the arguments into a HostOptions, or ends the run with an exit code. Parse first tries
 * ReadPlain, a small hand-written reader for the few options of an ordinary start, and goes to
 * ParseAll when that gives null. ParseAll declares the full set of options for System.CommandLine;
 * their callbacks check the values and report a bad one with AddError, and ParseAll prints what
 * was collected. The class keeps no state between calls. The options ReadPlain knows are described
 * twice, so a change to one of them has to be made in both readers.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using DataCenter;
using Tessera.App;
using Tessera.Desktop.Demo;
using Tessera.Pictures;

namespace Tessera.Desktop.Host;

/// <summary>
/// The game's command line, in one place: every option the executable takes, its help text and its checks.
/// A bad command line is reported on the error stream with exit code 2.
/// </summary>
internal static class HostCommandLine
{
    /// <summary>
    /// Kept apart from 0 and 1, which the help texts promise for bot runs that succeed or fail.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Both bounds are inclusive and apply to width and height separately; ParseSize tests against
    /// them and names them in its message.
    /// </summary>
    private const int MinSide = 64;
    private const int MaxSide = 16384;

    /// <summary>
    /// Parses <paramref name="args"/>. Returns the options to run with, or none with the exit code in
    /// <paramref name="exitCode"/> when the run ends here (help shown, or a bad command line). The writers are
    /// asked for only when there is something to print: a game started as usual never opens the console, which
    /// would cost its start several milliseconds.
    /// </summary>
    public static HostOptions? Parse(string[] args, Func<TextWriter> output, Func<TextWriter> error, out int exitCode)
    {
        // Null means "not read here", not "wrong": ReadPlain reports nothing, so ParseAll has to
        // start again from the whole of args.
        if (ReadPlain(args) is { } plain)
        {
            exitCode = 0;
            return plain;
        }
        return ParseAll(args, output, error, out exitCode);
    }

    /// <summary>
    /// The command lines a player's start and the start-time harnesses give (none, or only the options below, each
    /// once, with plain values), read without the command-line library: its first use costs the start 10–20 ms.
    /// None for anything else, or anything in doubt (help, a value that will not do, a response file, a repeated
    /// option), which the library reads and reports.
    /// </summary>
    internal static HostOptions? ReadPlain(string[] args)
    {
        // With no arguments the loop does not run and these defaults are the result, so a player's
        // ordinary start depends on the initial values in HostOptions.
        var options = new HostOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; IsPlainValue then refuses it, and the
            // library gets to report the missing value.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The guard on each case makes a repeated option fall through to default: for
                // "--verbose --verbose" the second one finds Verbose already true and the method
                // returns null.
                case "--verbose" when !options.Verbose:
                    options = options with { Verbose = true };
                    break;
                case "--quit-when-ready" when !options.QuitWhenReady:
                    options = options with { QuitWhenReady = true };
                    break;
                case "--quit-after-first-frame" when !options.QuitAfterFirstFrame:
                    options = options with { QuitAfterFirstFrame = true };
                    break;
                // DataDir still null stands for "not given yet". For "--data-dir --verbose" the
                // value begins with '-', so the whole line is left to the library.
                case "--data-dir" when options.DataDir == null && IsPlainValue(value):
                    options = options with { DataDir = value };
                    // Steps over the value just taken; without this the next turn would read it as
                    // an option and give up.
                    i++;
                    break;
                // Zero can mark "not given yet" because only counts above 0 are stored. The number
                // test is the same as in ParseFrames, so "--frames 0" or "--frames +5" is not
                // settled here but goes on to be refused there with a message.
                case "--frames" when options.Frames == 0 && IsPlainValue(value)
                    && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0:
                    options = options with { Frames = frames };
                    i++;
                    break;
                default:
                    // Options taken so far are dropped. This also catches forms only the library
                    // understands, such as "--frames=5".
                    return null;
            }
        }
        return options;
    }

    // A value the library would take as it is: not empty, not an option, not a response file ("@FILE").
    private static bool IsPlainValue(string? value) => !string.IsNullOrEmpty(value) && value[0] is not '-' and not '@';

    /// <summary>Parses <paramref name="args"/> with the command-line library, as <see cref="Parse"/> does what it does not read itself.</summary>
    internal static HostOptions? ParseAll(string[] args, Func<TextWriter> output, Func<TextWriter> error, out int exitCode)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for the player's records and the log (default: $XDG_DATA_HOME/tessera or ~/.local/share/tessera; %APPDATA%\\Tessera on Windows)",
            HelpName = "DIR",
        };
        var verbose = new Option<bool>("--verbose") { Description = "Also write the debug log to the console" };
        // The texts that list every scene and bot are made for --help only: the lists load the templates and the bots.
        var scene = new Option<string?>("--scene") { HelpName = "NAME", CustomParser = ParseScene };
        // When the option is absent its value is 0, which ParseFrames never accepts from the user,
        // so 0 in HostOptions.Frames means no frame count was given.
        var frames = new Option<int>("--frames") { Description = "Quit after N frames (1 or more)", HelpName = "N", CustomParser = ParseFrames };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save the last frame as a PNG file before quitting (the folder must exist)",
            HelpName = "FILE",
            CustomParser = ParseScreenshot,
        };
        var size = new Option<(int Width, int Height)>("--size")
        {
            Description = $"Window size in pixels (default {HostOptions.DefaultWidth}x{HostOptions.DefaultHeight})",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var dataService = new Option<string?>("--data-service")
        {
            Description = "Base URL of the data service that mirrors the player's records (an https origin; overrides settings.json)",
            HelpName = "URL",
            CustomParser = ParseDataService,
        };
        // Levels count from 1, so 0 is refused; an absent option stays null.
        var level = new Option<int?>("--level")
        {
            Description = "Level to build on the level scene (with --scene GameScene)",
            HelpName = "N",
            CustomParser = r => ParseCount(r, "--level", 1),
        };
        var picture = new Option<string?>("--picture")
        {
            Description = "Make a level of this picture (PNG, JPEG or GIF) and open it; a file that will not do is refused with the reason and exit code 2",
            HelpName = "FILE",
        };
        var pieces = new Option<int?>("--pieces")
        {
            Description = $"With --picture: cut it into N pieces ({string.Join(", ", PictureLevels.PieceChoices)}; default {PictureLevels.DefaultPieces})",
            HelpName = "N",
            CustomParser = ParsePieces,
        };
        var autoplay = new Option<bool>("--autoplay")
        {
            Description = "Let the solving bot play the level with the pointer; with --frames N, exit 0 once it is solved, 1 if not within N frames",
        };
        // The minimum is 0 here, so 0 is a real request and cannot also mean "not given"; the
        // absent option becomes -1 when HostOptions is filled.
        var autoplayPieces = new Option<int?>("--autoplay-pieces")
        {
            Description = "With --autoplay: place K pieces, then stop (exit 0 once they are placed)",
            HelpName = "K",
            CustomParser = r => ParseCount(r, "--autoplay-pieces", 0),
        };
        var now = new Option<DateTime?>("--now")
        {
            Description = "Start the game's clock at this local time, \"yyyy-MM-dd HH:mm\" (for development: the daily gift on any day)",
            HelpName = "TIME",
            CustomParser = ParseNow,
        };
        var bot = new Option<string?>("--bot") { HelpName = "NAME" };
        // A validator only checks: the value itself is still converted by the library, so the name
        // is passed on as typed. The bots are registered first, before Has and Names are asked.
        bot.Validators.Add(r =>
        {
            var name = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
            GameBots.RegisterAll();
            if (!GameBots.Has(name))
            {
                r.AddError($"--bot takes the name of a bot ({string.Join(", ", GameBots.Names)}), not '{name}'.");
            }
        });
        var seed = new Option<int?>("--seed")
        {
            Description = "With --bot monkey: the seed its moves are drawn from (default 1); the same seed replays the same run",
            HelpName = "N",
            CustomParser = r => ParseCount(r, "--seed", 0),
        };
        var minutes = new Option<double?>("--minutes")
        {
            Description = "With --bot monkey: minutes of play (default 10); exit 0 when they pass, 1 at the first broken rule",
            HelpName = "M",
            CustomParser = ParseMinutes,
        };
        var inputScript = new Option<string?>("--input-script")
        {
            Description = "Replay pointer input from FILE instead of the mouse (window tests)",
            HelpName = "FILE",
            Hidden = true,
        };

        // Hidden keeps the option out of the help but it is parsed like the others. ReadPlain
        // reads it too, so that the time printed does not include the library's first use.
        var quitWhenReady = new Option<bool>("--quit-when-ready")
        {
            Description = "Print the milliseconds from process start to the main menu drawn and taking input, then quit (menu-start harness)",
            Hidden = true,
        };

        var quitAfterFirstFrame = new Option<bool>("--quit-after-first-frame")
        {
            Description = "Print the milliseconds from process start to the first frame shown, then quit (cold-start harness)",
            Hidden = true,
        };

        var checkRedraw = new Option<bool>("--check-redraw")
        {
            Description = "Draw each frame drawn only where it changed a second time whole, compare the two and report the frames that differ (window tests)",
            Hidden = true,
        };

        var keepNoFrames = new Option<bool>("--keep-no-frames")
        {
            Description = "Draw as on a window that keeps no frame once shown: changes go into a kept picture copied onto the window (window tests)",
            Hidden = true,
        };

        // An option declared above but left out of this list would be rejected as unknown on the
        // command line.
        var root = new RootCommand("Tessera, a block-puzzle game.") { dataDir, verbose, scene, frames, screenshot, size, dataService, level, picture, pieces, autoplay, autoplayPieces, bot, seed, minutes, now, inputScript, quitWhenReady, quitAfterFirstFrame, checkRedraw, keepNoFrames };
        var result = root.Parse(args);
        // Errors are dealt with before Action, so a bad line ends with UsageError and the messages
        // below. Each error gets its own line, and the writer is asked for only inside this
        // branch.
        if (result.Errors.Count > 0)
        {
            var errorText = error();
            for (var i = 0; i < result.Errors.Count; i++)
            {
                errorText.WriteLine($"tessera: {result.Errors[i].Message}");
            }
            errorText.WriteLine("Try 'tessera --help' for the options.");
            exitCode = UsageError;
            return null;
        }
        // No action is set on root, so one found here belongs to a built-in option such as --help;
        // an ordinary line has none and goes on below.
        if (result.Action != null)
        {
            // --help (or another built-in action): let the library print it.
            scene.Description = "Open this scene directly (for development; any case): " + string.Join(", ", HostScenes.Names());
            // The descriptions left empty above have to be complete before Invoke, which is where
            // the help text is printed.
            GameBots.RegisterAll();
            bot.Description = "Let the bot NAME play from the main menu through the pointer, printing a line per step; with --frames N, exit 0 once it is done, 1 if not within N frames (bots: " + string.Join(", ", GameBots.Names) + ")";
            exitCode = result.Invoke(new InvocationConfiguration { Output = output(), Error = error() });
            return null;
        }

        exitCode = 0;
        // An absent --size would read as (0, 0), so the presence of a result is tested rather than
        // the value. SizeGiven below keeps the difference: asking for exactly the default size
        // still counts as given.
        var (width, height) = result.GetResult(size) != null ? result.GetValue(size) : (HostOptions.DefaultWidth, HostOptions.DefaultHeight);
        // Options without a fallback here stay null, false or 0 when absent. The fallbacks matter
        // only on this path, so for a line without the option they should agree with the initial
        // values ReadPlain starts from.
        return new HostOptions
        {
            DataDir = result.GetValue(dataDir),
            Verbose = result.GetValue(verbose),
            Scene = result.GetValue(scene),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Width = width,
            Height = height,
            SizeGiven = result.GetResult(size) != null,
            DataService = result.GetValue(dataService),
            Level = result.GetValue(level),
            Picture = result.GetValue(picture),
            Pieces = result.GetValue(pieces) ?? PictureLevels.DefaultPieces,
            Autoplay = result.GetValue(autoplay),
            AutoplayPieces = result.GetValue(autoplayPieces) ?? -1,
            Bot = result.GetValue(bot),
            Seed = result.GetValue(seed),
            Minutes = result.GetValue(minutes),
            InputScript = result.GetValue(inputScript),
            Now = result.GetValue(now),
            QuitWhenReady = result.GetValue(quitWhenReady),
            QuitAfterFirstFrame = result.GetValue(quitAfterFirstFrame),
            CheckRedraw = result.GetValue(checkRedraw),
            KeepNoFrames = result.GetValue(keepNoFrames),
        };
    }

    private static int ParseFrames(ArgumentResult r)
    {
        // Anything but a single token becomes empty text, which fails the test below and is
        // reported like any other bad value. The other value parsers begin the same way.
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        // NumberStyles.None allows digits only, so "-5", "+5", " 5" and "1,000" fail, as does
        // "3000000000", which does not fit an int.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            return n;
        }
        r.AddError($"--frames takes a whole number of frames, 1 or more, not '{text}' (leave it out to play until the window closes).");
        // Only fills the return type: the error just added makes ParseAll stop before the value is
        // read.
        return 0;
    }

    private static double? ParseMinutes(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        // "2.5" passes, while a sign or an exponent as in "1e3" does not. The upper limit of 1440
        // is included, and the comparisons also keep out NaN and infinity.
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var m) && m > 0 && m <= 24 * 60)
        {
            return m;
        }
        r.AddError($"--minutes takes a number of minutes above 0 (at most a day), not '{text}'.");
        return null;
    }

    private static string? ParseScene(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        // Returns the name Find gives, not the text typed, so the rest of the program need not
        // care how the user spelled it.
        if (HostScenes.Find(text) is { } name)
        {
            return name;
        }
        r.AddError($"--scene: there is no scene named '{text}'; the scenes are {string.Join(", ", HostScenes.Names())}.");
        return null;
    }

    private static string? ParseDataService(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        // Only the verdict and the reason are used. The origin worked out here is discarded and
        // the typed text returned, so whoever reads DataService has to parse it again.
        if (Settings.TryOrigin(text, out _, out var reason))
        {
            return text;
        }
        // The message shows the value through Settings.Shown rather than as typed.
        r.AddError($"--data-service: '{Settings.Shown(text)}' cannot name the data service: {reason}.");
        return null;
    }

    /// <summary>A file to write, in a folder that exists (missing folders are more likely a typing error than a wish).</summary>
    private static string? ParseScreenshot(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        string full;
        try
        {
            // Made absolute so that the folder tests below work for a bare name too: "a.png" has
            // no folder part of its own, but its full path does.
            full = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            r.AddError($"--screenshot: '{text}' is not a file name: {e.Message}");
            return null;
        }
        // A trailing separator marks a folder even if none exists by that name, so "shots/" is
        // refused. A file that already exists passes.
        if (text.Length == 0 || Directory.Exists(full) || Path.EndsInDirectorySeparator(text))
        {
            r.AddError($"--screenshot takes the PNG file to write, not the folder '{text}'.");
            return null;
        }
        // Null for a root path, which has no parent to look for.
        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
        {
            r.AddError($"--screenshot: the folder {folder} does not exist.");
            return null;
        }
        // The text is returned as typed, so a relative name is resolved again when the file is
        // written; the checks above hold only while the current directory stays the same.
        return text;
    }

    private static int? ParseCount(ArgumentResult r, string name, int min)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        // The minimum itself is accepted: with min 1, "1" passes and "0" is refused.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min)
        {
            return n;
        }
        r.AddError($"{name} takes a whole number, {min} or more, not '{text}'.");
        return null;
    }

    private static int? ParsePieces(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        // Being a number is not enough: it must be one of the choices PictureLevels offers, the
        // same list the help and the message print.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && PictureLevels.IsPieceChoice(n))
        {
            return n;
        }
        r.AddError($"--pieces takes {string.Join(", ", PictureLevels.PieceChoices)}, not '{text}'.");
        return null;
    }

    private static DateTime? ParseNow(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        if (DateTime.TryParseExact(text, HostOptions.NowFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
        {
            // Parsing leaves the kind unspecified. SpecifyKind marks the time as local without
            // shifting it, so 09:30 stays 09:30.
            return DateTime.SpecifyKind(t, DateTimeKind.Local);
        }
        r.AddError($"--now takes a local time as \"{HostOptions.NowFormat}\" (for example \"2026-03-14 09:30\"), not '{text}'.");
        return null;
    }

    private static (int Width, int Height) ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        var x = text.IndexOfAny(['x', 'X']);
        // For "540x960", x is 3 and the two sides are "540" and "960". The test x > 0 must come
        // first: it refuses "x960", and with no separator x is -1, which AsSpan would throw on.
        // "540x" leaves an empty height and "540x960x2" leaves "960x2", and neither parses.
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide)
        {
            return (w, h);
        }
        r.AddError($"--size takes WIDTHxHEIGHT in pixels, each {MinSide} to {MaxSide} (for example 540x960), not '{text}'.");
        return default;
    }
}
