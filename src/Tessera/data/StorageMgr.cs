using System.Diagnostics.CodeAnalysis;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera;

/// <summary>
/// The typed layer over the device's preference store, for the records and for keys of their own. The store
/// is the current game's, unless one was set (a tool or benchmark without a game).
/// <para>
/// When the store cannot write (a full disk, a read-only or removed folder) it keeps what is set in memory
/// and writes it once it can; the game goes on, and the player is told once per run, in the message box,
/// that progress cannot be saved.
/// </para>
/// </summary>
public static class StorageMgr
{
    /// <summary>The message box text when the store cannot write.</summary>
    public const string CannotSaveMessage = "Progress cannot be saved right now. The game keeps trying.";

    private static IPreferenceStore? _store;

    // The run whose player has been told that progress cannot be saved.
    private static Game? _toldIn;
    private static readonly Action _tell = TellCannotSave;

    [AllowNull]
    public static IPreferenceStore Store
    {
        get => _store ?? Game.Current?.Services.Preferences
            ?? throw new InvalidOperationException("No preference store: create the game or set StorageMgr.Store first.");
        set => _store = value;
    }

    public static int GetInt(string key, int value) => Store.GetInt(key, value);

    public static float GetFloat(string key, float value) => Store.GetFloat(key, value);

    public static string GetString(string key, string value) => Store.GetString(key, value);

    /// <summary>True exactly when the int entry (default <paramref name="b"/>) equals 1.</summary>
    public static bool GetBool(string key, bool b) => Store.GetInt(key, b ? 1 : 0) == 1;

    /// <summary>
    /// The string entry (default <paramref name="json"/>) parsed as JSON into a <typeparamref name="T"/>. An
    /// entry that does not parse is logged and the default text is used instead.
    /// </summary>
    public static T? GetObject<T>(string key, string json)
    {
        var text = Store.GetString(key, json);
        if (RecordJson.TryParse(text, typeof(T), out var value))
        {
            return (T)value!;
        }
        MDebug.LogWarning("StorageMgr.GetObject " + key + ": stored text is not a " + typeof(T).Name + "; using the default");
        return RecordJson.TryParse(json, typeof(T), out value) ? (T)value! : default;
    }

    public static void SetInt(string key, int value)
    {
        Store.SetInt(key, value);
        CheckWritten();
    }

    public static void SetFloat(string key, float value)
    {
        Store.SetFloat(key, value);
        CheckWritten();
    }

    public static void SetString(string key, string value)
    {
        Store.SetString(key, value);
        CheckWritten();
    }

    public static void SetBool(string key, bool b) => SetInt(key, b ? 1 : 0);

    public static void SetObject(string key, object? obj) => SetString(key, RecordJson.Serialize(obj));

    public static void DelKey(string key)
    {
        Store.DeleteKey(key);
        CheckWritten();
    }

    public static bool IsHave(string key) => Store.HasKey(key);

    /// <summary>Writes what the store holds in memory, if it can now (the game is closing or paused).</summary>
    public static bool Flush() => Store.Flush();

    /// <summary>After a write: the first time in a run that the store holds entries it could not write, the player is told.</summary>
    private static void CheckWritten()
    {
        if (Store.Unwritten == 0)
        {
            return;
        }
        var game = Game.Current;
        if (game == null || ReferenceEquals(_toldIn, game))
        {
            return;
        }
        _toldIn = game;
        MDebug.LogError("StorageMgr: the preference store cannot write; the game goes on and the player is told that progress cannot be saved");
        // Not from inside the setter: the message opens at the next frame, once there is a scene to show it over.
        game.MainQueue.Post(_tell);
    }

    private static void TellCannotSave()
    {
        var game = Game.Current;
        if (game == null || !ReferenceEquals(_toldIn, game))
        {
            return;
        }
        if (SceneMgr.tfMainRoot == null || SceneMgr.tfMainRoot.IsDestroyed)
        {
            game.MainQueue.Post(_tell);
            return;
        }
        SceneMgr.ShowMessage(CannotSaveMessage);
        MDebug.LogWarning("StorageMgr: the player is told that progress cannot be saved");
    }
}
