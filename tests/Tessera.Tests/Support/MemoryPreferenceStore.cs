using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>
/// Preferences in a dictionary. Typed like a device store: reading a key as another type than it was written
/// with gives the default.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> Values => _values;

    public int Writes { get; private set; }

    /// <summary>While set, the store cannot write: sets are kept (and read back) but count as unwritten until a later set or flush finds writing works again.</summary>
    public bool WritesFail { get; set; }

    private readonly HashSet<string> _unwritten = new(StringComparer.Ordinal);

    public int Unwritten => _unwritten.Count;

    public bool Flush()
    {
        if (!WritesFail)
        {
            _unwritten.Clear();
        }
        return _unwritten.Count == 0;
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        _values.Remove(key);
        Written(key);
    }

    public void DeleteAll() => _values.Clear();

    private void Set(string key, object value)
    {
        _values[key] = value;
        Writes++;
        Written(key);
    }

    private void Written(string key)
    {
        if (WritesFail)
        {
            _unwritten.Add(key);
            return;
        }
        _unwritten.Clear();
    }
}
