/*
 * Picks a walker by the file's first bytes, lets it step through the structure with a single
 * cursor, and turns what it finds into one header record. Each walker checks that the bytes are
 * there before it moves or reads, and signals a refusal by throwing a PictureRefusedException
 * whose message PictureCropDialog puts before the player. Size limits are applied last, in Read,
 * so a file that is both damaged and too large is reported as damaged. Nothing is decompressed:
 * compressed data is only stepped over, or summed for a PNG checksum. No state is kept between
 * calls.
 */
using System.Buffers.Binary;

namespace Tessera.Pictures;

/// <summary>The kinds of picture file the game reads.</summary>
public enum PictureFormat
{
    Png,
    Jpeg,
    Gif,
}

/// <summary>
/// What a picture file says about itself before any pixel is decoded: its kind, its stored size and its EXIF
/// orientation. <see cref="Read"/> walks the whole file's structure (PNG chunks and their checksums, JPEG
/// markers to the end of the last scan, GIF blocks to the trailer) and refuses, with the player's message,
/// every file that could not make a level: not a picture, cut short, damaged, too small or too large, an
/// animated GIF, a CMYK JPEG, a 16-bit PNG. It allocates nothing the size of the picture.
/// </summary>
public sealed record PictureHeader(PictureFormat Format, int Width, int Height, int Orientation)
{
    /// <summary>The shortest side a picture may have, in pixels.</summary>
    public const int MinSide = 300;

    /// <summary>The longest side a picture may have, in pixels: a larger one is refused before it takes memory.</summary>
    public const int MaxSide = 12000;

    /// <summary>True when the orientation turns the picture a quarter turn (its sides swap).</summary>
    public bool Turned => Orientation is >= 5 and <= 8;

    /// <summary>The width as the picture is seen, after its orientation.</summary>
    public int ShownWidth => Turned ? Height : Width;

    public int ShownHeight => Turned ? Width : Height;

    /// <summary>The header of the file's bytes; throws <see cref="PictureRefusedException"/> with the reason when it will not do.</summary>
    public static PictureHeader Read(ReadOnlySpan<byte> data, string name)
    {
        // The kind comes from the leading bytes alone, so a wrong file extension does not matter.
        // StartsWith is false on a span that is too short, while the indexed JPEG test needs its
        // own length check.
        var header = data.StartsWith(PngSignature) ? ReadPng(data, name)
            : data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? ReadJpeg(data, name)
            : data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8) ? ReadGif(data, name)
            : throw new PictureRefusedException(NotAPicture(data, name));
        // Tested before the minimum, so a 20000 x 100 picture is reported as too large. Both
        // limits apply to both sides alike, so the stored sides serve here whatever the
        // orientation.
        if (header.Width > MaxSide || header.Height > MaxSide)
        {
            throw new PictureRefusedException($"{name} is {header.Width} x {header.Height} px: the game takes pictures of at most {MaxSide} px a side.");
        }
        if (header.Width < MinSide || header.Height < MinSide)
        {
            throw new PictureRefusedException($"{name} is {header.Width} x {header.Height} px: a picture needs at least {MinSide} px a side.");
        }
        return header;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Looks for the marks of some other well-known formats, only to word the refusal better; every
    /// path ends in a refusal. The length checks guard the Slice calls, which would throw on a
    /// shorter file.
    /// </summary>
    private static string NotAPicture(ReadOnlySpan<byte> data, string name)
    {
        var kind = data.StartsWith("BM"u8) ? "a BMP picture"
            : data.Length >= 12 && data.StartsWith("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WEBP"u8) ? "a WebP picture"
            : data.Length >= 12 && data.Slice(4, 4).SequenceEqual("ftyp"u8) ? "a HEIC or AVIF picture"
            : data.StartsWith("II*\0"u8) || data.StartsWith("MM\0*"u8) ? "a TIFF picture"
            : null;
        return kind == null
            ? $"{name} is not a picture: the game makes levels of PNG, JPEG and GIF files."
            : $"{name} is {kind}: the game makes levels of PNG, JPEG and GIF files.";
    }

    private static PictureRefusedException CutShort(string name) => new($"{name} is cut short: the file ends before the picture does.");

    private static PictureRefusedException Damaged(string name, string what) => new($"{name} is damaged ({what}).");

    // ---- PNG -----------------------------------------------------------------------------------

    private static PictureHeader ReadPng(ReadOnlySpan<byte> data, string name)
    {
        // The cursor stands at the start of a chunk on each turn: 4 bytes of length, 4 of type,
        // the body, then 4 of checksum. The 12 in the sums below is these three fixed fields.
        var at = PngSignature.Length;
        int width = 0, height = 0, orientation = 1;
        var first = true;
        var sawData = false;
        while (true)
        {
            if (at + 12 > data.Length)
            {
                throw CutShort(name);
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var type = data.Slice(at + 4, 4);
            // The length is an untested 32-bit number from the file. The first test keeps the int
            // casts below from turning negative, and the sum is made as a long because it could
            // pass the int range.
            if (length > int.MaxValue || at + 12 + (long)length > data.Length)
            {
                throw CutShort(name);
            }
            var body = data.Slice(at + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, hence the start
            // at at + 4 and the 4 extra bytes. It is checked before the body is used, for chunk
            // types that are otherwise ignored too.
            if (Crc32.Of(data.Slice(at + 4, 4 + (int)length)) != stored)
            {
                throw Damaged(name, "a part of it does not match its checksum");
            }
            if (first)
            {
                // The header chunk has to come first, and its 13 bytes make the fixed reads of the
                // body below stay in range.
                if (!type.SequenceEqual("IHDR"u8) || length < 13)
                {
                    throw Damaged(name, "no picture header");
                }
                var w = BinaryPrimitives.ReadUInt32BigEndian(body);
                var h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                // Held to the int range, since a plain cast of a huge value would go negative and
                // be refused as too small instead of too large.
                width = (int)Math.Min(w, int.MaxValue);
                height = (int)Math.Min(h, int.MaxValue);
                if (body[8] == 16)
                {
                    throw new PictureRefusedException($"{name} is a 16-bit PNG: save it with 8 bits a channel.");
                }
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                sawData = true;
            }
            else if (type.SequenceEqual("eXIf"u8))
            {
                // Taken wherever the chunk stands, before or after the picture data; when there
                // are several, the last one counts.
                orientation = Exif.Orientation(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            // For example, a 13-byte header chunk takes 25 bytes, so the cursor goes from 8 to 33.
            at += 12 + (int)length;
        }
        if (!sawData)
        {
            throw Damaged(name, "no picture data");
        }
        return new PictureHeader(PictureFormat.Png, width, height, orientation);
    }

    // ---- JPEG ----------------------------------------------------------------------------------

    private static PictureHeader ReadJpeg(ReadOnlySpan<byte> data, string name)
    {
        // Past the two-byte start marker that Read has already matched.
        var at = 2;
        int width = 0, height = 0, orientation = 1;
        var frame = false;
        while (true)
        {
            // Between segments: fill bytes, then the marker.
            while (at < data.Length && data[at] == 0xFF && at + 1 < data.Length && data[at + 1] == 0xFF)
            {
                // Stops on the last 0xFF of a run, so that the byte after it is the marker code.
                at++;
            }
            if (at + 2 > data.Length)
            {
                throw CutShort(name);
            }
            if (data[at] != 0xFF)
            {
                throw Damaged(name, "a broken segment");
            }
            var marker = data[at + 1];
            at += 2;
            if (marker == 0xD9)
            {
                break;
            }
            // Restart markers and 0x01 stand alone with no length field; reading one would take
            // the next segment's bytes for a length.
            if (marker is >= 0xD0 and <= 0xD7 or 0x01)
            {
                continue;
            }
            if (at + 2 > data.Length)
            {
                throw CutShort(name);
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            // The length counts its own two bytes, so anything below 2 would give the body a
            // negative size.
            if (length < 2)
            {
                throw Damaged(name, "a broken segment");
            }
            if (at + length > data.Length)
            {
                throw CutShort(name);
            }
            var body = data.Slice(at + 2, length - 2);
            // Moved past the segment before the switch, so unhandled kinds are skipped and a
            // scan's coded data begins exactly here.
            at += length;
            switch (marker)
            {
                // The body holds the sample precision, then height before width at two bytes each,
                // then the number of colour components.
                case 0xC0 or 0xC1 or 0xC2:
                    if (body.Length < 6)
                    {
                        throw Damaged(name, "a broken frame header");
                    }
                    if (body[0] != 8)
                    {
                        throw new PictureRefusedException($"{name} is a {body[0]}-bit JPEG: save it with 8 bits a channel.");
                    }
                    height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
                    if (body[5] == 4)
                    {
                        throw new PictureRefusedException($"{name} is a CMYK JPEG (made for print): save it as an RGB picture.");
                    }
                    if (body[5] is not (1 or 3) || width == 0 || height == 0)
                    {
                        throw Damaged(name, "a frame header the game cannot read");
                    }
                    frame = true;
                    break;
                // The three codes left out lie in the same range but are not frame headers; they
                // are skipped like other segments.
                case >= 0xC3 and <= 0xCF when marker is not (0xC4 or 0xC8 or 0xCC):
                    throw new PictureRefusedException($"{name} is a lossless or arithmetic-coded JPEG, which the game cannot read: save it as an ordinary JPEG or a PNG.");
                // The same marker also carries other metadata, so the six-byte prefix decides; the
                // TIFF block starts right after it.
                case 0xE1 when body.StartsWith("Exif\0\0"u8):
                    orientation = Exif.Orientation(body[6..]);
                    break;
                case 0xDA:
                    if (!frame)
                    {
                        throw Damaged(name, "picture data before its frame header");
                    }
                    // The walk goes on after a scan because a progressive JPEG has several; only
                    // the end marker finishes it.
                    at = SkipScan(data, at, name);
                    break;
            }
        }
        if (!frame)
        {
            throw Damaged(name, "no frame header");
        }
        return new PictureHeader(PictureFormat.Jpeg, width, height, orientation);
    }

    /// <summary>Past a scan's coded data to the next marker (stuffed bytes and restart markers belong to the scan).</summary>
    private static int SkipScan(ReadOnlySpan<byte> data, int at, string name)
    {
        while (true)
        {
            var next = data[at..].IndexOf((byte)0xFF);
            if (next < 0)
            {
                throw CutShort(name);
            }
            at += next;
            if (at + 1 >= data.Length)
            {
                throw CutShort(name);
            }
            var b = data[at + 1];
            if (b == 0x00 || b is >= 0xD0 and <= 0xD7 || b == 0xFF)
            {
                // A stuffed zero or restart marker is passed whole. After a doubled 0xFF only one
                // byte is passed, since the second may open the real marker: FF FF D9 returns the
                // position of the second FF.
                at += b == 0xFF ? 1 : 2;
                continue;
            }
            return at;
        }
    }

    // ---- GIF -----------------------------------------------------------------------------------

    private static PictureHeader ReadGif(ReadOnlySpan<byte> data, string name)
    {
        // Six bytes of signature and seven of screen description, the last fixed part before the
        // optional global colour table.
        if (data.Length < 13)
        {
            throw CutShort(name);
        }
        var width = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        var height = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        var at = 13 + ColourTable(data[10]);
        var frames = 0;
        while (true)
        {
            if (at >= data.Length)
            {
                throw CutShort(name);
            }
            var block = data[at++];
            if (block == 0x3B)
            {
                break;
            }
            if (block == 0x21)
            {
                // The cursor is on the extension's label here; one more byte reaches its first
                // sub-block.
                at = SkipSubBlocks(data, at + 1, name);
            }
            else if (block == 0x2C)
            {
                if (at + 9 > data.Length)
                {
                    throw CutShort(name);
                }
                frames++;
                // Counted by image blocks, so a GIF with a single image passes even if it carries
                // animation extensions.
                if (frames > 1)
                {
                    throw new PictureRefusedException($"{name} is an animated GIF: choose a still picture.");
                }
                // Nine bytes of image description, whose last holds the local colour table's
                // flags, then that table, then the one-byte code size before the data.
                at += 9 + ColourTable(data[at + 8]) + 1;
                at = SkipSubBlocks(data, at, name);
            }
            else
            {
                throw Damaged(name, "an unknown block");
            }
        }
        if (frames == 0)
        {
            throw Damaged(name, "no picture data");
        }
        return new PictureHeader(PictureFormat.Gif, width, height, 1);

        // Size in bytes of a table of three-byte colours: flags 0x80 give 3 << 1 = 6 bytes for 2
        // colours, 0x87 give 3 << 8 = 768 for 256. Without the top bit there is no table.
        static int ColourTable(byte flags) => (flags & 0x80) != 0 ? 3 << ((flags & 7) + 1) : 0;
    }

    /// <summary>
    /// Follows a chain of blocks, each a size byte and that many bytes, to just past the closing
    /// zero: 02 xx xx 00 moves the cursor by 4. A jump beyond the end is caught at the top of the
    /// next turn.
    /// </summary>
    private static int SkipSubBlocks(ReadOnlySpan<byte> data, int at, string name)
    {
        while (true)
        {
            if (at >= data.Length)
            {
                throw CutShort(name);
            }
            var size = data[at];
            at += 1 + size;
            if (size == 0)
            {
                return at;
            }
        }
    }
}
