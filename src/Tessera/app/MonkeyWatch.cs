using System.Globalization;
using System.Text.Json;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Sudoku;

namespace Tessera.App;

/// <summary>
/// What the monkey player watches and remembers across its simulated restarts: the steps it took, the gold
/// and props it saw, the clock under overlays, the saves, the log and the memory. <see cref="Check"/> runs
/// once a frame and names the first rule the game broke; it reads a few counts and flags, so it costs next
/// to nothing, and the walks over the tree and the heap run once every <see cref="MemoryEveryFrames"/> frames.
/// </summary>
public sealed partial class MonkeyWatch
{
    /// <summary>Steps kept for the report.</summary>
    public const int StepsKept = 40;

    /// <summary>Frames a tap (or Enter on a dialog) explains a change of gold or props: buttons spend and grant at once.</summary>
    public const int InputExplainsFrames = 30;

    /// <summary>Frames an advert's close or reward explains a change (its callback may come a frame late).</summary>
    public const int AdvertExplainsFrames = 60;

    /// <summary>Frames an overlay must lie over play before the clock has to stand still.</summary>
    public const int CoveredGraceFrames = 3;

    /// <summary>Frames a game in play may go without a save (a save follows its move within a frame or two).</summary>
    public const int UnsavedGraceFrames = 30;

    public const int MemoryEveryFrames = 600;

    /// <summary>How far the heap, after a collection, may grow over its first measure at one minute.</summary>
    public const long HeapGrowthAllowed = 256L * 1024 * 1024;

    /// <summary>How far the live tree may grow over its size at one minute.</summary>
    public const int NodeGrowthAllowed = 4000;

    private static readonly PropID[] Props = [PropID.Money, PropID.Hint, PropID.Cancel, PropID.Rotation];

    private readonly string[] _steps = new string[StepsKept];
    private int _stepCount;
    private readonly int[] _counts = new int[Props.Length];
    private bool _countsKnown;
    private readonly Queue<long> _causes = new();
    private int _coveredFrames;
    private float _lastTimeLeft = -1;
    private Tweener? _lastCountdown;
    private int _unsavedFrames;
    private long _firstHeap = -1;
    private int _firstNodes = -1;
    private Action<string>? _wrapped;
    private Action<string>? _sink;

    public MonkeyWatch(int seed, double minutes)
    {
        Seed = seed;
        Minutes = minutes;
    }

    public int Seed { get; }

    public double Minutes { get; }

    /// <summary>Game seconds played, over every start.</summary>
    public double Seconds { get; private set; }

    /// <summary>Frames played, over every start.</summary>
    public long Frames { get; private set; }

    public int Restarts { get; private set; }

    public bool TimeUp => Seconds >= Minutes * 60;

    /// <summary>The first rule broken, once one is.</summary>
    public string? Broken { get; private set; }

    /// <summary>The first error line of the log, or a save set aside, seen since the last check.</summary>
    private string? _logFault;

    /// <summary>What the quit kept: the saves' texts, the counts and the scene, for the check after the restart.</summary>
    public string? LevelSaveAtQuit { get; private set; }

    public string? SudokuSaveAtQuit { get; private set; }

    public string SceneAtQuit { get; private set; } = string.Empty;

    private readonly int[] _countsAtQuit = new int[Props.Length];

    /// <summary>After a restart: the counts have not been compared with those at the quit yet.</summary>
    private bool _countsToCompare;

    // ---- the steps -----------------------------------------------------------------------------

    /// <summary>Notes a step the monkey takes, for the report.</summary>
    public void Note(string step) =>
        _steps[_stepCount++ % StepsKept] = "  " + Frames.ToString(CultureInfo.InvariantCulture) + ": " + step;

    private readonly SortedDictionary<string, int> _screens = new(StringComparer.Ordinal);

    /// <summary>Counts an action taken on the screen or dialog <paramref name="name"/>.</summary>
    public void Seen(string name) => _screens[name] = _screens.TryGetValue(name, out var n) ? n + 1 : 1;

    /// <summary>The screens and dialogs acted on, with how often: "MainScene 12, SettingDialog 3, ...".</summary>
    public string ScreensSeen()
    {
        var parts = new List<string>();
        foreach (var (name, n) in _screens)
        {
            parts.Add(name + " " + Num(n));
        }
        return string.Join(", ", parts);
    }

    /// <summary>The steps that led here, oldest first.</summary>
    public IEnumerable<string> RecentSteps()
    {
        var from = Math.Max(0, _stepCount - StepsKept);
        for (var i = from; i < _stepCount; i++)
        {
            yield return _steps[i % StepsKept];
        }
    }

    /// <summary>The player tapped, or pressed Enter or Space: what follows may change the counts (drags and other keys never do).</summary>
    public void Tapped() => AddCause(InputExplainsFrames);

    /// <summary>An advert closed or paid out.</summary>
    public void Advert() => AddCause(AdvertExplainsFrames);

    private void AddCause(int frames)
    {
        if (_causes.Count > 64)
        {
            _causes.Dequeue();
        }
        _causes.Enqueue(Frames + frames);
    }

    /// <summary>Records the first broken rule (later ones are consequences).</summary>
    public void Break(string why) => Broken ??= why;

    // ---- the log ------------------------------------------------------------------------------

    /// <summary>Listens to the log (once per sink: a test's fresh start puts its own sink in place).</summary>
    public void WatchLog()
    {
        if (_sink != null && ReferenceEquals(MDebug.Sink, _sink))
        {
            return;
        }
        _wrapped = MDebug.Sink;
        var wrapped = _wrapped;
        _sink = line =>
        {
            wrapped?.Invoke(line);
            if (_logFault == null && (MDebug.IsErrorLine(line) || line.Contains("set aside", StringComparison.Ordinal)))
            {
                _logFault = MDebug.StripTags(line);
            }
        };
        MDebug.Sink = _sink;
    }

    /// <summary>Puts back the sink the watch wrapped.</summary>
    public void StopWatchingLog()
    {
        if (_sink != null && ReferenceEquals(MDebug.Sink, _sink))
        {
            MDebug.Sink = _wrapped;
        }
        _sink = null;
    }

    // ---- what the game shows ------------------------------------------------------------------

    public static GameCtrl_puzzle? LevelController() =>
        SceneMgr.objCurScene is { IsDestroyed: false } scene ? scene.GetComponent<GameCtrl_puzzle>() : null;

    public static GameCtrl_sudoku? SudokuController() =>
        SceneMgr.objCurScene is { IsDestroyed: false } scene ? scene.GetComponent<GameCtrl_sudoku>() : null;

    public static int PlacedPieces() => LevelController()?.Pieces.Board.PlacedCount ?? 0;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static string F(float f) => f.ToString("F1", CultureInfo.InvariantCulture);

    private static string Mb(long bytes) => (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture);
}
