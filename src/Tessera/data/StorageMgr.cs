using System.Diagnostics.CodeAnalysis;
using DataCenter;
using Tessera.Frame;
using Tessera.Platform;

namespace Tessera;

/// <summary>
/// The typed layer over the device's preference store, for the records and for keys of their own. The store
/// is the current game's, unless one was set (a tool or benchmark without a game).
/// </summary>
public static class StorageMgr
{
    private static IPreferenceStore? _store;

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

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void SetBool(string key, bool b) => Store.SetInt(key, b ? 1 : 0);

    public static void SetObject(string key, object? obj) => Store.SetString(key, RecordJson.Serialize(obj));

    public static void DelKey(string key) => Store.DeleteKey(key);

    public static bool IsHave(string key) => Store.HasKey(key);
}
