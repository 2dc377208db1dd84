using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Pictures;

/// <summary>
/// Makes a level of a picture file: reads and checks it (<see cref="Read"/>), then (<see cref="Make"/>) crops
/// it to a square, scales it to the board, cuts the board into connected pieces with the content's cutter and
/// writes the level's folder "pictures/{key}" in the data folder whole or not at all. The original file is
/// only read. Plain code with no scene: run it off the main loop (<see cref="MakeAsync"/>).
/// </summary>
public static class PictureLevels
{
    /// <summary>The data folder's folder for the player's pictures and the levels made of them.</summary>
    public const string FolderName = OwnLevelFiles.FolderName;

    /// <summary>The piece counts the player chooses from.</summary>
    public static readonly int[] PieceChoices = [6, 9, 12, 16];

    public const int DefaultPieces = 9;

    /// <summary>A file larger than this is refused before it is read.</summary>
    public const long MaxFileBytes = 100L * 1024 * 1024;

    /// <summary>The board's width in design units, as the content's levels have it.</summary>
    public const int BoardWidth = 900;

    /// <summary>Side of the list's thumbnail in pixels.</summary>
    public const int ThumbnailSide = 160;

    public const string LayoutFile = OwnLevelFiles.LayoutFile;
    public const string InfoFile = "picture.json";
    public const string PictureName = "picture";
    public const string BoardName = "board";
    public const string ThumbnailName = "thumb";

    /// <summary>Begins a folder being made; one left by a run that stopped is swept away.</summary>
    internal const string MakingPrefix = ".making-";

    /// <summary>Whether the game makes <paramref name="pieces"/> pieces of a picture.</summary>
    public static bool IsPieceChoice(int pieces) => Array.IndexOf(PieceChoices, pieces) >= 0;

    /// <summary>The board's columns (and rows) for a piece count: about four cells a piece.</summary>
    public static int BoardSide(int pieces) => pieces switch
    {
        <= 6 => 5,
        <= 9 => 6,
        <= 12 => 7,
        _ => 8,
    };

    /// <summary>The folder of the player's pictures in <paramref name="dataFolder"/>.</summary>
    public static string Folder(string dataFolder) => OwnLevelFiles.Folder(dataFolder);

    /// <summary>Reads, checks and decodes a picture file; throws <see cref="PictureRefusedException"/> with the reason when it will not do.</summary>
    public static PictureSource Read(string file)
    {
        var name = Path.GetFileName(file);
        byte[] data;
        FileInfo info;
        try
        {
            info = new FileInfo(file);
            if (!info.Exists)
            {
                throw new PictureRefusedException(Directory.Exists(file) ? $"{name} is a folder, not a picture." : $"{name} cannot be found: it was moved or removed.");
            }
            if (info.Length > MaxFileBytes)
            {
                throw new PictureRefusedException($"{name} is larger than {MaxFileBytes / (1024 * 1024)} MB: the game takes smaller pictures.");
            }
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PictureRefusedException(e is FileNotFoundException or DirectoryNotFoundException
                ? $"{name} cannot be found: it was moved or removed."
                : $"{name} cannot be read: {e.Message}", e);
        }
        var header = PictureHeader.Read(data, name);
        var pixels = PicturePixels.Decode(data, header, name);
        return new PictureSource(name, Hash(data), pixels, info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>
    /// Makes the level of <paramref name="source"/> with <paramref name="pieces"/> pieces and the crop at
    /// <paramref name="offset"/>, in the data folder <paramref name="dataFolder"/>, and returns it; the same
    /// choice made before returns the level already there. Throws <see cref="PictureRefusedException"/> when
    /// the level cannot be made or written; nothing of it is left behind then.
    /// </summary>
    public static OwnPicture Make(PictureSource source, int pieces, float offset, string dataFolder)
    {
        if (!IsPieceChoice(pieces))
        {
            throw new PictureRefusedException($"a picture is cut into {string.Join(", ", PieceChoices)} pieces, not {pieces}.");
        }
        offset = float.IsFinite(offset) ? Math.Clamp(MathF.Round(offset, 3), -1f, 1f) : 0f;
        var key = Key(source.Hash, pieces, offset);
        var folder = Folder(dataFolder);
        var target = Path.Combine(folder, key);
        var existing = OwnPictures.ReadInfo(target);
        if (existing != null)
        {
            return existing;
        }

        var cols = BoardSide(pieces);
        var block = BoardWidth / cols;
        var side = block * cols;
        var (x, y, crop) = source.Pixels.CropSquare(offset);
        var picture = source.Pixels.Scaled(x, y, crop, crop, side, side);
        var layout = new LevelData
        {
            lvId = 0,
            nTime = 0,
            levelType = LevelType.Level_animal,
            block_width = block,
            block_height = block,
            shape_width = side,
            shape_height = side,
            fillblock = PictureName,
            fillslot = BoardName,
        };
        var rng = new SeededRandom(ulong.Parse(key, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        var cells = PieceCutter.Rectangle(cols, cols);
        var (min, max) = PieceCutter.BalancedSizes(cells.Count, pieces);
        try
        {
            PieceCutter.AddPieces(layout, PieceCutter.Cut(cells, pieces, min, max, rng), rng);
        }
        catch (InvalidOperationException e)
        {
            throw new PictureRefusedException($"{source.Name} could not be cut into {pieces} pieces.", e);
        }
        var problems = LevelCheck.Problems(layout, file => file is PictureName or BoardName ? (side, side) : null);
        if (problems.Count > 0)
        {
            throw new PictureRefusedException($"the level made of {source.Name} is not valid: {problems[0]}.");
        }
        var made = new OwnPicture
        {
            key = key,
            name = source.Name,
            pieces = pieces,
            offset = offset,
            made = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            sourceBytes = source.Bytes,
            sourceTicks = source.Ticks,
        };
        var files = new (string Name, byte[] Bytes)[]
        {
            (PictureName + ".png", PngWriter.Encode(picture, side, side)),
            (BoardName + ".png", PngWriter.Encode(Faded(picture), side, side)),
            (ThumbnailName + ".png", PngWriter.Encode(Thumbnail(picture, side), ThumbnailSide, ThumbnailSide)),
            (LayoutFile, Encoding.UTF8.GetBytes(LevelJson.Write(layout))),
            (InfoFile, Encoding.UTF8.GetBytes(GameJson.Write(made))),
        };
        WriteWhole(folder, target, files, source.Name);
        return made;
    }

    /// <summary>
    /// Writes the whole picture, as it is shown, scaled so its longer side is <paramref name="longSide"/>
    /// pixels, to the PNG file <paramref name="file"/> (the crop step shows it); returns its size.
    /// </summary>
    public static (int Width, int Height) WritePreview(PictureSource source, int longSide, string file)
    {
        var pixels = source.Pixels;
        var (w, h) = (pixels.ShownWidth, pixels.ShownHeight);
        var scale = (float)longSide / Math.Max(w, h);
        var (pw, ph) = (Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)));
        File.WriteAllBytes(file, PngWriter.Encode(pixels.Scaled(0, 0, w, h, pw, ph), pw, ph));
        return (pw, ph);
    }

    /// <summary><see cref="Read"/> and <see cref="Make"/> on a worker thread; the task ends with the level, or with a refusal.</summary>
    public static Task<PictureOutcome> MakeAsync(string file, int pieces, float offset, string dataFolder) =>
        Task.Run(() => TryMake(file, pieces, offset, dataFolder));

    /// <summary>Reads and makes in one go: the level, or the refusal to show.</summary>
    public static PictureOutcome TryMake(string file, int pieces, float offset, string dataFolder)
    {
        try
        {
            return new PictureOutcome(Make(Read(file), pieces, offset, dataFolder), null);
        }
        catch (PictureRefusedException e)
        {
            return new PictureOutcome(null, e.Message);
        }
    }

    /// <summary>The level's key: the picture's content, the pieces and the crop, hashed to 16 hexadecimal digits.</summary>
    public static string Key(byte[] sourceHash, int pieces, float offset)
    {
        var choice = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"|{pieces}|{offset:0.###}"));
        var all = new byte[sourceHash.Length + choice.Length];
        sourceHash.CopyTo(all, 0);
        choice.CopyTo(all, sourceHash.Length);
        return Convert.ToHexStringLower(SHA256.HashData(all).AsSpan(0, 8));
    }

    private static byte[] Hash(byte[] data) => SHA256.HashData(data);

    /// <summary>The board's picture: the same, pale, so the pieces stand out on it (as the content's boards are).</summary>
    private static byte[] Faded(byte[] rgb)
    {
        const float keep = 0.38f;
        const float lift = (1 - keep) * 255f;
        var faded = new byte[rgb.Length];
        for (var i = 0; i < rgb.Length; i += 3)
        {
            float r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
            faded[i] = (byte)((keep * ((0.8f * r) + (0.1f * g) + (0.1f * b))) + lift);
            faded[i + 1] = (byte)((keep * ((0.1f * r) + (0.8f * g) + (0.1f * b))) + lift);
            faded[i + 2] = (byte)((keep * ((0.1f * r) + (0.1f * g) + (0.8f * b))) + lift);
        }
        return faded;
    }

    private static byte[] Thumbnail(byte[] rgb, int side)
    {
        var output = new byte[ThumbnailSide * ThumbnailSide * 3];
        for (var j = 0; j < ThumbnailSide; j++)
        {
            int top = j * side / ThumbnailSide, bottom = (j + 1) * side / ThumbnailSide;
            for (var i = 0; i < ThumbnailSide; i++)
            {
                int left = i * side / ThumbnailSide, right = (i + 1) * side / ThumbnailSide;
                int r = 0, g = 0, b = 0, n = 0;
                for (var v = top; v < bottom; v++)
                {
                    for (var u = left; u < right; u++)
                    {
                        var p = ((v * side) + u) * 3;
                        r += rgb[p];
                        g += rgb[p + 1];
                        b += rgb[p + 2];
                        n++;
                    }
                }
                var o = ((j * ThumbnailSide) + i) * 3;
                output[o] = (byte)(r / n);
                output[o + 1] = (byte)(g / n);
                output[o + 2] = (byte)(b / n);
            }
        }
        return output;
    }

    /// <summary>
    /// Writes the files into a fresh folder beside the target and moves it into place in one rename, so a
    /// failure (a full disk, a folder that cannot be written) leaves no level, and no half of one, behind.
    /// </summary>
    private static void WriteWhole(string folder, string target, (string Name, byte[] Bytes)[] files, string name)
    {
        var making = Path.Combine(folder, MakingPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(making);
            foreach (var (file, bytes) in files)
            {
                using var stream = new FileStream(Path.Combine(making, file), FileMode.CreateNew, FileAccess.Write);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Directory.Move(making, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(making);
            if (OwnPictures.ReadInfo(target) == null)
            {
                throw new PictureRefusedException($"the level made of {name} cannot be saved: {e.Message}", e);
            }
            // Made at the same moment by another call: that one stands.
        }
    }

    internal static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.MDebug.LogWarning("pictures: cannot remove " + folder + ": " + e.Message);
        }
    }
}

/// <summary>A picture read and decoded, ready to be cropped and cut.</summary>
public sealed record PictureSource(string Name, byte[] Hash, PicturePixels Pixels, long Bytes, long Ticks);

/// <summary>What making a level gave: the level, or the message that says why there is none.</summary>
public sealed record PictureOutcome(OwnPicture? Level, string? Refusal);
