using System.Text.Json;
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Desktop.Demo;
using Tessera.Desktop.Host;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Resume;
using Tessera.Sudoku;
using Tessera.Tests.Sudoku;
using Tessera.Tests.Support;

namespace Tessera.Tests.Desktop;

/// <summary>A game scene opened straight from the command line (--scene), on the records of a player who has a game to continue.</summary>
public sealed class DirectSceneTests
{
    [Fact]
    public void The_block_sudoku_scene_opened_directly_continues_the_saved_game_and_keeps_its_score()
    {
        MemoryPreferenceStore store;
        using (var played = new SudokuWorld())
        {
            played.Open();
            played.Op.Board.Score = 40;
            DB.DataSudoku.CurScore = 40;
            DB.DataSudoku.BestScore = 90;
            SudokuResume.Save(played.Ctrl);
            store = played.Host.Preferences;
        }
        Assert.Equal(40, SavedScore(store));

        FreshStart.ForgetRun();
        TemplateRegistry.Reset();
        DataMgr.instance.ResetForTests();
        PartInfo.ResetShared();
        StorageMgr.Store = null;
        var host = new TestHost(preferences: store);
        var log = new List<string>();
        MDebug.Sink = line => log.Add(MDebug.StripTags(line));
        try
        {
            Assert.Null(HostScenes.Open(new HostOptions { Scene = "sudokuGameScene" }, host.Root, log.Add));
            GameCtrl_sudoku? ctrl = null;
            for (var i = 0; i < 600 && ctrl is not { IsBuilt: true }; i++)
            {
                host.Step();
                ctrl = SceneMgr.objCurScene?.GetComponent<GameCtrl_sudoku>();
            }
            Assert.True(ctrl is { IsBuilt: true }, string.Join("\n", log));
            host.StepSeconds(0.5f);

            Assert.Contains(log, l => l.StartsWith("block sudoku continues: score 40", StringComparison.Ordinal));
            Assert.Equal((40, 90), (DB.DataSudoku.CurScore, DB.DataSudoku.BestScore));
            // The scene goes, as at a quit: the game it leaves is the one it continued.
            SceneMgr.objCurScene!.Destroy();
            host.Step();
            Assert.Equal(40, SavedScore(store));
        }
        finally
        {
            MDebug.Sink = null;
            FreshStart.ForgetRun();
            TemplateRegistry.Reset();
        }
    }

    private static int SavedScore(MemoryPreferenceStore store)
    {
        using var save = JsonDocument.Parse((string)store.Values[ResumeStore.SudokuKey]);
        return save.RootElement.GetProperty("curSocre").GetInt32();
    }
}
