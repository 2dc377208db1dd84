using BenchmarkDotNet.Attributes;
using Tessera.Sudoku;

namespace Tessera.Bench;

/// <summary>
/// One save of the block-sudoku game in progress on the fullest board (all 81 cells covered, three pieces in the
/// tray and one parked, the rotation badges on), written through to the desktop's SQLite store as after every
/// move; and a whole frame step of that game with the save in it. Single calls, no outlier dropped.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RecordWriteBench.SingleCallConfig))]
public class ResumeSaveBench
{
    private SudokuBenchWorld _w = null!;

    [GlobalSetup]
    public void Setup()
    {
        _w = SudokuBenchWorld.Open();
        var mgr = _w.Ctrl.partMgr;
        foreach (var id in mgr.partDict.Keys.Skip(1).ToList())
        {
            mgr.partDict[id].clearAndRemoveSelf();
            mgr.partDict.Remove(id);
        }
        _w.Op.putPartToDepositBox(mgr.partDict.Values.First());
        _w.Step(1f);
        _w.Op.setRotateState(true);
        for (var x = 1; x <= 9; x++)
        {
            for (var y = 1; y <= 9; y++)
            {
                _w.Fill(x, y);
            }
        }
        var save = SudokuResume.Capture(_w.Ctrl)!;
        Console.WriteLine($"// {save.parts.Count} pieces, {save.placeBlockCoords.Count} cells covered");
    }

    [Benchmark]
    public void SaveOnTheFullestBoard() => SudokuResume.Save(_w.Ctrl);

    [Benchmark]
    public void FrameWithASave()
    {
        _w.Game.Step(1f / 60f);
        SudokuResume.Save(_w.Ctrl);
    }
}
