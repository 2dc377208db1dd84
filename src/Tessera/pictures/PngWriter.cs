/*
 * Builds a PNG in memory from rows of three bytes a pixel: Encode writes the signature, then
 * passes header, compressed rows and an empty end marker, in the order the format demands, to
 * Chunk for framing.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tessera.Pictures;

/// <summary>Writes opaque RGB pixels as a PNG file: every row "up"-filtered, compressed fast.</summary>
internal static class PngWriter
{
    public static byte[] Encode(ReadOnlySpan<byte> rgb, int width, int height)
    {
        using var output = new MemoryStream((width * height) + 1024);
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Eight bits a channel, colour type 2: RGB without alpha.
        header[8] = 8;
        header[9] = 2;
        Chunk(output, "IHDR"u8, header);

        using var packed = new MemoryStream(width * height);
        // Disposed before packed is read, since closing writes the last compressed bytes;
        // leaveOpen keeps packed usable.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * 3;
            var row = new byte[stride + 1];
            // Filter type 2, "up", leads each row; the loop overwrites only the bytes after it.
            row[0] = 2;
            for (var y = 0; y < height; y++)
            {
                var line = rgb.Slice(y * stride, stride);
                if (y == 0)
                {
                    // The row above the first counts as zeros, so its differences are the bytes
                    // themselves.
                    line.CopyTo(row.AsSpan(1));
                }
                else
                {
                    var above = rgb.Slice((y - 1) * stride, stride);
                    for (var i = 0; i < stride; i++)
                    {
                        // Wraps modulo 256: 10 under 250 stores 16, and a reader's 250 + 16 wraps
                        // back to 10.
                        row[i + 1] = (byte)(line[i] - above[i]);
                    }
                }
                zlib.Write(row);
            }
        }
        // The buffer can be longer than what was written, hence the cut to Length.
        Chunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        output.Write(number);
        output.Write(type);
        output.Write(body);
        // The checksum runs over type and body, not the length.
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }
}
