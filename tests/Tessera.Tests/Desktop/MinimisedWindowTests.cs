using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The game minimised by a window manager and asked to stop. Each run has an X screen and a window manager
/// (openbox) of its own, so the other window tests are left alone; xdotool minimises the window.
/// </summary>
public sealed class MinimisedWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-minimised-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Starts the window manager and the game at a level, minimises the window once it is up, then sends the
    // signal and prints how long the game took to end, and its exit code.
    // Job control on (set -m): without it a shell starts its background jobs deaf to Ctrl+C (SIGINT ignored).
    private const string Script = """
        set -um
        openbox >/dev/null 2>&1 &
        wm=$!
        sleep 1
        dotnet "$GAME" --level 1 --data-dir "$DATA" >"$DATA/out.txt" 2>&1 &
        game=$!
        window=""
        for i in $(seq 1 120); do
            window=$(xdotool search --name '^Tessera$' 2>/dev/null | head -1)
            [ -n "$window" ] && break
            sleep 0.25
        done
        sleep 3
        xdotool windowminimize "$window"
        for i in $(seq 1 40); do
            xprop -id "$window" WM_STATE 2>/dev/null | grep -q Iconic && break
            sleep 0.1
        done
        xprop -id "$window" WM_STATE 2>/dev/null | grep -q Iconic && echo "minimised"
        sleep 1
        start=$(date +%s%N)
        kill -"$SIGNAL" "$game"
        for i in $(seq 1 100); do
            kill -0 "$game" 2>/dev/null || break
            sleep 0.02
        done
        end=$(date +%s%N)
        if kill -0 "$game" 2>/dev/null; then
            echo "still running"
            kill -KILL "$game"
        fi
        wait "$game"
        echo "exit $?"
        echo "ms $(( (end - start) / 1000000 ))"
        kill "$wm" 2>/dev/null
        """;

    [MinimisableWindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_minimised_game_closes_within_a_second_of_a_quit_signal_and_keeps_the_level(string signal)
    {
        var script = Path.Combine(_dir, "run.sh");
        File.WriteAllText(script, Script);
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var environment = new Dictionary<string, string?>
        {
            ["GAME"] = Path.Combine(AppContext.BaseDirectory, "tessera.dll"),
            ["DATA"] = data,
            ["SIGNAL"] = signal,
            ["DISPLAY"] = null,
        };

        var run = TesseraProcess.RunProgram("xvfb-run", null, environment, "-a", "-s", "-screen 0 1280x1024x24", "bash", script);

        Assert.Contains("minimised", run.Output);
        Assert.DoesNotContain("still running", run.Output);
        Assert.Contains("exit 0", run.Output);
        var ms = int.Parse(run.Output.Split('\n').Single(l => l.StartsWith("ms ", StringComparison.Ordinal))[3..], CultureInfo.InvariantCulture);
        Assert.InRange(ms, 0, 1000);
        using var c = new SqliteConnection("Data Source=" + Path.Combine(data, "preferences.db") + ";Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM prefs WHERE key = 'Resume_level';";
        Assert.Equal(1L, cmd.ExecuteScalar());
    }
}

/// <summary>A window test that needs a window manager to minimise the game: skipped without xvfb-run, openbox, xdotool and xprop.</summary>
public sealed class MinimisableWindowTheoryAttribute : TheoryAttribute
{
    public MinimisableWindowTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "minimising through a window manager is tried on Linux only";
            return;
        }
        string[] tools = ["xvfb-run", "openbox", "xdotool", "xprop"];
        var missing = tools.Where(t => !OnPath(t)).ToList();
        if (missing.Count > 0)
        {
            Skip = "needs " + string.Join(", ", missing) + " to minimise the window";
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}
