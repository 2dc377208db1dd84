using System.Text;
using SkiaSharp;

namespace Tessera.Content;

/// <summary>Writes the packaged files and keeps a list of them for the closing summary.</summary>
internal sealed class ContentFiles
{
    private readonly string _root;

    public ContentFiles(string root)
    {
        _root = root;
    }

    public string Root => _root;

    public long TotalBytes { get; private set; }

    public int Count { get; private set; }

    /// <summary>Empties one folder the tool owns, so a renamed or dropped file does not linger.</summary>
    public void Clean(string folder)
    {
        var path = Path.Combine(_root, folder);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    public void WriteText(string resourcePath, string extension, string text) =>
        WriteBytes(resourcePath + extension, new UTF8Encoding(false).GetBytes(text.ReplaceLineEndings("\n") + "\n"));

    public void WritePng(string resourcePath, SKBitmap bitmap) => WriteBytes(resourcePath + ".png", Png.Encode(bitmap));

    public void WriteBytes(string relativeFile, byte[] bytes)
    {
        var path = Path.Combine(_root, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        TotalBytes += bytes.Length;
        Count++;
    }
}
