namespace Tessera.Platform;

/// <summary>
/// The node templates the game copies into its scenes ("_ScenePrefab/GameScene", "_Prefabs/TipDialog",
/// "Prefab/WaitingDialog"). Code registers a builder under a resource path; the template is built once,
/// off-world (so none of its components run), on first use, and every load hands out a copy of it.
/// </summary>
public static class TemplateRegistry
{
    private static readonly Dictionary<string, Func<Node>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Node> Built = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of the template at <paramref name="resourcePath"/>.</summary>
    public static void Register(string resourcePath, Func<Node> build)
    {
        Builders[resourcePath] = build;
        if (Built.Remove(resourcePath, out var old))
        {
            old.Destroy();
        }
    }

    public static bool IsRegistered(string resourcePath) => Builders.ContainsKey(resourcePath);

    /// <summary>The registered paths that start with <paramref name="prefix"/>, in no set order.</summary>
    public static IEnumerable<string> PathsUnder(string prefix)
    {
        foreach (var path in Builders.Keys)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                yield return path;
            }
        }
    }

    /// <summary>
    /// The built template itself (not a copy: do not change it), named after the last segment of its path;
    /// none when nothing is registered there.
    /// </summary>
    public static Node? Get(string resourcePath)
    {
        if (Built.TryGetValue(resourcePath, out var template))
        {
            return template;
        }
        if (!Builders.TryGetValue(resourcePath, out var build))
        {
            return null;
        }
        template = build();
        template.SetParent(null, false);
        template.Name = ResourceStore.NameOf(resourcePath);
        Built[resourcePath] = template;
        return template;
    }

    /// <summary>A fresh copy of the template, named after it, or none.</summary>
    public static Node? Instantiate(string resourcePath) =>
        // The template already carries the resource's name, and a copy keeps its names.
        Get(resourcePath)?.Clone();

    /// <summary>Forgets every builder and template (tests only).</summary>
    internal static void Reset()
    {
        Builders.Clear();
        foreach (var template in Built.Values)
        {
            template.Destroy();
        }
        Built.Clear();
    }
}
