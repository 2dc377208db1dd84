using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.App;
using Tessera.Core;
using Tessera.Desktop.Audio;
using Tessera.Desktop.Host;
using Tessera.Desktop.Platform;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;

namespace Tessera.Bench;

/// <summary>
/// One frame step of the level scene as the game runs it, on the largest shipped level: started through the
/// start-up with every service, the HUD, the bottom bar and the controller, the countdown running and the
/// pieces idle in the tray and on the board. A steady frame must allocate nothing.
/// <para>
/// Beside it, the same scene while a tray piece is dragged round the board through the pointer
/// (<see cref="LevelDragBench"/>) and under the victory dialog once it has opened (<see cref="VictoryDialogBench"/>).
/// </para>
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelSceneBench
{
    private LevelSceneWorld _world = null!;

    [GlobalSetup]
    public void Setup() => _world = LevelSceneWorld.Open();

    [Benchmark]
    public void Step() => _world.Game.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>A steady frame of the level scene while a piece taken from the board is carried round it: the pointer moves every frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelDragBench
{
    private const int CircleFrames = 120;

    private LevelSceneWorld _world = null!;
    private Vector2 _board;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = LevelSceneWorld.Open();
        var game = _world.Game;
        var mgr = BenchGame.LevelPieces;
        // A piece on the board: the tray's view holds none of those left in it at this layout.
        var piece = mgr.partDict.Values.First(p => p.bIsPlace && p.tranform != null);
        _board = mgr.gridBG!.Position;
        game.Pointer.SetPointer(game.Camera.WorldToScreen(piece.tranform!.Position), true);
        game.Step(1f / 60f);
        // Round the circle twice, so every preview the path crosses has been shown once.
        for (var i = 0; i < CircleFrames * 2; i++)
        {
            Step();
        }
        if (_world.Ctrl.operation?.curOperatePart == null)
        {
            throw new InvalidOperationException("the drag did not take the piece");
        }
    }

    [Benchmark]
    public void Step()
    {
        var game = _world.Game;
        var angle = _frame++ % CircleFrames / (float)CircleFrames * MathF.Tau;
        var at = _board + (new Vector2(MathF.Sin(angle), 1f - MathF.Cos(angle)) * 200f);
        game.Pointer.SetPointer(game.Camera.WorldToScreen(at), true);
        game.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>A steady frame of the level scene under the victory dialog, once its entrance is over.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class VictoryDialogBench
{
    private LevelSceneWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = LevelSceneWorld.Open();
        if (SceneMgr.AddNode<VictoryDialog>(VictoryDialog.Path) == null)
        {
            throw new InvalidOperationException("no victory dialog");
        }
        for (var i = 0; i < 300; i++)
        {
            _world.Game.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Step() => _world.Game.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>
/// One second of the level scene under the revive offer while its countdown ring runs down: sixty frames, the ring
/// moving in each and its digit changing once (with its tick). The offer is opened again before its five seconds
/// run out, outside the measured seconds.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PictureLevelBench.SlowCallConfig))]
public class ReviveCountdownBench
{
    private const int FramesPerSecond = 60;

    private LevelSceneWorld _world = null!;
    private ResurgenceDialog? _offer;

    [GlobalSetup]
    public void Setup()
    {
        _world = LevelSceneWorld.Open();
        Reopen();
        // Once round the countdown's ticks first, so each has been heard and drawn once.
        for (var i = 0; i < 5; i++)
        {
            Second();
        }
    }

    [IterationSetup]
    public void Reopen()
    {
        if (_offer != null)
        {
            SceneMgr.RemoveDialog(_offer.Node);
            _offer.Node.Destroy();
        }
        _offer = SceneMgr.AddNode<ResurgenceDialog>(ResurgenceDialog.Path) ?? throw new InvalidOperationException("no revive offer");
        _offer.Init(GameCtrl_puzzle.TimeUpText);
        _offer.Show();
        // Its entrance, then the first second of the ring.
        for (var i = 0; i < 90; i++)
        {
            _world.Game.Step(1f / FramesPerSecond);
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerSecond)]
    public void Second()
    {
        for (var i = 0; i < FramesPerSecond; i++)
        {
            _world.Game.Step(1f / FramesPerSecond);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>
/// A frame of the level list over the level scene while the wheel scrolls it, a notch a frame, down to its end
/// and back: rows come into view and go out of it (their buttons switched on and off) every few frames.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelListScrollBench
{
    private LevelSceneWorld _world = null!;
    private LevelSelect_puzzle _list = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = LevelSceneWorld.Open();
        _world.Ctrl.OnSetUp("level");
        var found = new List<LevelSelect_puzzle>();
        SceneMgr.tfTopRoot?.GetComponentsInChildren(found);
        _list = found.Count > 0 ? found[0] : throw new InvalidOperationException("no level list");
        for (var i = 0; i < 60 && !_list.IsFilled; i++)
        {
            _world.Game.Step(1f / 60f);
        }
        var game = _world.Game;
        game.Pointer.SetPointer(game.Camera.WorldToScreen(_list.scroll!.Node.Position), false);
        for (var i = 0; i < 60; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public void Step()
    {
        // Twenty notches down, twenty back up.
        _world.Game.Pointer.AddWheel(new Vector2(0, (_frame++ / 20) % 2 == 0 ? -1 : 1));
        _world.Game.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>
/// The level scene on the largest shipped level, started through the start-up with every service, records in a
/// throw-away store; the countdown running, half the pieces on their cells and the rest in the tray.
/// </summary>
internal sealed class LevelSceneWorld : IDisposable
{
    private string _folder = "";
    private SqlitePreferenceStore _store = null!;

    public Game Game { get; private set; } = null!;

    public GameCtrl_puzzle Ctrl { get; private set; } = null!;

    public static LevelSceneWorld Open()
    {
        var w = new LevelSceneWorld();
        var content = ResourceStore.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        w._folder = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(w._folder);
        ResourceStore.Configure(content, w._folder);
        MDebug.enable = false;
        w._store = SqlitePreferenceStore.OpenInFolder(w._folder);
        w.Game = new Game(new HostServices
        {
            Clock = new SystemClock(),
            Device = new DesktopDeviceInfo(w._folder, _ => { }),
            Preferences = w._store,
            Http = null!,
            Audio = new SilentAudio(ResourceStore.ResolveFile),
            Application = new BenchApplication(),
            TextMeasure = null!,
        });
        w.Game.Camera.SetScreenSize(new Vector2(HostOptions.DefaultWidth, HostOptions.DefaultHeight));
        var level = DropTestBench.LargestLevel(content);
        GameTemplates.RegisterAll();
        GameCtrl_puzzle.DevelopmentLevel = level;
        StartSceneTemplate.Open(w.Game.Root, "GameScene");
        GameCtrl_puzzle? ctrl = null;
        for (var i = 0; i < 1200 && !(BenchGame.LevelPieces.IsBuilt && DataMgr.instance.gState == GameState.Play); i++)
        {
            w.Game.Step(1f / 60f);
            ctrl ??= SceneMgr.objCurScene?.GetComponent<GameCtrl_puzzle>();
        }
        if (ctrl?.pTime == null || DataMgr.instance.gState != GameState.Play)
        {
            throw new InvalidOperationException("the level scene did not start");
        }
        w.Ctrl = ctrl;
        if (DataMgr.instance.tTime == 0)
        {
            // An untimed level: its clock runs all the same, so the step pays for the countdown.
            ctrl.pTime.Node.SetActive(true);
            ctrl.pTime.InitTime(3600, null).Play();
        }
        // Half the pieces on their cells, the rest in the tray.
        var n = 0;
        foreach (var part in BenchGame.LevelPieces.partDict.Values)
        {
            if (n++ % 2 == 0)
            {
                ctrl.operation!.curOperatePart = part;
                foreach (var block in part.blockDict.Values)
                {
                    block.gradBlockCoord = block.coord;
                }
                ctrl.operation.placePartToGrid(part);
                ctrl.operation.setPartPlaceSuccess(part, true);
                ctrl.operation.curOperatePart = null;
            }
        }
        BenchGame.LevelPieces.refreshPart(false);
        for (var i = 0; i < 300; i++)
        {
            w.Game.Step(1f / 60f);
        }
        Console.WriteLine($"// level {level}: {BenchGame.LevelPieces.gridBGBlock.Count} cells, {BenchGame.LevelPieces.partDict.Count} pieces, countdown at {ctrl.pTime.nTime} s");
        return w;
    }

    public void Dispose()
    {
        MDebug.enable = true;
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class BenchApplication : IApplication
    {
        public int TargetFrameRate { get; set; } = 60;

        public bool MultiTouchEnabled { get; set; }

        public bool NeverSleep { get; set; }

        public void Quit()
        {
        }
    }
}
