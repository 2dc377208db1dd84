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

    public static int Run()
    {
        var timings = new FrameTimings(20000);
        // Found before the run: reading every layout would land in a measured frame.
        var largest = DropTestBench.LargestLevel(ResourceStore.FindContentRoot() ?? ResourceStore.ContentRoot);
        var (code, script) = ScriptedRun.Run<ScreenScript>(new HostOptions { Frames = timings.Step.Length }, s => (s.timings, s.largest) = (timings, largest), timings);
        if (code != 0 || script == null || !script.done)
        {
            Console.Error.WriteLine($"screens: the run did not go through (is there a display?){(script?.phases.Count > 0 ? " - stopped after " + script.phases[^1].Name : "")}");
            return 1;
        }
        var bareCpu = new long[600];
        var bareTicks = MinimalWindow.TimedFrames(bareCpu.Length, bareCpu);
        var bare = Figures.Of(bareTicks.AsSpan(30), bareCpu.AsSpan(30));

        Console.WriteLine();
        Console.WriteLine($"Screens, unpaced, {MeasuredFrames} frames each once settled ({SettleFrames} frames after opening); frame ms wall, CPU ms of the whole process per frame, managed bytes per frame");
        Console.WriteLine($"{"screen",-34}{"p50",7}{"p99",7}{"max",7}{"cpu/fr",8}{"B/fr",7}{">16.7",6}{"drawn",7}{"p50 x",7}{"cpu x",7}{"open max",10}{">16.7",6}");
        Console.WriteLine(Row(MinimalWindow.Name, bare, bare, null));
        foreach (var phase in script.phases)
        {
            var from = phase.MeasureFrom;
            var n = Math.Max(0, Math.Min(phase.MeasureTo, timings.Count) - from);
            var f = Figures.Of(timings.Frame.AsSpan(from, n), timings.Cpu.AsSpan(from, n), timings.Allocated.AsSpan(from, n), timings.Drawn.AsSpan(from, n));
            var open = Figures.Of(timings.Frame.AsSpan(phase.OpenAt, Math.Max(0, from - phase.OpenAt)));
            Console.WriteLine(Row(phase.Name, f, bare, open));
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

    private static string Row(string name, Figures f, Figures bare, Figures? open) => string.Create(CultureInfo.InvariantCulture,
        $"{name,-34}{f.P50,7:0.00}{f.P99,7:0.00}{f.Max,7:0.00}{f.CpuPerFrame,8:0.00}{f.BytesPerFrame,7:0}{f.Over,6}{f.DrawnShare,7:0%}{f.P50 / bare.P50,7:0.00}{f.CpuPerFrame / bare.CpuPerFrame,7:0.00}{(open is { } o ? $"{o.Max,10:0.0}{o.Over,6}" : "")}");

    private readonly record struct Figures(double P50, double P99, double Max, double CpuPerFrame, double BytesPerFrame, int Over, double DrawnShare)
    {
        public static Figures Of(ReadOnlySpan<long> ticks, ReadOnlySpan<long> cpu = default, ReadOnlySpan<long> allocated = default, ReadOnlySpan<bool> drawn = default)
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
            var n = ticks.Length;
            return new Figures(ms[n / 2], ms[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)], ms[^1], cpuSum / 1000.0 / n,
                allocated.Length == 0 ? 0 : bytes / (double)n, over, drawn.Length == 0 ? 1 : drawnCount / (double)n);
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
            for (var i = 0; i < SettleFrames; i++)
            {
                yield return Wait.Frame;
            }
            phase.MeasureFrom = Frame + 1;
            _eachFrame = eachFrame;
            for (var i = 0; i < MeasuredFrames; i++)
            {
                yield return Wait.Frame;
            }
            _eachFrame = null;
            phase.MeasureTo = Frame + 1;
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

        private IEnumerator<Wait> Script()
        {
            // The start: the loading scene, then the menu until it takes input.
            yield return Wait.For(Screen("start to the main menu", null, Desktop.Demo.HostScenes.MenuReady));
            // A player past level twelve, who has seen the block-sudoku lesson.
            DB.User.Curlv = 12;
            DB.Other.NoviceSudoku = true;
            yield return Wait.For(Screen("main menu", null));

            DailyRewardDialog? gift = null;
            yield return Wait.For(Screen("daily gift over the menu", () => { gift = DailyRewardDialog.Create(); gift?.Open(SceneMain.DailyGiftText); }));
            Close(gift);

            yield return Wait.For(Screen("picture level 2", () => SceneMgr.LoadScene("GameScene")!.GetComponent<GameCtrl_puzzle>()!.startLevel = 2, LevelReady));
            var drag = new Drag(Node.Game!);
            yield return Wait.For(Screen("picture level 2, a drag", null, null, drag.Frame));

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
            yield return Wait.For(Screen($"largest level, a drag", null, null, new Drag(Node.Game!).Frame));

            yield return Wait.For(Screen("block sudoku", () => SceneMgr.LoadScene("sudokuGameScene"), () => SceneMgr.objCurScene?.GetComponent<GameCtrl_sudoku>() is { IsBuilt: true }));

            FailureDialog? sudokuEnd = null;
            yield return Wait.For(Screen("block sudoku failure dialog", () => { sudokuEnd = SceneMgr.AddNode<FailureDialog>(FailureDialog.SudokuPath); sudokuEnd?.ShowScore(120, 300); }));
            Close(sudokuEnd);

            done = true;
            Node.Game!.Services.Application.Quit();
        }
    }

    /// <summary>Carries a tray piece round the board and back through the pointer, one cycle a second.</summary>
    private sealed class Drag(Game game)
    {
        private int _frame;
        private Vector2 _home;

        public void Frame()
        {
            var mgr = BenchGame.LevelPieces;
            var t = _frame++ % 60;
            if (t == 0)
            {
                foreach (var part in mgr.partDict.Values)
                {
                    if (!part.bIsPlace && part.tranform != null)
                    {
                        _home = part.tranform.Position;
                        break;
                    }
                }
            }
            var board = mgr.gridBG?.Position ?? Vector2.Zero;
            var angle = t / 60f * MathF.Tau;
            var at = t is 0 or >= 50 ? _home : board + (new Vector2(MathF.Sin(angle), 1f - MathF.Cos(angle)) * 200f);
            game.Pointer.SetPointer(game.Camera.WorldToScreen(at), t < 50);
        }
    }
}
