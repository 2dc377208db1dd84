using System.Diagnostics;
using System.Globalization;
using Tessera.Core;
using Tessera.Desktop.Demo;
using Tessera.Desktop.Host;
using Tessera.Model;
using Tessera.Pictures;
using Tessera.Platform;

namespace Tessera.Bench;

/// <summary>
/// Frame cost while a player's picture is made into a level (<c>--picture-frame-cost FILE</c>), unpaced, in a
/// real window: from the main menu the file is dropped on the game, its crop step reads and shows it, "Make"
/// is pressed, and the frames run on until the level is built and playable. Prints the longest frames of the
/// reading and of the making, main thread only.
/// </summary>
internal static class PictureFrameCost
{
    public const string Argument = "--picture-frame-cost";

    private const int MaxFrames = 3000;

    public static int Run(string file)
    {
        var timings = new FrameTimings(MaxFrames);
        var (code, script) = ScriptedRun.Run<Script>(new HostOptions { Frames = MaxFrames }, s => s.file = Path.GetFullPath(file), timings);
        if (code != 0 || script is not { builtAt: > 0 })
        {
            Console.Error.WriteLine("picture frame cost: the picture did not become a level (is there a display? is it a picture?)");
            return 1;
        }
        Console.WriteLine("Frame cost while a picture is made into a level, unpaced, CPU ms on the main thread (step + submission)");
        Report("reading and showing it (drop to crop step ready)", timings, script.droppedAt, script.readyAt);
        Report("making it (Make to level built)", timings, script.makeAt, script.builtAt);
        return 0;
    }

    private static void Report(string name, FrameTimings t, int from, int to)
    {
        var work = new long[Math.Max(0, to - from)];
        for (var i = 0; i < work.Length; i++)
        {
            work[i] = t.Step[from + i] + t.Submit[from + i];
        }
        var figures = FrameTimings.Summarise(work);
        var max = work.Length == 0 ? 0 : work.Max() * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name}: {work.Length} frames, median {figures.Median:0.00}, p99 {figures.P99:0.00}, max {max:0.00}"));
        for (var i = 0; i < work.Length; i++)
        {
            if (work[i] * 1000.0 / Stopwatch.Frequency > 1000.0 / 60)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    frame {i} of it: step {t.Step[from + i] * 1000.0 / Stopwatch.Frequency:0.00}, submission {t.Submit[from + i] * 1000.0 / Stopwatch.Frequency:0.00}"));
            }
        }
    }

    /// <summary>Drops the file once the main menu takes input, presses "Make" once the crop step shows it, and quits when the level is built.</summary>
    private sealed class Script : Component
    {
        public string file = "";
        public int droppedAt;
        public int readyAt;
        public int makeAt;
        public int builtAt;
        private int _frame;

        protected internal override void Update(float dt)
        {
            _frame++;
            var game = Node.Game!;
            if (droppedAt == 0 && HostScenes.MenuReady())
            {
                droppedAt = _frame;
                game.DropFile(file);
                return;
            }
            if (droppedAt > 0 && makeAt == 0 && Crop() is { Ready: true } crop)
            {
                readyAt = makeAt = _frame;
                crop.ClickMake(crop.makeButton!);
                return;
            }
            if (makeAt > 0 && builtAt == 0 && DataMgr.instance.ownPicture != null && BenchGame.LevelPieces.IsBuilt && DataMgr.instance.gState == GameState.Play)
            {
                builtAt = _frame;
                game.Services.Application.Quit();
            }
        }

        private static PictureCropDialog? Crop()
        {
            var top = SceneMgr.tfTopRoot;
            for (var i = (top?.ChildCount ?? 0) - 1; i >= 0; i--)
            {
                if (top!.Children[i].GetComponent<PictureCropDialog>() is { IsDestroyed: false } crop)
                {
                    return crop;
                }
            }
            return null;
        }
    }
}
