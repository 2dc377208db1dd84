using System.Globalization;
using Tessera.App;
using Tessera.Core;
using Tessera.Desktop.Demo;
using Tessera.Desktop.Host;
using Tessera.Desktop.Text;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Services;

namespace Tessera.Bench;

/// <summary>
/// Resident memory over many levels in one process (<c>--memory --levels A-B</c>): the real level scene opens at
/// level A; each level is built, drawn for <see cref="SettleFrames"/> frames, then the next one is chosen as
/// from the level list, in the same scene. Prints the process's resident memory and the managed heap after
/// each level, and the growth from the first to the last.
/// <para>
/// With <c>--sudoku N</c> instead: the block-sudoku bot plays N moves in the real window from the main menu
/// (a game over is revived once, then restarted, and play goes on), and the same two figures are printed every
/// <see cref="SudokuEvery"/> moves, with the growth per move from the first row to the last.
/// </para>
/// </summary>
internal static class MemoryRun
{
    public const string Argument = "--memory";

    public const int SettleFrames = 30;

    public const string SudokuArgument = "--sudoku";

    /// <summary>Moves between two rows of the block-sudoku run.</summary>
    public const int SudokuEvery = 100;

    public static int Run(int first, int last)
    {
        var frames = (last - first + 1) * 400;
        var options = new HostOptions { Frames = frames, Scene = HostScenes.GameScene, Level = first };
        var (code, script) = ScriptedRun.Run<MemoryScript>(options, s =>
        {
            s.first = first;
            s.last = last;
        });
        if (code != 0 || script == null || script.rows.Count == 0)
        {
            Console.Error.WriteLine("memory: the level scene did not run (is there a display?)");
            return 1;
        }
        Console.WriteLine();
        Console.WriteLine($"Resident memory after each level, levels {first}-{last} in one process (MB)");
        Console.WriteLine($"{"level",6}{"resident",10}{"managed (live)",16}");
        foreach (var (level, resident, managed) in script.rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level,6}{resident / 1e6,10:0.0}{managed / 1e6,16:0.0}"));
        }
        var growth = script.rows[^1].Resident - script.rows[0].Resident;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"growth from level {script.rows[0].Level} to level {script.rows[^1].Level}: {growth / 1e6:+0.0;-0.0} MB; highest {MaxResident(script) / 1e6:0.0} MB"));
        if (script.rows.Count < last - first + 1)
        {
            Console.Error.WriteLine($"memory: only {script.rows.Count} levels ran");
            return 1;
        }
        return 0;
    }

    public static int RunSudoku(int moves)
    {
        var options = new HostOptions { Frames = moves * 300, Bot = "sudoku" };
        var (code, script) = ScriptedRun.Run<SudokuMemoryScript>(options, s => s.moves = moves);
        if (script == null || script.rows.Count == 0)
        {
            Console.Error.WriteLine("memory: block sudoku did not run (is there a display?)" + (script?.failure is { } failed ? ": " + failed : string.Empty));
            return 1;
        }
        Console.WriteLine();
        Console.WriteLine($"Resident memory every {SudokuEvery} block-sudoku moves, {moves} moves in one process (MB)");
        Console.WriteLine($"{"moves",6}{"resident",10}{"managed (live)",16}{"font sizes made",17}");
        foreach (var (made, resident, managed, sizes) in script.rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{made,6}{resident / 1e6,10:0.0}{managed / 1e6,16:0.0}{sizes,17}"));
        }
        var first = script.rows[0];
        var last = script.rows[^1];
        var perMove = last.Moves > first.Moves ? (last.Resident - first.Resident) / (double)(last.Moves - first.Moves) : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"growth from move {first.Moves} to move {last.Moves}: {(last.Resident - first.Resident) / 1e6:+0.0;-0.0} MB ({perMove / 1e3:+0.00;-0.00} kB a move); managed {(last.Managed - first.Managed) / 1e6:+0.0;-0.0} MB"));
        if (code != 0 || last.Moves < moves)
        {
            Console.Error.WriteLine($"memory: only {last.Moves} moves were made" + (script.failure is { } why ? ": " + why : string.Empty));
            return 1;
        }
        return 0;
    }

    /// <summary>Keeps the block-sudoku bot playing and records memory every <see cref="SudokuEvery"/> moves.</summary>
    private sealed class SudokuMemoryScript : Component
    {
        public int moves;
        public readonly List<(int Moves, long Resident, long Managed, int FontSizes)> rows = new();
        public string? failure;
        private SudokuAutoplayer? _bot;

        protected internal override void Update(float dt)
        {
            if (_bot == null)
            {
                // A player past level twelve, who has seen the block-sudoku lesson: the menu offers the mode.
                DB.User.Curlv = 12;
                DB.Other.NoviceSudoku = true;
                var bots = new List<SudokuAutoplayer>();
                Node.Game!.Root.GetComponentsInChildren(bots);
                if (bots.Count == 0)
                {
                    return;
                }
                _bot = bots[0];
                // Plays on past every game over (the first revived, each later one restarted).
                _bot.games = -1;
            }
            // The advert that comes with a restart now and then is closed at once, as a player closes it.
            (Node.Game!.Services.AdMediation as HouseAdSdk)?.CloseCard();
            if (_bot.failed || _bot.done)
            {
                failure = _bot.step;
                Node.Game!.Services.Application.Quit();
                return;
            }
            var made = _bot.movesMade;
            if (made > 0 && made % SudokuEvery == 0 && (rows.Count == 0 || rows[^1].Moves != made))
            {
                rows.Add((made, ResidentBytes(), GC.GetTotalMemory(true), FontCache.SizesMade));
                if (made >= moves)
                {
                    Node.Game!.Services.Application.Quit();
                }
            }
        }
    }

    private static long MaxResident(MemoryScript script)
    {
        long max = 0;
        foreach (var row in script.rows)
        {
            max = Math.Max(max, row.Resident);
        }
        return max;
    }

    /// <summary>The process's resident set in bytes (Linux), or 0.</summary>
    public static long ResidentBytes()
    {
        try
        {
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(fields[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>Steps through the levels and records memory after each.</summary>
    private sealed class MemoryScript : Component
    {
        public int first;
        public int last;
        public readonly List<(int Level, long Resident, long Managed)> rows = new();
        private int _level;
        private int _settled = -1;

        protected internal override void Update(float dt)
        {
            if (_level == 0)
            {
                _level = first;
            }
            var ready = BenchGame.LevelPieces.IsBuilt && DataMgr.instance.gState == GameState.Play && DataMgr.instance.curlevel == _level;
            if (!ready)
            {
                return;
            }
            if (++_settled < SettleFrames)
            {
                return;
            }
            _settled = -1;
            // Resident memory as it stands; then the managed heap's live size, which a leak would grow.
            var resident = ResidentBytes();
            rows.Add((_level, resident, GC.GetTotalMemory(true)));
            if (_level >= last)
            {
                Node.Game!.Services.Application.Quit();
                return;
            }
            _level++;
            SceneMgr.objCurScene?.GetComponent<GameCtrl_puzzle>()?._selectLevel(_level);
        }
    }
}
