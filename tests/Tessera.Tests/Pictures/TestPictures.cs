/*
 * Builds JPEG, PNG and GIF files in memory for the picture tests. JPEGs come from the image writer
 * and are then patched at byte level, while PNGs and GIFs are put together by hand so that bit
 * depth, claimed size and frame count can be chosen freely. Jpeg and Png both paint the pixels of
 * Halves, whose red left and blue right let a test tell which part of a picture it is looking at.
 * PngFile frames the chunks of both PNG makers.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageWriteSharp;

namespace Tessera.Tests.Pictures;

/// <summary>Picture files made on the spot: photos to make levels of, and the bad files the game must refuse.</summary>
internal static class TestPictures
{
    /// <summary>RGB pixels: the left half red, the right half blue, with a soft gradient so a JPEG has detail.</summary>
    public static byte[] Halves(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = ((y * width) + x) * 3;
                // With an odd width the right half is the wider one: 299 gives 149 red columns and
                // 150 blue.
                var left = x < width / 2;
                rgb[p] = (byte)(left ? 220 : 20);
                // Runs from 40 in the top row to at most 99, since y * 60 / height stays under 60.
                // It is the same in both halves, so red against blue still tells them apart.
                rgb[p + 1] = (byte)(40 + (y * 60 / height));
                rgb[p + 2] = (byte)(left ? 20 : 220);
            }
        }
        return rgb;
    }

    public static byte[] Jpeg(int width, int height, int orientation = 1)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(Halves(width, height), width, height, ColorComponents.RedGreenBlue, stream, 90);
        var jpeg = stream.ToArray();
        // Orientation 1 means as stored, so that file carries no Exif segment from here; the other
        // values get one.
        return orientation == 1 ? jpeg : WithExifOrientation(jpeg, orientation);
    }

    /// <summary>
    /// Takes a bitDepth of 8 or 16, as samples are written in whole bytes.
    /// </summary>
    public static byte[] Png(int width, int height, int bitDepth = 8)
    {
        var bytesPerSample = bitDepth / 8;
        var rgb = Halves(width, height);
        using var raw = new MemoryStream();
        // The inner using must close before raw is read: closing the ZLibStream writes out the
        // last data and the checksum. leaveOpen keeps raw usable after that.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // A PNG row starts with its filter type; 0 means the bytes follow unfiltered.
                zlib.WriteByte(0);
                for (var i = 0; i < width * 3; i++)
                {
                    for (var k = 0; k < bytesPerSample; k++)
                    {
                        // At 16 bits the same byte is written twice, which scales the sample to
                        // the full range: 220 becomes 220 * 257 = 56540.
                        zlib.WriteByte(rgb[(y * width * 3) + i]);
                    }
                }
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        // Colour type 2 is RGB without a palette or alpha. The last three header bytes stay 0:
        // standard compression, standard filters, no interlacing.
        header[9] = 2;
        return PngFile(("IHDR", header), ("IDAT", raw.ToArray()), ("IEND", []));
    }

    /// <summary>A PNG whose header claims a size its few bytes of data do not have.</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One row 60000 pixels wide would need 180001 bytes, and here there are 64 in all.
            // Chunk lengths and checksums are still right, so the claimed size is what stands out.
            zlib.Write(new byte[64]);
        }
        return PngFile(("IHDR", header), ("IDAT", raw.ToArray()), ("IEND", []));
    }

    /// <summary>A GIF of <paramref name="frames"/> one-colour frames.</summary>
    public static byte[] Gif(int width, int height, int frames)
    {
        using var gif = new MemoryStream();
        gif.Write("GIF89a"u8);
        Span<byte> screen = stackalloc byte[7];
        BinaryPrimitives.WriteUInt16LittleEndian(screen, (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(screen[2..], (ushort)height);
        screen[4] = 0x80; // a global table of two colours
        gif.Write(screen);
        // The two table entries are red, index 0, and blue, index 1.
        gif.Write([255, 0, 0, 0, 0, 255]);
        Span<byte> descriptor = stackalloc byte[10];
        for (var f = 0; f < frames; f++)
        {
            // A graphic control block before the frame: 4 bytes of content, with a delay of 10
            // hundredths of a second.
            gif.Write([0x21, 0xF9, 4, 0, 10, 0, 0, 0]);
            descriptor[0] = 0x2C;
            // Bytes 1 to 4, the frame's left and top, stay 0, so each frame covers the whole
            // screen.
            BinaryPrimitives.WriteUInt16LittleEndian(descriptor[5..], (ushort)width);
            BinaryPrimitives.WriteUInt16LittleEndian(descriptor[7..], (ushort)height);
            gif.Write(descriptor);
            // LZW minimum code size 2, then a clear code and an end code: every pixel colour 0.
            gif.Write([2, 2, 0x44, 0x01, 0]);
        }
        gif.WriteByte(0x3B);
        return gif.ToArray();
    }

    /// <summary>A JPEG whose frame header says four colour channels, as CMYK files from print work do.</summary>
    public static byte[] CmykJpeg()
    {
        var jpeg = Jpeg(400, 400);
        var sof = FindMarker(jpeg, 0xC0);
        // The channel count follows the width, 9 bytes after the marker's 0xFF. Only this byte
        // changes; the channel list behind it still describes three.
        jpeg[sof + 9] = 4;
        return jpeg;
    }

    /// <summary>
    /// Scans byte by byte from behind the two-byte start marker and returns the index of the 0xFF,
    /// to which callers add their field offsets. It throws when nothing matches, so a patch can't
    /// land at a wrong place.
    /// </summary>
    public static int FindMarker(byte[] jpeg, byte marker)
    {
        for (var i = 2; i + 1 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker)
            {
                return i;
            }
        }
        throw new InvalidOperationException("no such marker");
    }

    private static byte[] WithExifOrientation(byte[] jpeg, int orientation)
    {
        // APP1 "Exif\0\0", a big-endian TIFF header and one directory entry: orientation, SHORT, 1 value.
        var tiff = new byte[] { (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, 0, 0, 0, 0 };
        var body = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        var segment = new byte[4 + body.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        // A JPEG segment's length counts its own two bytes but not the marker: 6 bytes of Exif
        // name and 26 of TIFF make 32, so 34 is written.
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(body.Length + 2));
        body.CopyTo(segment, 4);
        // Goes in directly behind the two-byte start marker, ahead of the segments the writer
        // made.
        return [.. jpeg.AsSpan(0, 2), .. segment, .. jpeg.AsSpan(2)];
    }

    private static byte[] PngFile(params (string Type, byte[] Body)[] chunks)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> number = stackalloc byte[4];
        foreach (var (type, body) in chunks)
        {
            // The length covers the body alone, while the checksum below covers type and body. An
            // empty IEND thus has length 0 and takes 12 bytes.
            BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
            png.Write(number);
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            png.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(number, Tessera.Pictures.Crc32.Of(typed));
            png.Write(number);
        }
        return png.ToArray();
    }
}
