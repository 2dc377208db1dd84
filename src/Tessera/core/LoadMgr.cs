using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Platform;

namespace Tessera.Core;

/// <summary>
/// How the game reads its resources: level files as JSON, pictures, materials, and the templates copied
/// into scenes. A text is overridden by a file of the same path in the writable data folder, so a level
/// list dropped there replaces the packaged one without a new build. Every failed load writes one line
/// to the debug log and yields none; nothing here throws at the caller.
/// </summary>
public static class LoadMgr
{
    /// <summary>
    /// The resource at <paramref name="s_file"/> as a <see cref="Texture"/>, <see cref="Sprite"/>,
    /// <see cref="Material"/> or template <see cref="Node"/> (the template itself: copy it with
    /// <see cref="LoadRes{T}"/>).
    /// </summary>
    public static T? Load<T>(string s_file) where T : class
    {
        object? resource = typeof(T) == typeof(Texture) ? ResourceStore.LoadTexture(s_file)
            : typeof(T) == typeof(Sprite) ? ResourceStore.LoadSprite(s_file)
            : typeof(T) == typeof(Material) ? ResourceStore.LoadMaterial(s_file)
            : typeof(T) == typeof(Node) ? TemplateRegistry.Get(s_file)
            : null;
        if (resource is T found)
        {
            return found;
        }
        MDebug.LogWarning("load error file:" + s_file);
        return null;
    }

    /// <summary>
    /// A fresh copy of the template at <paramref name="s_file"/>, named after it (no copy suffix): the copy's
    /// root node, or the root's component of type <typeparamref name="T"/>. The copy has no parent yet.
    /// </summary>
    public static T? LoadRes<T>(string s_file) where T : class
    {
        var copy = TemplateRegistry.Instantiate(s_file);
        if (copy != null)
        {
            if (copy is T node)
            {
                return node;
            }
            if (copy.GetComponent<T>() is { } component)
            {
                return component;
            }
            copy.Destroy();
        }
        MDebug.LogWarning("load res error file:" + s_file);
        return null;
    }

    public static Sprite? LoadSprite(string s_file)
    {
        var sprite = ResourceStore.LoadSprite(s_file);
        if (sprite == null)
        {
            MDebug.LogWarning("load texture2d error file:" + s_file);
        }
        return sprite;
    }

    /// <summary>
    /// The text of <paramref name="s_file"/> + <paramref name="type"/> in the writable data folder when that
    /// file exists, else the packaged text resource <paramref name="s_file"/>.
    /// </summary>
    public static string? LoadText(string s_file, string type)
    {
        var overrideFile = s_file + type;
        if (ResourceStore.DataFileExists(overrideFile))
        {
            var text = ResourceStore.ReadDataText(overrideFile);
            if (text != null)
            {
                return text;
            }
            // An override that cannot be read is reported, and the packaged text serves instead.
            MDebug.LogWarning("load text error file:" + ResourceStore.DataPath(overrideFile));
        }
        var packaged = ResourceStore.ReadText(s_file, type);
        if (packaged == null)
        {
            MDebug.LogWarning("load text error file:" + s_file);
        }
        return packaged;
    }

    /// <summary>
    /// Which file <see cref="LoadText"/> reads for <paramref name="s_file"/> and how it stands (its time of last
    /// change and its length): equal stamps mean the text read before is still the text. Default when there is none.
    /// </summary>
    public static FileStamp TextStamp(string s_file, string type)
    {
        var overrideFile = s_file + type;
        var file = ResourceStore.DataFileExists(overrideFile) ? ResourceStore.DataPath(overrideFile) : ResourceStore.TextFile(s_file, type);
        if (file == null)
        {
            return default;
        }
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? new FileStamp(file, info.LastWriteTimeUtc.Ticks, info.Length) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    /// <summary>
    /// The JSON text of <paramref name="s_file"/> (data folder first) read into a <typeparamref name="T"/>:
    /// members matched by name, public fields included, absent members keep their defaults. A missing
    /// text or bad JSON yields none.
    /// </summary>
    public static T? LoadJson<T>(string s_file) where T : class
    {
        var text = LoadText(s_file, ".json");
        if (text == null)
        {
            return null;
        }
        MDebug.Log("====LoadJson ajson:" + MDebug.Excerpt(text), MDebug.Color.cyan);
        var value = GameJson.Read<T>(text, out var error);
        if (value == null)
        {
            MDebug.LogError("load json error file:" + s_file + " " + error);
        }
        return value;
    }
}

/// <summary>A file as it stood: its path, the time of its last change and its length (<see cref="LoadMgr.TextStamp"/>).</summary>
public readonly record struct FileStamp(string? File, long Ticks, long Length);
