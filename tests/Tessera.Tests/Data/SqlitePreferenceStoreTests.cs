using DataCenter;
using Microsoft.Data.Sqlite;
using Tessera.Desktop.Platform;

namespace Tessera.Tests.Data;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Entries_are_typed_and_on_disk_when_a_set_returns()
    {
        var s = _w.Store;
        s.SetInt("i", -7);
        s.SetFloat("f", 0.1f);
        s.SetString("s", "ünï \"q\" 字");
        s.SetString("big", new string('x', 8_000_000));
        s.SetFloat("nan", float.NaN);

        // A second connection sees every committed set: nothing waits in this process.
        using (var other = new SqliteConnection("Data Source=" + _w.DbPath + ";Pooling=false"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM prefs; ";
            Assert.Equal(4L, cmd.ExecuteScalar());
            cmd.CommandText = "PRAGMA journal_mode;";
            Assert.Equal("wal", cmd.ExecuteScalar());
        }
        Assert.Equal(-7, s.GetInt("i"));
        Assert.Equal(0.1f, s.GetFloat("f"));
        Assert.Equal("ünï \"q\" 字", s.GetString("s"));
        Assert.Equal(8_000_000, s.GetString("big").Length);
        Assert.False(s.HasKey("nan"));
        Assert.Contains(_w.Log, l => l.Contains("write nan failed"));

        // Another kind than the one written reads as the default.
        Assert.Equal(9, s.GetInt("s", 9));
        Assert.Equal(2f, s.GetFloat("i", 2f));
        Assert.Equal("d", s.GetString("f", "d"));

        s.SetString("i", "now text");
        Assert.Equal(1, s.GetInt("i", 1));
        s.DeleteKey("i");
        Assert.False(s.HasKey("i"));
        Assert.True(s.HasKey("f"));
        s.DeleteAll();
        Assert.False(s.HasKey("f"));
    }

    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "not a database", "this is no database, just text"u8.ToArray() },
        { "a damaged database", DamagedDatabase() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_on_defaults(string what, byte[] bytes)
    {
        _w.Store.SetInt("User.curlv", 7);
        _w.Restart();
        _w.Store.Dispose();
        File.WriteAllBytes(_w.DbPath, bytes);
        File.Delete(_w.DbPath + "-wal");
        File.Delete(_w.DbPath + "-shm");

        _w.Restart();
        _w.Start();

        Assert.NotNull(_w.Store.MovedAsidePath);
        Assert.Equal(bytes, File.ReadAllBytes(_w.Store.MovedAsidePath!));
        Assert.Contains(_w.Log, l => l.Contains("cannot be read") && l.Contains(_w.Store.MovedAsidePath!));
        Assert.Equal(0, DB.User.Curlv);
        DB.User.Curlv = 2;
        Assert.Equal(2, _w.Store.GetInt("User.curlv"));
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_database_of_another_layout_is_kept_aside_too()
    {
        _w.Restart();
        _w.Store.Dispose();
        File.Delete(_w.DbPath);
        using (var c = new SqliteConnection("Data Source=" + _w.DbPath + ";Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs (name TEXT, n INTEGER); INSERT INTO prefs VALUES ('a', 1);";
            cmd.ExecuteNonQuery();
        }

        _w.Restart();

        Assert.NotNull(_w.Store.MovedAsidePath);
        Assert.True(File.Exists(_w.Store.MovedAsidePath));
        _w.Store.SetInt("k", 1);
        Assert.Equal(1, _w.Store.GetInt("k"));
    }

    [Fact]
    public void A_file_that_cannot_be_reached_is_left_alone_and_the_run_keeps_preferences_in_memory()
    {
        _w.Restart();
        _w.Store.Dispose();
        foreach (var f in Directory.GetFiles(_w.Folder))
        {
            File.Delete(f);
        }
        Directory.CreateDirectory(_w.DbPath);

        _w.Restart();
        _w.Start();

        Assert.Equal(":memory:", _w.Store.FilePath);
        Assert.Null(_w.Store.MovedAsidePath);
        Assert.True(Directory.Exists(_w.DbPath));
        DB.User.Curlv = 3;
        Assert.Equal(3, _w.Store.GetInt("User.curlv"));
        Assert.True(_w.Store.Unwritten > 0);
    }

    /// <summary>A real database whose pages past the header are overwritten.</summary>
    private static byte[] DamagedDatabase()
    {
        var path = Path.Combine(Path.GetTempPath(), "tessera-damaged-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var store = SqlitePreferenceStore.Open(path))
            {
                for (var i = 0; i < 300; i++)
                {
                    store.SetString("key" + i, new string('v', 200));
                }
            }
            using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=false"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
                cmd.ExecuteNonQuery();
            }
            var bytes = File.ReadAllBytes(path);
            for (var i = 4096; i < bytes.Length; i++)
            {
                bytes[i] = (byte)(i * 31);
            }
            return bytes;
        }
        finally
        {
            foreach (var f in new[] { path, path + "-wal", path + "-shm" })
            {
                File.Delete(f);
            }
        }
    }
}
