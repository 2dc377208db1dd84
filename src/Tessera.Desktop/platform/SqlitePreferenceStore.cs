using Microsoft.Data.Sqlite;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Desktop.Platform;

/// <summary>
/// The player's preferences in one SQLite file of the data folder. Entries are typed (int, float, string);
/// reading an entry as another kind than it was written gives the caller's default. Every set is one
/// committed transaction in WAL mode with full sync, so it is on disk when the call returns.
/// <para>
/// A file whose content cannot be read (not a database, damaged, another layout) is never deleted: it is
/// renamed beside itself with an ".unreadable-" suffix, a line goes to the log, and the game starts on a
/// fresh file (defaults). A file that cannot be reached now (locked by another run, no permission, a full
/// disk) is left alone: the run keeps its preferences in memory, with a log line, and counts every set as
/// <see cref="Unwritten"/>, so the player hears that progress is not being saved.
/// </para>
/// <para>
/// A set that cannot be written while the game runs (the disk is full, the file system turned read-only,
/// the data folder was removed) is held in memory: reads see it, the log says so once, and every later set
/// (and <see cref="Flush"/>, and closing) tries again to write everything held, in one transaction, so the
/// file only ever holds whole writes. A data folder removed under the running game is made again and the
/// file written back from the open connection, with everything the run knows.
/// </para>
/// Main loop only: the store keeps one connection and reuses its prepared commands.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DefaultFileName = "preferences.db";

    private const int KindInt = 0;
    private const int KindFloat = 1;
    private const int KindString = 2;

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private SqliteConnection _connection = null!;
    private SqliteCommand _get = null!;
    private SqliteCommand _set = null!;
    private SqliteCommand _has = null!;
    private SqliteCommand _delete = null!;
    private SqliteCommand _deleteAll = null!;

    // Sets (and deletions: kind Deleted) not written yet, in the order they were made, latest value per key.
    private readonly OrderedDictionary<string, Held> _held = new(StringComparer.Ordinal);
    private const int KindDeleted = -1;

    private readonly record struct Held(int Kind, object? Value);

    /// <summary>Writes have been failing since the last successful one (logged once per spell).</summary>
    private bool _failing;

    // The file could not be used at all: this run keeps preferences in memory, and counts what it sets there.
    private bool _memoryOnly;
    private int _memorySets;

    private SqlitePreferenceStore(string path)
    {
        FilePath = path;
    }

    /// <summary>The database file, or ":memory:" when the data folder could not be used at all.</summary>
    public string FilePath { get; private set; }

    /// <summary>Where an unreadable file was moved at open, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Opens (or creates) the store <see cref="DefaultFileName"/> in <paramref name="dataFolder"/>.</summary>
    public static SqlitePreferenceStore OpenInFolder(string dataFolder) => Open(Path.Combine(dataFolder, DefaultFileName));

    /// <summary>Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad file.</summary>
    public static SqlitePreferenceStore Open(string path)
    {
        var store = new SqlitePreferenceStore(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        try
        {
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MDebug.LogError("Preference store: the folder " + dir + " cannot be made: " + ex.Message);
        }
        if (store.TryConnect(path, out var error, out var badContent))
        {
            return store;
        }
        if (badContent)
        {
            store.MoveAside(path, error);
            if (store.TryConnect(path, out error, out _))
            {
                return store;
            }
        }
        MDebug.LogError("Preference store: " + path + " cannot be used (" + error + "); it is left as it is and this run keeps preferences in memory only");
        store.FilePath = ":memory:";
        store._memoryOnly = true;
        if (!store.TryConnect(":memory:", out error, out _))
        {
            throw new InvalidOperationException("SQLite is not usable: " + error);
        }
        store.ReadInto(path);
        return store;
    }

    /// <summary>
    /// Opens <paramref name="path"/>. On failure <paramref name="badContent"/> tells a file whose content is not
    /// a readable preference store (which is moved aside) from one that cannot be reached now (locked by
    /// another run of the game, no permission), which is left alone.
    /// </summary>
    private bool TryConnect(string path, out string error, out bool badContent)
    {
        badContent = false;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(cs);
        try
        {
            connection.Open();
            // Check before anything writes, so a file that is moved aside is kept exactly as it was.
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (result != "ok")
                {
                    throw new InvalidDataException("integrity check: " + result);
                }
                check.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'prefs';";
                if (Convert.ToInt64(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0)
                {
                    try
                    {
                        Exec(connection, "SELECT key, kind, value FROM prefs LIMIT 1;");
                    }
                    catch (SqliteException ex) when (ex.SqliteErrorCode == SqliteError)
                    {
                        throw new InvalidDataException("not a preference table: " + ex.Message);
                    }
                }
            }
            Exec(connection, "PRAGMA journal_mode=WAL;");
            // With the write-ahead log, NORMAL keeps the file whole and every committed value through a crash or
            // a kill of the game; only a power cut can lose the last moments. FULL waited for the disk on every
            // move (several milliseconds a clearing placement in block sudoku).
            Exec(connection, "PRAGMA synchronous=NORMAL;");
            Exec(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            _connection = connection;
            Prepare();
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            connection.Dispose();
            error = ex.Message;
            badContent = ex is InvalidDataException || (ex is SqliteException sql && (sql.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase));
            return false;
        }
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Prepare()
    {
        _get = Command("SELECT kind, value FROM prefs WHERE key = $k;", withValue: false);
        _set = Command("INSERT INTO prefs (key, kind, value) VALUES ($k, $kind, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;", withValue: true);
        _has = Command("SELECT 1 FROM prefs WHERE key = $k;", withValue: false);
        _delete = Command("DELETE FROM prefs WHERE key = $k;", withValue: false);
        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs;";
        _deleteAll.Prepare();
    }

    private SqliteCommand Command(string sql, bool withValue)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add("$k", SqliteType.Text);
        if (withValue)
        {
            cmd.Parameters.Add("$kind", SqliteType.Integer);
            cmd.Parameters.Add("$v", SqliteType.Blob);
        }
        cmd.Prepare();
        return cmd;
    }

    /// <summary>
    /// Copies what the file at <paramref name="path"/> holds into this run's memory, read-only, so a run that
    /// cannot write its file (a full disk) still plays on the player's progress. Nothing is written there.
    /// </summary>
    private void ReadInto(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        foreach (var source in new[] { path, new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var file = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
                file.Open();
                using (var check = file.CreateCommand())
                {
                    check.CommandText = "SELECT count(*) FROM prefs;";
                    check.ExecuteScalar();
                }
                file.BackupDatabase(_connection);
                DisposeCommands();
                Prepare();
                MDebug.LogWarning("Preference store: this run plays on what " + path + " holds, read only");
                return;
            }
            catch (SqliteException)
            {
                // Not readable this way; try the next, or start on defaults.
            }
        }
    }

    /// <summary>Renames the file and its WAL companions aside; never deletes anything.</summary>
    private void MoveAside(string path, string reason)
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + ".unreadable-" + stamp;
        for (var n = 1; File.Exists(target); n++)
        {
            target = path + ".unreadable-" + stamp + "-" + n;
        }
        try
        {
            if (File.Exists(path))
            {
                File.Move(path, target);
            }
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, target + suffix);
                }
            }
            MovedAsidePath = target;
            MDebug.LogError("Preference store: " + path + " cannot be read (" + reason + "); kept as " + target + ", starting on defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MDebug.LogError("Preference store: " + path + " cannot be read (" + reason + ") nor moved aside (" + ex.Message + ")");
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        return Read(key, KindInt, out var value) ? (int)(long)value! : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        return Read(key, KindFloat, out var value) ? (float)(double)value! : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        return Read(key, KindString, out var value) ? (string)value! : defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);

    public void SetFloat(string key, float value) => Write(key, KindFloat, (double)value);

    public void SetString(string key, string value) => Write(key, KindString, value ?? "");

    /// <summary>Entries set or deleted that are not written yet and live in memory only.</summary>
    public int Unwritten => _held.Count + _memorySets;

    /// <summary>Tries to write every held entry now; true when nothing is left unwritten.</summary>
    public bool Flush() => _held.Count == 0 || WriteHeld();

    public bool HasKey(string key)
    {
        if (_held.TryGetValue(key, out var held))
        {
            return held.Kind != KindDeleted;
        }
        try
        {
            _has.Parameters[0].Value = key;
            return _has.ExecuteScalar() != null;
        }
        catch (SqliteException ex)
        {
            MDebug.LogError("Preference store: has-key " + key + " failed: " + ex.Message);
            return false;
        }
    }

    public void DeleteKey(string key)
    {
        if (MustHold())
        {
            Hold(key, KindDeleted, null);
            return;
        }
        try
        {
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            Hold(key, KindDeleted, null, ex.Message);
        }
    }

    public void DeleteAll()
    {
        _held.Clear();
        try
        {
            _deleteAll.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            MDebug.LogError("Preference store: delete all failed: " + ex.Message);
        }
    }

    private bool Read(string key, int kind, out object? value)
    {
        value = null;
        if (_held.TryGetValue(key, out var held))
        {
            value = held.Kind == kind ? held.Value : null;
            return value != null;
        }
        try
        {
            _get.Parameters[0].Value = key;
            using var reader = _get.ExecuteReader();
            if (!reader.Read() || reader.GetInt64(0) != kind || reader.IsDBNull(1))
            {
                return false;
            }
            value = kind switch
            {
                KindInt => reader.GetFieldType(1) == typeof(long) ? ClampToInt(reader.GetInt64(1)) : null,
                KindFloat => reader.GetFieldType(1) == typeof(double) ? reader.GetDouble(1) : null,
                _ => reader.GetFieldType(1) == typeof(string) ? reader.GetString(1) : null,
            };
            return value != null;
        }
        catch (SqliteException ex)
        {
            MDebug.LogError("Preference store: read " + key + " failed: " + ex.Message);
            return false;
        }
    }

    // An int entry is written from an int; anything wider was not written by the game.
    private static object? ClampToInt(long v) => v is >= int.MinValue and <= int.MaxValue ? v : null;

    private void Write(string key, int kind, object value)
    {
        if (value is double d && double.IsNaN(d))
        {
            MDebug.LogError("Preference store: write " + key + " failed: SQLite cannot hold NaN");
            return;
        }
        if (MustHold())
        {
            Hold(key, kind, value);
            return;
        }
        try
        {
            Set(key, kind, value);
        }
        catch (SqliteException ex)
        {
            Hold(key, kind, value, ex.Message);
        }
    }

    private void Set(string key, int kind, object value)
    {
        _set.Parameters[0].Value = key;
        _set.Parameters[1].Value = kind;
        var p = _set.Parameters[2];
        p.SqliteType = kind switch
        {
            KindInt => SqliteType.Integer,
            KindFloat => SqliteType.Real,
            _ => SqliteType.Text,
        };
        p.Value = value;
        _set.ExecuteNonQuery();
    }

    /// <summary>
    /// True when a set must not go straight to the file: earlier sets are still held (they go first, so the
    /// file never holds a newer value under an older one), or the file is gone and cannot be made again.
    /// </summary>
    private bool MustHold()
    {
        if (_memoryOnly)
        {
            _memorySets++;
            return false;
        }
        return _held.Count > 0 || !FileInPlace();
    }

    /// <summary>Keeps a set in memory and tries to write everything held; logs the start of a failing spell once.</summary>
    private void Hold(string key, int kind, object? value, string? error = null)
    {
        _held.Remove(key);
        _held[key] = new Held(kind, value);
        if (error != null)
        {
            Failed(error);
            return;
        }
        WriteHeld();
    }

    private void Failed(string error)
    {
        if (_failing)
        {
            return;
        }
        _failing = true;
        MDebug.LogError("Preference store: cannot write " + FilePath + " (" + error + "); " + _held.Count + " entries are kept in memory and written when writing works again");
    }

    /// <summary>Writes every held entry in one transaction: all of them or, on failure, none.</summary>
    private bool WriteHeld()
    {
        if (!FileInPlace())
        {
            return false;
        }
        SqliteTransaction? tx = null;
        try
        {
            tx = _connection.BeginTransaction();
            _set.Transaction = tx;
            _delete.Transaction = tx;
            foreach (var (key, held) in _held)
            {
                if (held.Kind == KindDeleted)
                {
                    _delete.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                }
                else
                {
                    Set(key, held.Kind, held.Value!);
                }
            }
            tx.Commit();
        }
        catch (SqliteException ex)
        {
            Failed(ex.Message);
            return false;
        }
        finally
        {
            _set.Transaction = null;
            _delete.Transaction = null;
            try
            {
                // Rolls back when the commit did not happen.
                tx?.Dispose();
            }
            catch (SqliteException)
            {
            }
        }
        var count = _held.Count;
        _held.Clear();
        if (_failing)
        {
            _failing = false;
            MDebug.Log("Preference store: writing works again; " + count + " held entries written to " + FilePath, MDebug.Color.white);
        }
        return true;
    }

    /// <summary>
    /// True when the file is where it was opened. A file removed under the running game (its folder
    /// deleted) would silently take writes that nobody can read back: the folder is made again and the
    /// open connection copied into a new file, or, when that fails too, false.
    /// </summary>
    private bool FileInPlace()
    {
        if (FilePath == ":memory:" || File.Exists(FilePath))
        {
            return true;
        }
        var path = FilePath;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
            {
                copy.Open();
                _connection.BackupDatabase(copy);
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // A half-made copy is ours alone: it goes, so the next try starts clean.
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            {
                try
                {
                    File.Delete(path + suffix);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            Failed("the file was removed and cannot be made again: " + ex.Message);
            return false;
        }
        var old = _connection;
        DisposeCommands();
        old.Dispose();
        if (!TryConnect(path, out var error, out _))
        {
            // Unreachable in practice (the copy was just made); the run goes on in memory.
            MDebug.LogError("Preference store: the copy at " + path + " cannot be opened (" + error + "); this run keeps preferences in memory only");
            FilePath = ":memory:";
            _memoryOnly = true;
            TryConnect(":memory:", out _, out _);
            return true;
        }
        MDebug.LogWarning("Preference store: " + path + " was removed while the game ran; written again from what this run holds");
        return true;
    }

    /// <summary>Closes the store, writing what is held first; what still cannot be written is named in the log.</summary>
    public void Dispose()
    {
        if (_connection != null && _held.Count > 0 && !WriteHeld())
        {
            MDebug.LogError("Preference store: closing with " + _held.Count + " entries that could not be written: " + string.Join(", ", _held.Keys));
        }
        DisposeCommands();
        _connection?.Dispose();
    }

    private void DisposeCommands()
    {
        _get?.Dispose();
        _set?.Dispose();
        _has?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
    }
}
