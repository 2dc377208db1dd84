/*
 * Measures what two effects cost by running a scripted session in the real host and cutting its
 * frame timings into named ranges. The script component is a state machine stepped once per
 * update: it waits for a scene, books a plain range, sets off the effect, books the range after it
 * and quits at the end. Run, the host and the script share one timings object, whose count serves
 * as the script's clock. Ranges are booked before their frames have run, so Run reads them only
 * after the session is over and the script has reported itself done.
 */
using System.Diagnostics;
using System.Globalization;
using Tessera.Core;
using Tessera.Desktop.Demo;
using Tessera.Desktop.Host;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Sudoku;

namespace Tessera.Bench;

/// <summary>
/// Frame cost of the effects while they play (<c>--effect-frame-cost</c>), unpaced, in a real window, beside
/// plain frames of the same scenes: level 1 at rest, then solved (the win on the board, the victory dialog
/// dropping in with the solved picture, and its first seconds at rest); block sudoku at rest, then a clear of a
/// row, a column and an area at once (three rising scores, the word, the board's pulse, 27 bursts). Prints
/// step and submission per frame (median / p99 / max) and the managed bytes allocated per frame.
/// </summary>
internal static class EffectFrameCost
{
    /// <summary>
    /// Both the host's frame limit and the capacity of the timings. The script's own waits and
    /// phases add up to 1,023 frames (451 in the level, 572 in sudoku), which leaves the rest for
    /// the two scenes to load; longer phases must still fit.
    /// </summary>
    private const int MaxFrames = 3000;

    public static int Run()
    {
        var timings = new FrameTimings(MaxFrames);
        var options = new HostOptions { Frames = MaxFrames, Scene = HostScenes.GameScene, Level = 1 };
        var (code, script) = ScriptedRun.Run<EffectScript>(options, s => s.timings = timings, timings);
        // The exit code alone is not enough: a session that ends before the last stage leaves done
        // false, with phases missing or cut short.
        if (code != 0 || script == null || !script.done)
        {
            Console.Error.WriteLine("effect frame cost: the script did not run through (is there a display?)");
            return 1;
        }
        Console.WriteLine();
        Console.WriteLine("Effect frame cost, unpaced, CPU ms on the main thread (median / p99 / max), managed bytes allocated per frame");
        Console.WriteLine($"{"",-44}{"step",22}{"submission",22}{"step+submission",22}{"alloc/frame",14}");
        foreach (var (name, from, to) in script.phases)
        {
            Phase(name, timings, from, to);
        }
        return 0;
    }

    private static void Phase(string name, FrameTimings t, int from, int to)
    {
        // The range was booked ahead of time, so it is cut to the frames recorded. If none of it
        // was reached, n is 0 and the average below avoids dividing by zero.
        to = Math.Min(to, t.Count);
        var n = Math.Max(0, to - from);
        var work = new long[n];
        long maxStep = 0, maxSubmit = 0, maxWork = 0, allocated = 0, over = 0, allocating = 0, late = 0;
        for (var i = 0; i < n; i++)
        {
            var s = t.Step[from + i];
            var u = t.Submit[from + i];
            work[i] = s + u;
            maxStep = Math.Max(maxStep, s);
            maxSubmit = Math.Max(maxSubmit, u);
            maxWork = Math.Max(maxWork, s + u);
            allocated += t.Allocated[from + i];
            // 16.7 ms is the time one frame has at 60 frames a second.
            over += Ms(s + u) > 16.7 ? 1 : 0;
            allocating += t.Allocated[from + i] > 0 ? 1 : 0;
            // Adds up only the later half of the range, for example frames 75 to 149 of 150, which
            // separates allocation at the start of an effect from allocation that goes on while it
            // plays.
            late += i >= n / 2 ? t.Allocated[from + i] : 0;
        }
        var step = FrameTimings.Summarise(t.Step.AsSpan(from, n));
        var submit = FrameTimings.Summarise(t.Submit.AsSpan(from, n));
        // Summarises the sum of each frame, since the medians and percentiles of step and
        // submission taken apart can't be added to give those of the whole.
        var all = FrameTimings.Summarise(work);
        static string Cell(double median, double p99, double max) => string.Create(CultureInfo.InvariantCulture, $"{median,6:0.00} {p99,6:0.00} {max,6:0.00}  ");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name + $" ({n} frames)",-42}{Cell(step.Median, step.P99, Ms(maxStep)),22}{Cell(submit.Median, submit.P99, Ms(maxSubmit)),22}{Cell(all.Median, all.P99, Ms(maxWork)),22}{(n == 0 ? 0 : allocated / (double)n),12:0}   frames over 16.7 ms: {over}; frames allocating: {allocating}, bytes in the second half: {late}"));
    }

    /// <summary>
    /// Timings are in Stopwatch ticks, whose length depends on the machine: at 10,000,000 ticks a
    /// second, 167,000 ticks are 16.7 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>Drives <see cref="EffectFrameCost"/>: waits for each scene, lets it rest, sets the effect off, records the phases.</summary>
internal sealed class EffectScript : Component
{
    /// <summary>
    /// These lengths are in frames, not seconds. The run is unpaced, so the wall time they cover
    /// varies with the machine's speed.
    /// </summary>
    private const int Settle = 30;
    private const int Plain = 180;
    private const int Victory = 240;
    private const int Clear = 150;

    public FrameTimings? timings;
    public readonly List<(string Name, int From, int To)> phases = new();
    public bool done;

    private int _stage;
    private int _at = -1;

    /// <summary>
    /// The number of frames recorded so far, used as the index at which ranges start. It needs
    /// timings to be set before the first update.
    /// </summary>
    private int Frame => timings!.Count;

    protected internal override void Update(float dt)
    {
        var f = Frame;
        switch (_stage)
        {
            // LevelPieces gives an empty builder while no level scene is in play, so this can be
            // polled from the first frame. If the level is ready at frame 100, the plain range is
            // 130 up to but not including 310.
            case 0 when BenchGame.LevelPieces.IsBuilt && DataMgr.instance.gState == GameState.Play:
                _at = f + Settle;
                _stage = 1;
                break;
            case 1 when f >= _at:
                phases.Add(("level 1, plain frame", f, f + Plain));
                _at = f + Plain;
                _stage = 2;
                break;
            case 2 when f >= _at:
                SolveLevel();
                // Starts at f + 1, where the plain range starts at f, so that the work of solving
                // the level in this update is kept out of the effect's figures.
                phases.Add(("level 1, victory sequence", f + 1, f + 1 + Victory));
                _at = f + 1 + Victory;
                _stage = 3;
                break;
            case 3 when f >= _at:
                // The later stages run on this same instance and its fields, so the component has
                // to outlive the change of scene.
                SceneMgr.LoadScene("sudokuGameScene");
                _stage = 4;
                break;
            case 4 when SudokuReady():
                _at = f + Settle + 60;
                _stage = 5;
                break;
            case 5 when f >= _at:
                phases.Add(("block sudoku, plain frame", f, f + Plain));
                _at = f + Plain;
                _stage = 6;
                break;
            case 6 when f >= _at:
                TripleClear();
                phases.Add(("block sudoku, triple clear", f + 1, f + 1 + Clear));
                _at = f + 1 + Clear;
                _stage = 7;
                break;
            case 7 when f >= _at:
                // Repeats the clear on the same cells; comparing this phase with the one before
                // shows which costs come only with the first clear.
                TripleClear();
                phases.Add(("block sudoku, the same clear again", f + 1, f + 1 + Clear));
                _at = f + 1 + Clear;
                _stage = 8;
                break;
            // The stage stays at 8, so the done check keeps Quit to a single call if more updates
            // follow.
            case 8 when f >= _at && !done:
                done = true;
                Node.Game!.Services.Application.Quit();
                break;
        }
    }

    /// <summary>Every piece onto its own cells, then the win as a drop brings it.</summary>
    private static void SolveLevel()
    {
        var ctrl = Find<GameCtrl_puzzle>();
        var op = ctrl?.operation;
        if (ctrl == null || op == null)
        {
            return;
        }
        foreach (var part in BenchGame.LevelPieces.partDict.Values)
        {
            foreach (var block in part.blockDict.Values)
            {
                // Takes the place of a drag: every block's target cell is set to its own cell
                // before the piece is placed.
                block.gradBlockCoord = block.coord;
            }
            op.placePartToGrid(part);
            op.setPartPlaceSuccess(part, true);
        }
        ctrl._placedSucc();
    }

    /// <summary>
    /// Kept once found, so the tree is searched only while the scene is loading. A found controller
    /// is never replaced, which suits a process that opens the sudoku scene once.
    /// </summary>
    private static GameCtrl_sudoku? _sudoku;

    private static bool SudokuReady()
    {
        _sudoku ??= Find<GameCtrl_sudoku>();
        return _sudoku is { IsBuilt: true } && DataMgr.instance.gState == GameState.Play;
    }

    /// <summary>Row 1, column 1 and the first area full at once, as a placement at (1, 1) completes them.</summary>
    private static void TripleClear()
    {
        var ctrl = _sudoku!;
        var op = ctrl.operation!;
        var mgr = ctrl.partMgr;
        var template = ctrl.Node.FindChildByName("RawImage_block")!;
        Texture? colour = null;
        foreach (var part in mgr.partDict.Values)
        {
            foreach (var block in part.blockDict.Values)
            {
                // Keeps the first texture found among the pieces' blocks, and stays null if none
                // has one.
                colour ??= block.getRawImage()?.Texture;
            }
        }
        foreach (var cell in mgr.gridBGBlock.Values)
        {
            var c = cell.coord;
            // Skips cells outside the three groups. On a 9 by 9 board 21 cells remain: 9 and 9
            // that share (1, 1), plus the 4 of the area that lie in neither line.
            if (c.x != 1 && c.y != 1 && !(c.x <= 3 && c.y <= 3))
            {
                continue;
            }
            var node = template.Clone();
            node.SetActive(true);
            node.SetParent(ctrl.shapesNode, false);
            node.LocalPosition = cell.tranform!.LocalPosition;
            var image = node.GetComponent<Image>()!;
            image.Texture = colour;
            // The cell, the block and the placed-block table must agree, so all three are written
            // for the same coordinate. EffectId runs from 0 to 5: (1, 1) gives 2 and (1, 5) gives
            // 0.
            var put = new BlockInfo { coord = c, gradBlockCoord = c, partID = 99, tranform = node, rawImage = image, EffectId = (c.x + c.y) % 6 };
            cell.placePartID = 99;
            cell.putBlock = put;
            op.havePlacedBlockDict[c] = put;
        }
        // The groups to clear are handed over directly. The lists are emptied first so that they
        // hold just this row, column and area when the two calls below run.
        op.AbsorbXcoordList.Clear();
        op.AbsorbYcoordList.Clear();
        op.ABsorbSudoArea.Clear();
        op.AbsorbXcoordList.Add(1);
        op.AbsorbYcoordList.Add(1);
        op.ABsorbSudoArea.Add(mgr.gridBGBlock[new CellCoord(1, 1)].sudokuAreaCoord);
        op.checkCanEliminateBlock();
        op.eliminateBlock(true);
    }

    /// <summary>
    /// Returns the first match in the tree, or null when there is no game or no match. It allocates
    /// a list per call, so it is called only in updates outside the booked ranges.
    /// </summary>
    private static T? Find<T>() where T : Component
    {
        var found = new List<T>();
        Game.Current?.Root.GetComponentsInChildren(found, false);
        return found.Count > 0 ? found[0] : null;
    }
}
