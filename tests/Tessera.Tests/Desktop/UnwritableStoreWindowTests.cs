using Microsoft.Data.Sqlite;
using Tessera.Tests.Support;

namespace Tessera.Tests.Desktop;

/// <summary>The game in its window with its data folder on a small disk that is full.</summary>
public sealed class UnwritableStoreWindowTests
{
    [SmallDiskWindowFact]
    public void On_a_full_disk_the_game_runs_tells_the_player_once_and_the_stored_file_stays_whole()
    {
        using var disk = SmallDisk.Mount(4);
        var data = Path.Combine(disk.Path, "data");
        Assert.Equal(0, TesseraProcess.Run("--frames", "120", "--data-dir", data).ExitCode);
        disk.Fill();

        var full = TesseraProcess.Run("--verbose", "--frames", "300", "--data-dir", data);

        Assert.Equal(0, full.ExitCode);
        Assert.Contains("this run plays on what", full.Output);
        Assert.Single(full.Output.Split('\n'), l => l.Contains("StorageMgr: the player is told"));
        disk.Free();
        using var c = new SqliteConnection("Data Source=" + Path.Combine(data, "preferences.db") + ";Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        Assert.Equal("ok", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'Other.openNum';";
        Assert.Equal(1L, cmd.ExecuteScalar());
    }
}

/// <summary>A window test on a <see cref="SmallDisk"/>: skipped without a display or where no small disk can be mounted.</summary>
public sealed class SmallDiskWindowFactAttribute : FactAttribute
{
    public SmallDiskWindowFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip ?? new SmallDiskFactAttribute().Skip;
    }
}
