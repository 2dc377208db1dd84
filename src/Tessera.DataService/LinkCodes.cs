using System.Security.Cryptography;
using System.Text;

namespace Tessera.DataService;

/// <summary>
/// One-time codes that link one more computer to a player: 8 characters from an alphabet without the ones
/// people misread (no 0/O, no 1/I/L), shown as "XXXX-XXXX". The store keeps only a hash of the code. A code is
/// read back with the dash or without it, in either case, and with blanks around it.
/// </summary>
internal static class LinkCodes
{
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int Length = 8;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    /// <summary>A new code in its shown form.</summary>
    public static string Create()
    {
        Span<char> code = stackalloc char[Length + 1];
        for (var i = 0; i < Length; i++)
        {
            code[i < 4 ? i : i + 1] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        }
        code[4] = '-';
        return code.ToString();
    }

    /// <summary>The code's 8 characters in capitals, or none when <paramref name="text"/> is not shaped like a code.</summary>
    public static string? Normalize(string? text)
    {
        if (text == null)
        {
            return null;
        }
        var plain = new StringBuilder(Length);
        foreach (var c in text.Trim())
        {
            if (c == '-')
            {
                continue;
            }
            var upper = char.ToUpperInvariant(c);
            if (Alphabet.IndexOf(upper) < 0 || plain.Length == Length)
            {
                return null;
            }
            plain.Append(upper);
        }
        return plain.Length == Length ? plain.ToString() : null;
    }

    /// <summary>What the store keeps of a code (from its normalized form).</summary>
    public static string Hash(string normalized) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(normalized)));
}

/// <summary>A computer's name as the player gives it: 1 to 64 characters after trimming, none of them control characters.</summary>
internal static class DeviceNames
{
    public const int MaxLength = 64;

    public static string? Normalize(string? name)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > MaxLength)
        {
            return null;
        }
        foreach (var c in trimmed)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
            {
                return null;
            }
        }
        return trimmed;
    }
}
