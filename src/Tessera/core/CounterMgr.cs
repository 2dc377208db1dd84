using System.Globalization;

namespace Tessera.Core;

/// <summary>
/// Named countdown counters that call back when they drain: <see cref="Add"/> raises a counter,
/// <see cref="Del"/> lowers it, and the step from 1 to 0 fires its callback. An empty key names the last
/// generated one.
/// </summary>
public static class CounterMgr
{
    /// <summary>One counter: the callback, the count, and whether it is removed when it fires.</summary>
    public sealed class StructCounterOne
    {
        public Action? func;
        public int count;
        public bool destroy;
    }

    private static readonly Dictionary<string, StructCounterOne> _stream = new();
    private static int _sign;

    /// <summary>
    /// Sets up the counter under <paramref name="key"/> (a new key "1", "2", ... when empty) with a zero count
    /// and returns the key.
    /// </summary>
    public static string Create(Action? func, string key = "", bool destroy = true)
    {
        if (string.IsNullOrEmpty(key))
        {
            _sign++;
            key = LastKey;
        }
        if (!_stream.TryGetValue(key, out var counter))
        {
            counter = new StructCounterOne();
            _stream[key] = counter;
        }
        counter.func = func;
        counter.count = 0;
        counter.destroy = destroy;
        return key;
    }

    public static void Add(string key = "")
    {
        if (_stream.TryGetValue(Resolve(key), out var counter))
        {
            counter.count++;
        }
    }

    /// <summary>Lowers the count; going from 1 to 0 removes the counter (when it is to be destroyed) and fires it.</summary>
    public static void Del(string key = "")
    {
        key = Resolve(key);
        if (!_stream.TryGetValue(key, out var counter))
        {
            return;
        }
        counter.count--;
        if (counter.count != 0)
        {
            return;
        }
        if (counter.destroy)
        {
            _stream.Remove(key);
        }
        counter.func?.Invoke();
    }

    /// <summary>Fires a drained counter; false when there is none or its count is not 0.</summary>
    public static bool Finish(string key = "")
    {
        key = Resolve(key);
        if (!_stream.TryGetValue(key, out var counter) || counter.count != 0)
        {
            return false;
        }
        counter.func?.Invoke();
        if (counter.destroy)
        {
            _stream.Remove(key);
        }
        return true;
    }

    public static int Count(string key = "") => _stream.TryGetValue(Resolve(key), out var counter) ? counter.count : 0;

    /// <summary>Sets the count back to 0 (the key is used as given).</summary>
    public static void Init(string key)
    {
        if (_stream.TryGetValue(key, out var counter))
        {
            counter.count = 0;
        }
    }

    public static void Clear(string key = "") => _stream.Remove(Resolve(key));

    private static string LastKey => _sign.ToString(CultureInfo.InvariantCulture);

    private static string Resolve(string key) => string.IsNullOrEmpty(key) ? LastKey : key;

    /// <summary>Forgets every counter and restarts the key numbers (tests only).</summary>
    internal static void Reset()
    {
        _stream.Clear();
        _sign = 0;
    }
}
