/*
 * Tests that the game plays on when its store cannot write, and that held values reach the disk
 * once it can. Most tests follow one path: start a world, store something, make writing fail by
 * filling a small mounted disk or removing the folder, set more values, make room, and restart to
 * see what was really stored. Between failure and recovery the store answers from memory and
 * counts the held keys in Unwritten. The last test goes through the whole game to see what the
 * player is told.
 */
using DataCenter;
using Microsoft.Data.Sqlite;
using Tessera.App;
using Tessera.Core;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Data;

/// <summary>The records over a real store whose disk fills up, turns read-only or loses its folder while the game runs.</summary>
public sealed class UnwritableStoreTests
{
    [SmallDiskFact]
    public void A_full_disk_keeps_sets_in_memory_and_writes_them_all_once_there_is_room()
    {
        // The disk is declared before the world, so the world is disposed first and its database
        // is closed before the disk goes away.
        using var disk = SmallDisk.Mount();
        using var w = new DataWorld(folder: Path.Combine(disk.Path, "data"));
        w.Start();
        DB.User.Curlv = 4;
        DB.Bag.Modify(PropID.Money, -100, false);
        disk.Fill();

        DB.User.Curlv = 5;
        DB.User.BMusic = false;
        DB.DataSudoku.BestScore = 900;

        // At least three, one for each set below the fill; the game may hold further keys of its
        // own.
        Assert.True(w.Store.Unwritten >= 3);
        Assert.Equal(5, DB.User.Curlv);
        Assert.Equal(5, w.Store.GetInt("User.curlv"));
        // Three sets failed but one line is logged, so a full disk does not flood the log.
        Assert.Single(w.Log, l => l.Contains("cannot write") && l.Contains("kept in memory"));

        disk.Free();
        // Freeing space does nothing by itself. It is the next set that tries the disk again and
        // takes the held values with it.
        DB.User.Curlv = 6;

        Assert.Equal(0, w.Store.Unwritten);
        Assert.Contains(w.Log, l => l.Contains("writing works again"));
        w.Restart();
        w.Start();
        Assert.Equal(6, DB.User.Curlv);
        Assert.False(DB.User.BMusic);
        Assert.Equal(900, DB.DataSudoku.BestScore);
        Assert.Equal(400, DB.Bag.GetProp(PropID.Money));
        AssertIntact(w);
    }

    [SmallDiskFact]
    public void What_was_stored_before_the_disk_filled_survives_a_close_while_it_is_still_full()
    {
        using var disk = SmallDisk.Mount();
        using var w = new DataWorld(folder: Path.Combine(disk.Path, "data"));
        w.Start();
        DB.User.Curlv = 4;
        disk.Fill();
        // Many sets of growing text, 2000 to 2049 characters, keep the store trying to write to
        // the full disk.
        for (var i = 0; i < 50; i++)
        {
            DB.DataSudoku.CurScore = i;
            DB.Other.LastLogin = new string('x', 2000 + i);
        }

        w.Restart();

        // The closing line lists keys that were still held. User.curlv is not among them, since
        // its 4 was written before the disk filled.
        Assert.Contains(w.Log, l => l.Contains("closing with") && l.Contains("User.curlv") == false && l.Contains("DataSudoku.curScore"));
        disk.Free();
        w.Start();
        // No moved-aside path means the database was opened where it lay and not set aside as
        // damaged.
        Assert.Null(w.Store.MovedAsidePath);
        Assert.Equal(4, DB.User.Curlv);
        AssertIntact(w);
    }

    [SmallDiskFact]
    public void A_run_started_on_a_full_disk_plays_on_the_stored_progress_in_memory_and_leaves_the_file_as_it_was()
    {
        using var disk = SmallDisk.Mount();
        using var w = new DataWorld(folder: Path.Combine(disk.Path, "data"));
        w.Start();
        DB.User.Curlv = 9;
        // The store is closed first so that the bytes read next are the finished file.
        w.Store.Dispose();
        var before = File.ReadAllBytes(w.DbPath);
        disk.Fill();

        w.Restart();
        w.Start();
        Assert.Equal(9, DB.User.Curlv);
        DB.User.Curlv = 10;

        Assert.True(w.Store.Unwritten > 0);
        Assert.Equal(10, DB.User.Curlv);
        disk.Free();
        w.Restart();
        // The disk had room again before this restart, yet the file is the same byte for byte: a
        // run that began on a full disk does not write its held values at close. The 10 is lost
        // and the stored 9 returns. The comparison comes before Start, which may write.
        Assert.Equal(before, File.ReadAllBytes(w.DbPath));
        w.Start();
        Assert.Equal(9, DB.User.Curlv);
    }

    [SmallDiskFact]
    public void Held_sets_are_written_when_the_game_closes_once_the_disk_has_room()
    {
        using var disk = SmallDisk.Mount();
        using var w = new DataWorld(folder: Path.Combine(disk.Path, "data"));
        w.Start();
        disk.Fill();
        DB.User.Curlv = 8;
        // Flush reports failure and keeps the value held. No set follows the freeing of the disk,
        // so the close inside Restart is the only step left that can write the 8.
        Assert.False(w.Store.Flush());
        disk.Free();

        w.Restart();
        w.Start();

        Assert.Equal(8, DB.User.Curlv);
    }

    [Fact]
    public void A_data_folder_removed_under_the_game_is_made_again_with_everything_the_run_holds()
    {
        using var w = new DataWorld();
        w.Start();
        DB.User.Curlv = 4;
        DB.DataSudoku.BestScore = 77;
        // This key is set on the store directly and belongs to no record shown here, so it comes
        // back only if the store itself keeps all its values in memory.
        w.Store.SetInt("Interstitial_Play_Num", 3);

        Directory.Delete(w.Folder, recursive: true);
        // One set is enough to remake the folder and the file with every held value, not just the
        // new one.
        DB.User.Curlv = 5;

        Assert.True(File.Exists(w.DbPath));
        Assert.Equal(0, w.Store.Unwritten);
        Assert.Contains(w.Log, l => l.Contains("was removed while the game ran"));
        w.Restart();
        w.Start();
        Assert.Equal(5, DB.User.Curlv);
        Assert.Equal(77, DB.DataSudoku.BestScore);
        Assert.Equal(3, w.Store.GetInt("Interstitial_Play_Num"));
    }

    [Fact]
    public void A_removed_folder_that_cannot_be_made_again_holds_sets_until_it_can()
    {
        using var w = new DataWorld();
        w.Start();
        DB.User.Curlv = 4;
        Directory.Delete(w.Folder, recursive: true);
        // A file where the folder was: the folder cannot be made.
        File.WriteAllText(w.Folder, "");

        DB.User.Curlv = 5;
        DB.Bag.Modify(PropID.Hint, 2, false);
        Assert.Equal(5, DB.User.Curlv);
        Assert.Equal(5, w.Store.GetInt("User.curlv"));
        Assert.True(w.Store.Unwritten >= 2);
        Assert.Contains(w.Log, l => l.Contains("cannot be made again"));

        // With the blocking file gone, the next set makes the folder and writes what was held.
        // Hint is then its starting 3 plus 2.
        File.Delete(w.Folder);
        DB.User.Languageid = "en";
        Assert.Equal(0, w.Store.Unwritten);
        w.Restart();
        w.Start();
        Assert.Equal(5, DB.User.Curlv);
        Assert.Equal(5, DB.Bag.GetProp(PropID.Hint));
        Assert.Equal("en", DB.User.Languageid);
    }

    [Fact]
    public void The_player_is_told_once_in_a_run_that_progress_cannot_be_saved()
    {
        using var game = TestGame.Start();
        var store = game.Host.Preferences;
        store.WritesFail = true;

        DB.User.Curlv = 3;
        DB.User.BMusic = false;
        game.Host.StepSeconds(0.5f);
        // Writing works for one set and then fails again. The second failure must not bring a
        // second tip in the same run.
        store.WritesFail = false;
        DB.User.Curlv = 4;
        store.WritesFail = true;
        DB.User.Curlv = 5;
        game.Host.StepSeconds(0.5f);

        var tips = Tips(game);
        Assert.Single(tips);
        // The shown text is broken into lines, so the breaks become spaces before the phrase is
        // looked for.
        Assert.Contains("cannot be saved", tips[0].desTex!.Text.Replace("\n", " "));
        Assert.Equal(5, DB.User.Curlv);
        Assert.Equal(MainSceneTemplate.Name, SceneMgr.sCurSceneName);
    }

    private static List<TipDialog> Tips(TestGame game)
    {
        var list = new List<TipDialog>();
        SceneMgr.tfMainRoot!.GetComponentsInChildren(list, false);
        return list;
    }

    /// <summary>
    /// Opens the file over a connection of its own and runs SQLite's integrity check, which gives
    /// the single value ok for a sound database. Pooling is off so that disposing the connection
    /// really closes the file, which could otherwise stay open under the test's disk or folder.
    /// </summary>
    private static void AssertIntact(DataWorld w)
    {
        using var c = new SqliteConnection("Data Source=" + w.DbPath + ";Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        Assert.Equal("ok", cmd.ExecuteScalar());
    }
}
