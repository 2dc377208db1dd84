using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tessera.Desktop.Demo;
using Tessera.Desktop.Host;
using Tessera.Platform;

namespace Tessera.Bench;

/// <summary>
/// CPU the level scene costs at rest, paced as the game paces it (<c>--idle-cpu [--level N] [--seconds S]</c>):
/// the whole process's CPU time (the software rasteriser's threads included) over S seconds of wall time, with
/// the window in the foreground and in the background, beside the minimal window at 60 frames a second, all
/// in one run (the minimal window last: Raylib keeps the config flags of every window a process opened). The
/// first second of each is left out.
/// </summary>
internal static class IdleCost
{
    public const string Argument = "--idle-cpu";

    private const double WarmUpSeconds = 1;

    public static int Run(int level, double seconds)
    {
        var foreground = Game(level, seconds, background: false);
        var background = Game(level, seconds, background: true);
        var minimal = Minimal(seconds);
        if (foreground == null || background == null)
        {
            Console.Error.WriteLine("idle cpu: the game did not run (is there a display?)");
            return 1;
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Idle CPU, level {level} at rest, {seconds:0} s each; cores busy (CPU seconds per second), frames drawn per second"));
        Row(MinimalWindow.Name + ", 60 frames a second", minimal);
        Row("level, window in the foreground", foreground.Value);
        Row("level, window in the background", background.Value);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"foreground / minimal: {foreground.Value.Cores / minimal.Cores:0.00}; background / minimal: {background.Value.Cores / minimal.Cores:0.00}"));
        return 0;
    }

    private static void Row(string name, (double Cores, double Fps, double GameTime) s) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-40}{s.Cores,8:0.00} cores{s.Fps,8:0.0} fps{(double.IsNaN(s.GameTime) ? "" : $"{s.GameTime,8:0.00} s of game time a second")}"));

    private static (double Cores, double Fps, double GameTime)? Game(int level, double seconds, bool background)
    {
        var timings = new FrameTimings(1 << 16);
        var options = new HostOptions { Scene = HostScenes.GameScene, Level = level };
        var (code, sampler) = ScriptedRun.Run<IdleSampler>(options, s =>
        {
            s.seconds = seconds;
            s.timings = timings;
        }, timings, unthrottled: false, background: background);
        return code == 0 && sampler is { Cores: > 0 } ? (sampler.Cores, sampler.Fps, sampler.GameTime) : null;
    }

    private static (double Cores, double Fps, double GameTime) Minimal(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(MinimalWindow.Flags | ConfigFlags.VSyncHint);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, MinimalWindow.Title);
        Raylib.SetTargetFPS(60);
        var sample = new CpuSample();
        var wall = Stopwatch.StartNew();
        var frames = 0;
        while (!sample.Done)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            sample.Frame(wall.Elapsed.TotalSeconds, seconds, ++frames);
        }
        Raylib.CloseWindow();
        return (sample.Cores, sample.Fps, double.NaN);
    }

    /// <summary>Process CPU time over a stretch of wall time that starts after the warm-up.</summary>
    private sealed class CpuSample
    {
        private double _wallStart = -1;
        private TimeSpan _cpuStart;
        private int _framesAtStart;

        public bool Done { get; private set; }

        public bool Started => _wallStart >= 0;

        /// <summary>Wall seconds sampled.</summary>
        public double Span { get; private set; }

        public double Cores { get; private set; }

        public double Fps { get; private set; }

        /// <param name="frames">Frames drawn so far.</param>
        public void Frame(double wall, double seconds, int frames)
        {
            if (_wallStart < 0 && wall >= WarmUpSeconds)
            {
                _wallStart = wall;
                _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                _framesAtStart = frames;
            }
            else if (_wallStart >= 0 && !Done && wall - _wallStart >= seconds)
            {
                var span = Span = wall - _wallStart;
                Cores = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalSeconds / span;
                Fps = (frames - _framesAtStart) / span;
                Done = true;
            }
        }
    }

    /// <summary>Samples the game's process from inside its frame loop, then quits the game.</summary>
    private sealed class IdleSampler : Component
    {
        public double seconds;
        private readonly CpuSample _sample = new();
        private readonly Stopwatch _wall = Stopwatch.StartNew();
        public FrameTimings? timings;

        public double Cores => _sample.Cores;

        public double Fps => _sample.Fps;

        /// <summary>Game time that passed per second of wall time while sampled.</summary>
        public double GameTime { get; private set; }

        private double _gameStart = -1;

        protected internal override void Update(float dt)
        {
            if (_sample.Done)
            {
                return;
            }
            var game = Node.Game!;
            var wall = _wall.Elapsed.TotalSeconds;
            _sample.Frame(wall, seconds, timings!.Count);
            if (_gameStart < 0 && _sample.Started)
            {
                _gameStart = game.Time;
            }
            if (_sample.Done)
            {
                GameTime = (game.Time - _gameStart) / _sample.Span;
                game.Services.Application.Quit();
            }
        }
    }
}
