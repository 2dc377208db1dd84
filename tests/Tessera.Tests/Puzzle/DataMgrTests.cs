/*
 * Checks how DataMgr turns a level number into a layout, and its smaller helpers for gold,
 * duration and random ranges. The constructor writes layouts and a level list into a PuzzleWorld's
 * content, then calls Init, which has to come after the files exist. A listed level goes through
 * the list to its layout file, an unlisted one draws a layout from 1 to 59, and the level 999
 * switch overrides both. DataMgr is a shared instance, so its state is set up again for each test.
 */
using System.Text.Json;
using Tessera.Core;
using Tessera.Model;

namespace Tessera.Tests.Puzzle;

public sealed class DataMgrTests : IDisposable
{
    private readonly PuzzleWorld _w = new();
    private readonly DataMgr _data = DataMgr.instance;

    public DataMgrTests()
    {
        for (var n = 1; n <= 59; n++)
        {
            _w.WriteText($"Levels/level{n}/data.json", "{\"lvId\":" + n + "}");
        }
        _w.WriteText("Levels/level999/data.json", "{\"lvId\":999,\"levelType\":2}");
        // Levels 1 and 2 lead to layouts 4 and 9, so level and layout numbers can't be mixed up
        // unnoticed; level 3 leads to 77, for which no file is written.
        _w.WriteText("Levels/dataLevel.json", """{"1":{"levelID":1,"dataConfig":4},"2":{"levelID":2,"dataConfig":9},"3":{"levelID":3,"dataConfig":77}}""");
        _data.Init();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_listed_level_resolves_to_its_layout_once_and_from_the_cache_after()
    {
        _data.setCurLevel(2);
        // The argument -5 names no level, so the current level 2 decides, and the list turns it
        // into layout 9.
        var first = _data.GetLevelData(-5);
        Assert.Equal(9, first!.lvId);
        // With the file gone, only a cached object can still answer; after Clear the same request
        // has to read the file again and yields null.
        File.Delete(Path.Combine(_w.Content, "Levels/level9/data.json"));
        Assert.Same(first, _data.getCurLevelData());
        Assert.Contains("获取关卡数据2", _w.Log);
        Assert.Contains("DataMrg GetLevelData ===============9", _w.Log);

        _data.Clear();
        Assert.Null(_data.GetLevelData(2));
        Assert.Contains("找不到level9配置数据", _w.Log);
    }

    [Fact]
    public void Block_sudoku_asks_always_give_layout_999()
    {
        _data.setIsLevel999(true);
        _data.setCurLevel(1);
        Assert.Equal(999, _data.GetLevelData(1)!.lvId);
        Assert.Same(_data.GetLevelData(1), _data.GetLevelDataByConfigLevel(7));
    }

    [Fact]
    public void An_unlisted_level_keeps_one_random_layout_until_the_level_changes()
    {
        var seen = new HashSet<int>();
        for (var round = 0; round < 40; round++)
        {
            _data.setCurLevel(100 + round);
            var layout = _data.GetLevelData(0)!;
            Assert.InRange(layout.lvId, 1, 59);
            Assert.Same(layout, _data.GetLevelData(0));
            Assert.Same(layout, _data.getCurLevelData());
            seen.Add(layout.lvId);
        }
        // Forty draws from 59 layouts giving five or fewer different ones is practically
        // impossible unless the draw is stuck.
        Assert.True(seen.Count > 5, "different levels draw different layouts");
        // The last round used level 100 + 39 = 139.
        Assert.Contains("找不到关卡数据139 随机", _w.Log);
    }

    [Fact]
    public void Init_draws_the_random_layout_again()
    {
        _data.setCurLevel(500);
        var drawn = new HashSet<int>();
        for (var i = 0; i < 20; i++)
        {
            _data.Init();
            drawn.Add(_data.GetLevelData(0)!.lvId);
        }
        Assert.True(drawn.Count > 1);
    }

    [Fact]
    public void A_listed_level_with_a_missing_layout_yields_none()
    {
        _data.setCurLevel(3);
        Assert.Null(_data.GetLevelData(3));
        Assert.Contains("找不到level77配置数据", _w.Log);
    }

    [Fact]
    public void Without_a_level_list_every_level_takes_a_random_layout()
    {
        // Init has already read the list once, so it must run again to notice the deletion.
        File.Delete(Path.Combine(_w.Content, "Levels/dataLevel.json"));
        _data.Init();
        Assert.Contains(_w.Log, l => l.Contains("level list Levels/dataLevel is missing or unreadable", StringComparison.Ordinal));
        _data.setCurLevel(1);
        Assert.InRange(_data.GetLevelData(1)!.lvId, 1, 59);
    }

    [Fact]
    public void A_layout_without_a_time_limit_has_none()
    {
        _data.setCurLevel(1);
        Assert.Equal(0, _data.GetLevelData(1)!.nTime);
    }

    [Fact]
    public void Advert_gold_lies_between_5_and_49()
    {
        var values = new HashSet<int>();
        for (var i = 0; i < 5000; i++)
        {
            values.Add(_data.GetLookADGold());
        }
        // Enumerable.Range takes a start and a count: 45 values from 5 end at 49. With 5000 draws,
        // missing one of them by chance is negligible.
        Assert.Equal(Enumerable.Range(5, 45), values.Order());
        Assert.Equal((5, 49), (DataMgr.LookADGoldMin, DataMgr.LookADGoldMax));
    }

    [Fact]
    public void Duration_adds_up_or_is_set()
    {
        _data.SetDuration(2.5f, true);
        // True replaces the stored duration and false adds to it: 2.5, then 2.5 + 1 = 3.5, then 0.
        _data.SetDuration(1f, false);
        Assert.Equal(3.5f, _data.duration);
        _data.SetDuration(0, true);
        Assert.Equal(0, _data.duration);
    }

    [Fact]
    public void GameRandom_ranges_exclude_their_end()
    {
        GameRandom.Seed(1);
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(GameRandom.Range(1, 60), 1, 59);
        }
    }
}
