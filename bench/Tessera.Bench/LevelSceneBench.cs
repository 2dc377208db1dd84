using BenchmarkDotNet.Attributes;
using Tessera.Desktop.Audio;
using Tessera.Desktop.Host;
using Tessera.Desktop.Platform;
using Tessera.Frame;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Templates;

namespace Tessera.Bench;

/// <summary>
/// One frame step of the level scene as the game runs it, on the largest shipped level: started through the
/// start-up with every service, the HUD, the bottom bar and the controller, the countdown running and the
/// pieces idle in the tray and on the board. A steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelSceneBench
{
    private string _folder = "";
    private SqlitePreferenceStore _store = null!;
    private Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = ResourceStore.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        _folder = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        ResourceStore.Configure(content, _folder);
        MDebug.enable = false;
        _store = SqlitePreferenceStore.OpenInFolder(_folder);
        _game = new Game(new HostServices
        {
            Clock = new SystemClock(),
            Device = new DesktopDeviceInfo(_folder, _ => { }),
            Preferences = _store,
            Http = null!,
            Audio = new SilentAudio(ResourceStore.ResolveFile),
            Application = new BenchApplication(),
            TextMeasure = null!,
        });
        var level = DropTestBench.LargestLevel(content);
        GameTemplates.RegisterAll();
        GameCtrl_puzzle.DevelopmentLevel = level;
        StartSceneTemplate.Open(_game.Root, "GameScene");
        GameCtrl_puzzle? ctrl = null;
        for (var i = 0; i < 1200 && !(PartMgr_puzzle.instance.IsBuilt && DataMgr.instance.gState == GameState.Play); i++)
        {
            _game.Step(1f / 60f);
            ctrl ??= SceneMgr.objCurScene?.GetComponent<GameCtrl_puzzle>();
        }
        if (ctrl?.pTime == null || DataMgr.instance.gState != GameState.Play)
        {
            throw new InvalidOperationException("the level scene did not start");
        }
        if (DataMgr.instance.tTime == 0)
        {
            // An untimed level: its clock runs all the same, so the step pays for the countdown.
            ctrl.pTime.Node.SetActive(true);
            ctrl.pTime.InitTime(3600, null).Play();
        }
        // Half the pieces on their cells, the rest in the tray.
        var n = 0;
        foreach (var part in PartMgr_puzzle.instance.partDict.Values)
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
        PartMgr_puzzle.instance.refreshPart(false);
        for (var i = 0; i < 300; i++)
        {
            _game.Step(1f / 60f);
        }
        Console.WriteLine($"// level {level}: {PartMgr_puzzle.instance.gridBGBlock.Count} cells, {PartMgr_puzzle.instance.partDict.Count} pieces, countdown at {ctrl.pTime.nTime} s");
    }

    [Benchmark]
    public void Step() => _game.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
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
