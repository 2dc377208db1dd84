using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessera.Platform;

/// <summary>
/// Remaps the node and component references of a copied component so that references into the copied
/// subtree point at the copies. Handles fields of node or component type, arrays and lists of them
/// (copied into new arrays and lists), and delegates bound to a component of the subtree (a template's
/// button wired to its dialog's handler calls the copy's dialog). A delegate bound to anything else,
/// such as a lambda's hidden closure, is kept as it is. Runs when templates are copied, never per frame.
/// </summary>
internal static class ComponentCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            switch (value)
            {
                case null:
                    break;
                case Node or Component:
                    if (map.TryGetValue(value, out var mapped))
                    {
                        field.SetValue(copy, mapped);
                    }
                    break;
                case Delegate d:
                    field.SetValue(copy, Rebind(d, map));
                    break;
                case Array array:
                    {
                        var fresh = (Array)array.Clone();
                        for (var i = 0; i < fresh.Length; i++)
                        {
                            var item = fresh.GetValue(i);
                            if (item != null && map.TryGetValue(item, out var m))
                            {
                                fresh.SetValue(m, i);
                            }
                        }
                        field.SetValue(copy, fresh);
                        break;
                    }
                case IList list when IsListOfSceneObjects(value.GetType()):
                    {
                        var fresh = (IList)Activator.CreateInstance(value.GetType())!;
                        foreach (var item in list)
                        {
                            fresh.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
                        }
                        field.SetValue(copy, fresh);
                        break;
                    }
            }
        }
    }

    /// <summary>The delegate with every call bound to a component of the original bound to its copy instead.</summary>
    private static Delegate Rebind(Delegate d, Dictionary<object, object> map)
    {
        var calls = d.GetInvocationList();
        Delegate? result = null;
        var changed = false;
        for (var i = 0; i < calls.Length; i++)
        {
            var call = calls[i];
            if (call.Target is Component && map.TryGetValue(call.Target, out var target))
            {
                call = Delegate.CreateDelegate(d.GetType(), target, call.Method);
                changed = true;
            }
            result = Delegate.Combine(result, call);
        }
        return changed ? result! : d;
    }

    private static bool IsListOfSceneObjects(Type t)
    {
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>))
        {
            return false;
        }
        var arg = t.GetGenericArguments()[0];
        return arg == typeof(Node) || typeof(Component).IsAssignableFrom(arg);
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft == typeof(Node) || typeof(Component).IsAssignableFrom(ft) || typeof(Delegate).IsAssignableFrom(ft)
                    || (ft.IsArray && (ft.GetElementType() == typeof(Node) || typeof(Component).IsAssignableFrom(ft.GetElementType())))
                    || IsListOfSceneObjects(ft))
                {
                    list.Add(f);
                }
            }
        }
        return list.ToArray();
    });
}
