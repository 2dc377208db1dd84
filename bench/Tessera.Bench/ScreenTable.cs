using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Desktop.Host;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Sudoku;

namespace Tessera.Bench;

/// <summary>
/// Every screen of the game in one run, in a real window, unpaced (<c>--screens</c>): the game starts as a player
/// starts it, then a script opens each screen in turn through the game's own calls (the main menu, the gift, the
/// level scene on a picture level, a block level and the largest level, a drag, the settings, the level list, the
/// victory and failure dialogs, block sudoku and its failure dialog). Each screen is timed from the call that opens
/// it (its opening: the longest frame) and then, once its entrance has settled, for <see cref="MeasuredFrames"/>
/// frames. One table: frame time p50 / p99 / max, the whole process's CPU per frame (getrusage: the GL driver's
/// threads counted), managed bytes allocated per frame, frames over 16.7 ms, the share of frames drawn, each
/// set beside the minimal window measured in the same run.
/// </summary>
internal static class ScreenTable
{
    public const string Argument = "--screens";

    public const int SettleFrames = 90;
    public const int MeasuredFrames = 180;

    private const double FrameBudgetMs = 1000.0 / 60;

    /// <param name="only">Measure only the screens whose names hold this (the rest are opened and passed through).</param>
    /// <param name="whole">Run the screens a second time with every frame drawn whole.</param>
    public static int Run(string? only = null, bool whole = true)
    {
        var timings = new FrameTimings(30000);
        // Found before the run: reading every layout would land in a measured frame.
        var largest = DropTestBench.LargestLevel(ResourceStore.FindContentRoot() ?? ResourceStore.ContentRoot);
        var (code, script) = ScriptedRun.Run<ScreenScript>(new HostOptions { Frames = timings.Step.Length }, s => (s.timings, s.only, s.largest) = (timings, only, largest), timings);
        if (code != 0 || script == null || !script.done)
        {
            Console.Error.WriteLine($"screens: the run did not go through (is there a display?){(script?.phases.Count > 0 ? " - stopped after " + script.phases[^1].Name : "")}");
            return 1;
        }
        // The same screens again, every frame drawn whole: what a frame shades and costs without the kept picture.
        var wholeTimings = new FrameTimings(30000);
        ScreenScript? wholeScript = null;
        if (whole)
        {
            var (wholeCode, second) = ScriptedRun.Run<ScreenScript>(new HostOptions { Frames = wholeTimings.Step.Length }, s => (s.timings, s.only, s.largest) = (wholeTimings, only, largest), wholeTimings, drawWhole: true);
            if (wholeCode != 0 || second == null || !second.done)
            {
                Console.Error.WriteLine("screens: the run drawing every frame whole did not go through");
                return 1;
            }
            wholeScript = second;
        }
        var bareCpu = new long[600];
        var bareTicks = MinimalWindow.TimedFrames(bareCpu.Length, bareCpu);
        var bare = Figures.Of(bareTicks.AsSpan(30), bareCpu.AsSpan(30));

        Console.WriteLine();
        Console.WriteLine($"Screens, unpaced, {MeasuredFrames} frames each once settled ({SettleFrames} frames after opening); frame ms wall, CPU ms of the whole process per frame, managed bytes per frame,");
        Console.WriteLine("pixels shaded per frame in window areas (each shape inside its clip and the window; clears and copies whole), as drawn and with every frame drawn whole");
        Console.WriteLine($"{"screen",-34}{"p50",7}{"p99",7}{"max",7}{"cpu/fr",8}{"B/fr",7}{">16.7",6}{"drawn",7}{"px/fr",7}{"p50 x",7}{"cpu x",7}{"open max",10}{">16.7",6}{"whole:",8}{"px/fr",7}{"cpu/fr",8}{"cpu x",7}{"step",7}{"submit",7}");
        Console.WriteLine(Row(MinimalWindow.Name, bare, bare, null, null) + string.Create(CultureInfo.InvariantCulture, $"{"",8}{1.0,7:0.00}"));
        foreach (var phase in script.phases)
        {
            if (phase.MeasureTo <= phase.MeasureFrom)
            {
                continue;
            }
            var f = Measured(phase, timings);
            var open = Figures.Of(timings.Frame.AsSpan(phase.OpenAt, Math.Max(0, phase.MeasureFrom - phase.OpenAt)));
            var w = wholeScript?.phases.Find(p => p.Name == phase.Name) is { } wp ? Measured(wp, wholeTimings) : (Figures?)null;
            Console.WriteLine(Row(phase.Name, f, bare, open, w));
        }
        PrintOpenings(script.phases, timings);
        return 0;
    }

    /// <summary>
    /// Each screen's opening on its own: from the call that opens it until it is ready (a scene's fade and build,
    /// a level's pictures), then from ready until it has settled. Frame time p50 / p99 / max, the frames over
    /// 16.7 ms, the longest frame's step and submission, and the managed bytes allocated over the opening and
    /// in its longest frame.
    /// </summary>
    private static void PrintOpenings(List<Phase> phases, FrameTimings timings)
    {
        Console.WriteLine();
        Console.WriteLine("Openings: frame ms wall from the call that opens a screen; the longest frame: its place in the opening (at), its step, submission (of it the GL driver's final flush, and the text made), and the rest (buffer swap, input, pictures' upload), ms; managed KB allocated over the opening and in its longest frame");
        Console.WriteLine($"{"opening",-44}{"frames",7}{"p50",7}{"p99",7}{"max",7}{">16.7",6}{"at",5}{"step",7}{"submit",7}{"flush",7}{"text",7}{"swap",7}{"KB",9}{"KB max",8}");
        foreach (var phase in phases)
        {
            var ready = Math.Clamp(phase.ReadyAt, phase.OpenAt, phase.MeasureFrom);
            if (ready > phase.OpenAt)
            {
                Console.WriteLine(OpeningRow(phase.Name + ", until ready", phase.OpenAt, ready, timings));
            }
            if (phase.MeasureFrom > ready)
            {
                Console.WriteLine(OpeningRow(phase.Name + (ready > phase.OpenAt ? ", once ready" : ""), ready, phase.MeasureFrom, timings));
            }
        }
    }

    private static string OpeningRow(string name, int from, int to, FrameTimings timings)
    {
        to = Math.Min(to, timings.Count);
        var n = Math.Max(0, to - from);
        var f = Figures.Of(timings.Frame.AsSpan(from, n));
        var longest = from;
        long bytes = 0;
        for (var i = from; i < to; i++)
        {
            longest = timings.Frame[i] > timings.Frame[longest] ? i : longest;
            bytes += timings.Allocated[i];
        }
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return string.Create(CultureInfo.InvariantCulture,
            $"{name,-44}{n,7}{f.P50,7:0.00}{f.P99,7:0.00}{f.Max,7:0.00}{f.Over,6}{longest - from,5}{(n > 0 ? Ms(timings.Step[longest]) : 0),7:0.00}{(n > 0 ? Ms(timings.Submit[longest]) : 0),7:0.00}{(n > 0 ? Ms(timings.Flush[longest]) : 0),7:0.00}{(n > 0 ? Ms(timings.Text[longest]) : 0),7:0.00}{(n > 0 ? Ms(timings.Frame[longest] - timings.Step[longest] - timings.Submit[longest]) : 0),7:0.00}{bytes / 1024.0,9:0.0}{(n > 0 ? timings.Allocated[longest] / 1024.0 : 0),8:0.0}");
    }

    private static double MeanMs(ReadOnlySpan<long> ticks)
    {
        long sum = 0;
        foreach (var t in ticks)
        {
            sum += t;
        }
        return ticks.Length == 0 ? 0 : sum * 1000.0 / Stopwatch.Frequency / ticks.Length;
    }

    private static Figures Measured(Phase phase, FrameTimings timings)
    {
        var from = phase.MeasureFrom;
        var n = Math.Max(0, Math.Min(phase.MeasureTo, timings.Count) - from);
        var f = Figures.Of(timings.Frame.AsSpan(from, n), timings.Cpu.AsSpan(from, n), timings.Allocated.AsSpan(from, n), timings.Drawn.AsSpan(from, n), timings.Shaded.AsSpan(from, n));
        return f with { StepMs = MeanMs(timings.Step.AsSpan(from, n)), SubmitMs = MeanMs(timings.Submit.AsSpan(from, n)) };
    }

    private static string Row(string name, Figures f, Figures bare, Figures? open, Figures? whole) => string.Create(CultureInfo.InvariantCulture,
        $"{name,-34}{f.P50,7:0.00}{f.P99,7:0.00}{f.Max,7:0.00}{f.CpuPerFrame,8:0.00}{f.BytesPerFrame,7:0}{f.Over,6}{f.DrawnShare,7:0%}{f.Shaded,7:0.00}{f.P50 / bare.P50,7:0.00}{f.CpuPerFrame / bare.CpuPerFrame,7:0.00}{(open is { } o ? $"{o.Max,10:0.0}{o.Over,6}" : $"{"",16}")}{(whole is { } w ? $"{"",8}{w.Shaded,7:0.00}{w.CpuPerFrame,8:0.00}{w.CpuPerFrame / bare.CpuPerFrame,7:0.00}{f.StepMs,7:0.00}{f.SubmitMs,7:0.00}" : "")}");

    private readonly record struct Figures(double P50, double P99, double Max, double CpuPerFrame, double BytesPerFrame, int Over, double DrawnShare, double Shaded)
    {
        /// <summary>Mean wall time of the game's step and of handing the frame to the driver, ms.</summary>
        public double StepMs { get; init; }

        public double SubmitMs { get; init; }

        public static Figures Of(ReadOnlySpan<long> ticks, ReadOnlySpan<long> cpu = default, ReadOnlySpan<long> allocated = default, ReadOnlySpan<bool> drawn = default, ReadOnlySpan<double> shaded = default)
        {
            if (ticks.Length == 0)
            {
                return default;
            }
            var ms = new double[ticks.Length];
            var over = 0;
            for (var i = 0; i < ticks.Length; i++)
            {
                ms[i] = ticks[i] * 1000.0 / Stopwatch.Frequency;
                over += ms[i] > FrameBudgetMs ? 1 : 0;
            }
            Array.Sort(ms);
            long cpuSum = 0, bytes = 0, drawnCount = 0;
            foreach (var c in cpu)
            {
                cpuSum += c;
            }
            foreach (var b in allocated)
            {
                bytes += b;
            }
            foreach (var d in drawn)
            {
                drawnCount += d ? 1 : 0;
            }
            double shadedSum = 0;
            foreach (var a in shaded)
            {
                shadedSum += a;
            }
            var n = ticks.Length;
            return new Figures(ms[n / 2], ms[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)], ms[^1], cpuSum / 1000.0 / n,
                allocated.Length == 0 ? 0 : bytes / (double)n, over, drawn.Length == 0 ? 1 : drawnCount / (double)n, shaded.Length == 0 ? 1 : shadedSum / n);
        }
    }

    internal sealed record Phase(string Name, int OpenAt)
    {
        /// <summary>The frame its ready test first held (the opening frame for a screen without one).</summary>
        public int ReadyAt { get; set; }

        public int MeasureFrom { get; set; }
        public int MeasureTo { get; set; }
    }

    /// <summary>Opens each screen through the game's own calls and notes where its frames lie.</summary>
    private sealed class ScreenScript : Component
    {
        public FrameTimings? timings;
        public string? only;
        public int largest;
        public readonly List<Phase> phases = new();
        public bool done;
        private Action? _eachFrame;

        private int Frame => timings!.Count;

        protected override void Start() => StartRoutine(Script(), "screens");

        protected internal override void Update(float dt) => _eachFrame?.Invoke();

        private static IEnumerator<Wait> Until(Func<bool> condition, int maxFrames = 1200)
        {
            for (var i = 0; i < maxFrames && !condition(); i++)
            {
                yield return Wait.Frame;
            }
        }

        private IEnumerator<Wait> Screen(string name, Action? open, Func<bool>? ready = null, Action? eachFrame = null)
        {
            var phase = new Phase(name, Frame);
            phases.Add(phase);
            open?.Invoke();
            if (ready != null)
            {
                yield return Wait.For(Until(ready));
            }
            phase.ReadyAt = Frame;
            var measured = only == null || name.Contains(only, StringComparison.OrdinalIgnoreCase);
            for (var i = 0; i < (measured ? SettleFrames : 10); i++)
            {
                yield return Wait.Frame;
            }
            phase.MeasureFrom = Frame + 1;
            _eachFrame = eachFrame;
            for (var i = 0; i < (measured ? MeasuredFrames : 0); i++)
            {
                yield return Wait.Frame;
            }
            _eachFrame = null;
            phase.MeasureTo = measured ? Frame + 1 : phase.MeasureFrom;
        }

        private static bool LevelReady() =>
            BenchGame.LevelPieces.IsBuilt && DataMgr.instance.gState == GameState.Play
            && SceneMgr.objCurScene?.GetComponent<FadeGroup>() is not { Interactable: false };

        private static GameCtrl_puzzle? Level => SceneMgr.objCurScene?.GetComponent<GameCtrl_puzzle>();

        private static void Close<T>(T? dialog) where T : Component
        {
            if (dialog != null && !dialog.IsDestroyed)
            {
                SceneMgr.RemoveDialog(dialog.Node);
                dialog.Node.Destroy();
            }
        }

        private static Vector2? LevelPiece()
        {
            foreach (var part in BenchGame.LevelPieces.partDict.Values)
            {
                if (!part.bIsPlace && part.tranform != null)
                {
                    return part.tranform.Position;
                }
            }
            return null;
        }

        private static Vector2 LevelBoard() => BenchGame.LevelPieces.gridBG?.Position ?? Vector2.Zero;

        private static Vector2? SudokuPiece()
        {
            if (SudokuPieces is not { } pieces)
            {
                return null;
            }
            foreach (var part in pieces.partDict.Values)
            {
                if (part.tranform != null)
                {
                    return part.tranform.Position;
                }
            }
            return null;
        }

        private static Vector2 SudokuBoard() => SudokuPieces?.gridBG?.Position ?? Vector2.Zero;

        private static PartMgr_sudoku? SudokuPieces => SceneMgr.objCurScene?.GetComponent<GameCtrl_sudoku>()?.partMgr;

        private IEnumerator<Wait> Script()
        {
            // The start: the loading scene, then the menu until it takes input.
            yield return Wait.For(Screen("start to the main menu", null, Desktop.Demo.HostScenes.MenuReady));
            // A second run in the same process remembers a level passed: the menu then offers its gift by itself.
            for (var i = SceneMgr.showingDialogs.Count - 1; i >= 0; i--)
            {
                Close(SceneMgr.showingDialogs[i].GetComponent<DailyRewardDialog>());
            }
            // A player past level twelve, who has seen the block-sudoku lesson.
            DB.User.Curlv = 12;
            DB.Other.NoviceSudoku = true;
            yield return Wait.For(Screen("main menu", null));

            DailyRewardDialog? gift = null;
            yield return Wait.For(Screen("daily gift over the menu", () => { gift = DailyRewardDialog.Create(); gift?.Open(SceneMain.DailyGiftText); }));
            Close(gift);

            StatsDialog? stats = null;
            yield return Wait.For(Screen("stats dialog", () => stats = StatsDialog.Open()));
            Close(stats);

            SyncDialog? sync = null;
            yield return Wait.For(Screen("sync dialog", () => sync = SyncDialog.Open(null)));
            Close(sync);

            yield return Wait.For(Screen("picture level 2", () => SceneMgr.LoadScene("GameScene")!.GetComponent<GameCtrl_puzzle>()!.startLevel = 2, LevelReady));
            var drag = new Drag(Node.Game!, LevelPiece, LevelBoard);
            yield return Wait.For(Screen("picture level 2, a drag", null, null, drag.Frame));

            DailyRewardDialog? levelGift = null;
            yield return Wait.For(Screen("daily gift over a level", () => { levelGift = DailyRewardDialog.Create(); levelGift?.Open(SceneMain.DailyGiftText); }));
            Close(levelGift);

            ResurgenceDialog? revive = null;
            yield return Wait.For(Screen("revive offer over a level", () => { revive = SceneMgr.AddNode<ResurgenceDialog>(ResurgenceDialog.Path); revive?.Init(GameCtrl_puzzle.TimeUpText); revive?.Show(); }));
            Close(revive);

            BugPropDialog? shop = null;
            yield return Wait.For(Screen("prop dialog over a level", () => shop = SceneMgr.AddNode<BugPropDialog>(BugPropDialog.Path)));
            Close(shop);

            SettingDialog? settings = null;
            yield return Wait.For(Screen("settings over a level", () => { settings = SceneMgr.AddNode<SettingDialog>(SettingDialog.Path); settings?.OpenInPuzzle(); }));
            Close(settings);

            LevelSelect_puzzle? list = null;
            yield return Wait.For(Screen("level list", () => { list = SceneMgr.AddTopNode<LevelSelect_puzzle>(LevelSelect_puzzle.Path); list?.Init(); }));
            Close(list);

            VictoryDialog? victory = null;
            yield return Wait.For(Screen("victory dialog", () => victory = SceneMgr.AddNode<VictoryDialog>(VictoryDialog.Path)));
            Close(victory);

            yield return Wait.For(Screen("block level 3", () => Level?._selectLevel(3), LevelReady));

            FailureDialog? failure = null;
            yield return Wait.For(Screen("failure dialog over a level", () => { failure = SceneMgr.AddNode<FailureDialog>(FailureDialog.Path); failure?.Show(3, GameEvents.PuzzleGameType); }));
            Close(failure);

            yield return Wait.For(Screen($"largest level ({largest})", () => Level?._selectLevel(largest), LevelReady));
            yield return Wait.For(Screen($"largest level, a drag", null, null, new Drag(Node.Game!, LevelPiece, LevelBoard).Frame));

            yield return Wait.For(Screen("block sudoku", () => SceneMgr.LoadScene("sudokuGameScene"), () => SceneMgr.objCurScene?.GetComponent<GameCtrl_sudoku>() is { IsBuilt: true }));

            yield return Wait.For(Screen("block sudoku, a drag", null, null, new Drag(Node.Game!, SudokuPiece, SudokuBoard).Frame));

            FailureDialog? sudokuEnd = null;
            yield return Wait.For(Screen("block sudoku failure dialog", () => { sudokuEnd = SceneMgr.AddNode<FailureDialog>(FailureDialog.SudokuPath); sudokuEnd?.ShowScore(120, 300); }));
            Close(sudokuEnd);

            done = true;
            Node.Game!.Services.Application.Quit();
        }
    }

    /// <summary>Carries a tray piece round the board and back through the pointer, one cycle a second.</summary>
    private sealed class Drag(Game game, Func<Vector2?> piece, Func<Vector2> board)
    {
        private int _frame;
        private Vector2 _home;

        public void Frame()
        {
            var t = _frame++ % 60;
            if (t == 0 && piece() is { } home)
            {
                _home = home;
            }
            var angle = t / 60f * MathF.Tau;
            var at = t is 0 or >= 50 ? _home : board() + (new Vector2(MathF.Sin(angle), 1f - MathF.Cos(angle)) * 200f);
            game.Pointer.SetPointer(game.Camera.WorldToScreen(at), t < 50);
        }
    }
}
