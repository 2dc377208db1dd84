using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Tessera.Core;

/// <summary>
/// The game's process-wide message hub. Emitters raise a named event with up to four values; whatever
/// subscribed to that name runs. Four tables: persistent subscriptions (<c>On</c>/<c>Off</c>/<c>Emit</c>),
/// one-shot subscriptions (<c>Once</c>), one answering function per name (<see cref="OnB"/>/<see cref="EmitB{T}"/>)
/// and the main-loop functions the start-up node runs every frame (<see cref="OnM(Action)"/>, <see cref="EmitToMain"/>).
/// <para>
/// Handler identity is the pair (target, method): a handler built afresh for <c>Off</c> matches the one
/// built for <c>On</c>, which is exactly what delegate equality compares. A handler only runs for emits
/// with as many values as it takes parameters, so one name can carry handlers of different shapes.
/// Within one emit the one-shot handlers run first, then the persistent ones, newest first in each kind.
/// </para>
/// <para>
/// A value whose type does not fit the handler's parameter is a programming error and is raised out of
/// <c>Emit</c>, as is any error a handler raises (handlers not reached yet do not run). Main loop only.
/// </para>
/// </summary>
public static class DispatcherMgr
{
    /// <summary>A subscribed callable and the number of values it takes. An empty slot has no callback.</summary>
    private readonly struct Handler
    {
        public Handler(Delegate callback, int arity)
        {
            Callback = callback;
            Arity = arity;
        }

        public Delegate? Callback { get; }

        public int Arity { get; }
    }

    private static readonly Dictionary<string, List<Handler>> methods = new();
    private static readonly Dictionary<string, List<Handler>> methods_once = new();
    private static readonly Dictionary<string, Func<object?, object?>> methodsback = new();
    private static readonly Dictionary<string, Action> mfuncs = new();
    private static int auto_increment;

    // Key copy for EmitToMain, reused so a steady frame does not allocate; a nested drain takes its own.
    private static readonly List<string> mainKeys = new();
    private static bool draining;

    // ---- subscription ----------------------------------------------------------------------

    public static void On(string key, Action handler) => AddMethod(key, handler, 0);

    public static void On<T1>(string key, Action<T1> handler) => AddMethod(key, handler, 1);

    public static void On<T1, T2>(string key, Action<T1, T2> handler) => AddMethod(key, handler, 2);

    public static void On<T1, T2, T3>(string key, Action<T1, T2, T3> handler) => AddMethod(key, handler, 3);

    public static void On<T1, T2, T3, T4>(string key, Action<T1, T2, T3, T4> handler) => AddMethod(key, handler, 4);

    public static void Once(string key, Action handler) => AddMethodOnce(key, handler, 0);

    public static void Once<T1>(string key, Action<T1> handler) => AddMethodOnce(key, handler, 1);

    public static void Once<T1, T2>(string key, Action<T1, T2> handler) => AddMethodOnce(key, handler, 2);

    public static void Once<T1, T2, T3>(string key, Action<T1, T2, T3> handler) => AddMethodOnce(key, handler, 3);

    public static void Once<T1, T2, T3, T4>(string key, Action<T1, T2, T3, T4> handler) => AddMethodOnce(key, handler, 4);

    public static void Off(string key, Action handler) => DelMethod(key, handler);

    public static void Off<T1>(string key, Action<T1> handler) => DelMethod(key, handler);

    public static void Off<T1, T2>(string key, Action<T1, T2> handler) => DelMethod(key, handler);

    public static void Off<T1, T2, T3>(string key, Action<T1, T2, T3> handler) => DelMethod(key, handler);

    public static void Off<T1, T2, T3, T4>(string key, Action<T1, T2, T3, T4> handler) => DelMethod(key, handler);

    /// <summary>Removes <paramref name="key"/> and all its persistent handlers (one-shots stay).</summary>
    public static void Off(string key) => methods.Remove(key);

    private static void AddMethod(string key, Delegate handler, int arity)
    {
        if (!methods.TryGetValue(key, out var list))
        {
            methods[key] = new List<Handler> { new(handler, arity) };
            return;
        }
        if (IndexOf(list, handler) >= 0)
        {
            return;
        }
        list.Add(new Handler(handler, arity));
    }

    private static void AddMethodOnce(string key, Delegate handler, int arity)
    {
        if (!methods_once.TryGetValue(key, out var list))
        {
            list = new List<Handler>();
            methods_once[key] = list;
        }
        list.Add(new Handler(handler, arity));
    }

    private static void DelMethod(string key, Delegate handler)
    {
        if (!methods.TryGetValue(key, out var list))
        {
            return;
        }
        var index = IndexOf(list, handler);
        if (index < 0)
        {
            return;
        }
        list.RemoveAt(index);
        if (list.Count == 0)
        {
            methods.Remove(key);
        }
    }

    private static int IndexOf(List<Handler> list, Delegate handler)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (handler.Equals(list[i].Callback))
            {
                return i;
            }
        }
        return -1;
    }

    // ---- emission --------------------------------------------------------------------------

    public static void Emit(string key)
    {
        if (methods_once.TryGetValue(key, out var once))
        {
            for (var i = once.Count - 1; i >= 0; i--)
            {
                if (TakeOnce(key, once, i, 0) is { } d)
                {
                    Invoke0(key, d);
                }
            }
            CompactOnce(key, once);
        }
        if (!methods.TryGetValue(key, out var list))
        {
            return;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (PersistentAt(key, i, 0) is { } d)
            {
                Invoke0(key, d);
            }
        }
    }

    public static void Emit<T1>(string key, T1 a1)
    {
        if (methods_once.TryGetValue(key, out var once))
        {
            for (var i = once.Count - 1; i >= 0; i--)
            {
                if (TakeOnce(key, once, i, 1) is { } d)
                {
                    Invoke1(key, d, a1);
                }
            }
            CompactOnce(key, once);
        }
        if (!methods.TryGetValue(key, out var list))
        {
            return;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (PersistentAt(key, i, 1) is { } d)
            {
                Invoke1(key, d, a1);
            }
        }
    }

    public static void Emit<T1, T2>(string key, T1 a1, T2 a2)
    {
        if (methods_once.TryGetValue(key, out var once))
        {
            for (var i = once.Count - 1; i >= 0; i--)
            {
                if (TakeOnce(key, once, i, 2) is { } d)
                {
                    Invoke2(key, d, a1, a2);
                }
            }
            CompactOnce(key, once);
        }
        if (!methods.TryGetValue(key, out var list))
        {
            return;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (PersistentAt(key, i, 2) is { } d)
            {
                Invoke2(key, d, a1, a2);
            }
        }
    }

    public static void Emit<T1, T2, T3>(string key, T1 a1, T2 a2, T3 a3)
    {
        if (methods_once.TryGetValue(key, out var once))
        {
            for (var i = once.Count - 1; i >= 0; i--)
            {
                if (TakeOnce(key, once, i, 3) is { } d)
                {
                    Invoke3(key, d, a1, a2, a3);
                }
            }
            CompactOnce(key, once);
        }
        if (!methods.TryGetValue(key, out var list))
        {
            return;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (PersistentAt(key, i, 3) is { } d)
            {
                Invoke3(key, d, a1, a2, a3);
            }
        }
    }

    public static void Emit<T1, T2, T3, T4>(string key, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (methods_once.TryGetValue(key, out var once))
        {
            for (var i = once.Count - 1; i >= 0; i--)
            {
                if (TakeOnce(key, once, i, 4) is { } d)
                {
                    Invoke4(key, d, a1, a2, a3, a4);
                }
            }
            CompactOnce(key, once);
        }
        if (!methods.TryGetValue(key, out var list))
        {
            return;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (PersistentAt(key, i, 4) is { } d)
            {
                Invoke4(key, d, a1, a2, a3, a4);
            }
        }
    }

    /// <summary>
    /// The one-shot handler at <paramref name="index"/> when it takes <paramref name="arity"/> values; its
    /// slot is emptied before it runs, so a nested emit cannot run it again. Others stay for a later emit.
    /// </summary>
    private static Delegate? TakeOnce(string key, List<Handler> list, int index, int arity)
    {
        // A handler may have cleared the tables (a scene switch): the rest of this emit's one-shots are gone.
        if (index >= list.Count || !methods_once.TryGetValue(key, out var current) || current != list)
        {
            return null;
        }
        var entry = list[index];
        if (entry.Callback == null || entry.Arity != arity)
        {
            return null;
        }
        list[index] = default;
        return entry.Callback;
    }

    private static void CompactOnce(string key, List<Handler> list)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Callback == null)
            {
                list.RemoveAt(i);
            }
        }
        if (list.Count == 0 && methods_once.TryGetValue(key, out var current) && current == list)
        {
            methods_once.Remove(key);
        }
    }

    /// <summary>
    /// The persistent handler at <paramref name="index"/>, looked up afresh because earlier handlers of the
    /// same emit may have changed the list; none when the name or the index is gone or the arity differs.
    /// </summary>
    private static Delegate? PersistentAt(string key, int index, int arity)
    {
        if (!methods.TryGetValue(key, out var list) || index >= list.Count)
        {
            return null;
        }
        var entry = list[index];
        return entry.Arity == arity ? entry.Callback : null;
    }

    private static void Invoke0(string key, Delegate d)
    {
        if (d is Action f)
        {
            f();
            return;
        }
        InvokeChecked(key, d, []);
    }

    private static void Invoke1<T1>(string key, Delegate d, T1 a1)
    {
        if (d is Action<T1> f)
        {
            f(a1);
            return;
        }
        InvokeChecked(key, d, [a1]);
    }

    private static void Invoke2<T1, T2>(string key, Delegate d, T1 a1, T2 a2)
    {
        if (d is Action<T1, T2> f)
        {
            f(a1, a2);
            return;
        }
        InvokeChecked(key, d, [a1, a2]);
    }

    private static void Invoke3<T1, T2, T3>(string key, Delegate d, T1 a1, T2 a2, T3 a3)
    {
        if (d is Action<T1, T2, T3> f)
        {
            f(a1, a2, a3);
            return;
        }
        InvokeChecked(key, d, [a1, a2, a3]);
    }

    private static void Invoke4<T1, T2, T3, T4>(string key, Delegate d, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (d is Action<T1, T2, T3, T4> f)
        {
            f(a1, a2, a3, a4);
            return;
        }
        InvokeChecked(key, d, [a1, a2, a3, a4]);
    }

    /// <summary>
    /// The emitter's static types differ from the handler's parameters (for example a value emitted as
    /// object): every value must still be of the parameter's type, or the emit fails.
    /// </summary>
    private static void InvokeChecked(string key, Delegate d, object?[] args)
    {
        var parameters = d.GetType().GetGenericArguments();
        for (var i = 0; i < args.Length; i++)
        {
            var type = parameters[i];
            var value = args[i];
            var fits = value == null
                ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null
                : type.IsInstanceOfType(value);
            if (!fits)
            {
                throw new InvalidCastException(
                    $"Event \"{key}\": {d.Method.DeclaringType?.Name}.{d.Method.Name} takes {type.Name} as value {i + 1}, "
                    + $"but was given {(value == null ? "null" : value.GetType().Name)}.");
            }
        }
        try
        {
            d.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    // ---- answering functions -----------------------------------------------------------------

    /// <summary>Stores the answering function of <paramref name="key"/>, unless it has one already.</summary>
    public static void OnB(string key, Func<object?, object?> func) => methodsback.TryAdd(key, func);

    /// <summary>
    /// Asks the answering function of <paramref name="key"/>; T's empty value when there is none or it
    /// answers nothing. An answer that is not a <typeparamref name="T"/> is a programming error.
    /// </summary>
    public static T? EmitB<T>(string key, object? value)
    {
        if (!methodsback.TryGetValue(key, out var func))
        {
            return default;
        }
        return func(value) switch
        {
            null => default,
            T answer => answer,
            var other => throw new InvalidCastException(
                $"Event \"{key}\" answered {other.GetType().Name}, not {typeof(T).Name}."),
        };
    }

    /// <summary>Drops every subscription, one-shot and answering function. Main-loop functions stay.</summary>
    public static void Clear()
    {
        methods.Clear();
        methods_once.Clear();
        methodsback.Clear();
    }

    // ---- main-loop functions -----------------------------------------------------------------

    /// <summary>Runs <paramref name="func"/> every frame under a new key "func" + counter, which it returns.</summary>
    public static string OnM(Action func)
    {
        var key = NextMainKey();
        mfuncs[key] = func;
        return key;
    }

    /// <summary>Runs <paramref name="func"/> every frame under the caller's key, replacing what was there.</summary>
    public static void OnM(string key, Action func) => mfuncs[key] = func;

    /// <summary>Runs <paramref name="func"/> once, at the next drain.</summary>
    public static void OnceM(Action func)
    {
        var key = NextMainKey();
        mfuncs[key] = () =>
        {
            OffM(key);
            func();
        };
    }

    public static void OffM(string key) => mfuncs.Remove(key);

    /// <summary>True when at least one main-loop function is registered.</summary>
    public static bool IsHaveM => mfuncs.Count > 0;

    /// <summary>
    /// Runs every main-loop function once. Functions added during the pass wait for the next one; those
    /// removed during the pass by an earlier function are skipped.
    /// </summary>
    public static void EmitToMain()
    {
        if (mfuncs.Count == 0)
        {
            return;
        }
        var keys = draining ? new List<string>(mfuncs.Count) : mainKeys;
        var outer = !draining;
        draining = true;
        try
        {
            keys.Clear();
            foreach (var key in mfuncs.Keys)
            {
                keys.Add(key);
            }
            for (var i = 0; i < keys.Count; i++)
            {
                if (mfuncs.TryGetValue(keys[i], out var func))
                {
                    func();
                }
            }
        }
        finally
        {
            keys.Clear();
            if (outer)
            {
                draining = false;
            }
        }
    }

    private static string NextMainKey()
    {
        var key = "func" + auto_increment.ToString(System.Globalization.CultureInfo.InvariantCulture);
        auto_increment++;
        return key;
    }

    /// <summary>Empties every table and restarts the key counter (tests only).</summary>
    internal static void Reset()
    {
        Clear();
        mfuncs.Clear();
        auto_increment = 0;
    }
}
