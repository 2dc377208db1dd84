using System.Buffers.Binary;

namespace Tessera.Pictures;

/// <summary>Reads the one EXIF tag the game uses: how the camera was held (1 to 8; 1 when absent or unreadable).</summary>
internal static class Exif
{
    private const ushort OrientationTag = 0x0112;

    /// <summary>The orientation in a TIFF block ("II*\0" or "MM\0*" and its first directory).</summary>
    public static int Orientation(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8)
        {
            return 1;
        }
        var little = tiff[0] == (byte)'I' && tiff[1] == (byte)'I';
        if (!little && !(tiff[0] == (byte)'M' && tiff[1] == (byte)'M'))
        {
            return 1;
        }
        var directory = U32(tiff[4..], little);
        if (directory > (uint)tiff.Length - 2)
        {
            return 1;
        }
        var at = (int)directory;
        var entries = U16(tiff[at..], little);
        at += 2;
        for (var i = 0; i < entries && at + 12 <= tiff.Length; i++, at += 12)
        {
            if (U16(tiff[at..], little) == OrientationTag)
            {
                var value = U16(tiff[(at + 8)..], little);
                return value is >= 1 and <= 8 ? value : 1;
            }
        }
        return 1;
    }

    private static ushort U16(ReadOnlySpan<byte> b, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(b) : BinaryPrimitives.ReadUInt16BigEndian(b);

    private static uint U32(ReadOnlySpan<byte> b, bool little) =>
        little ? BinaryPrimitives.ReadUInt32LittleEndian(b) : BinaryPrimitives.ReadUInt32BigEndian(b);
}
