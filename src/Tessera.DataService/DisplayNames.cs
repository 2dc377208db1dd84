using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.DataService;

/// <summary>
/// The names players show on the daily challenge's board: 3 to 20 letters, digits, spaces, '_' and '-' once
/// trimmed, judged by Unicode category, so no control, format (zero-width, direction overrides), combining or
/// blank-looking character gets through. Accented letters are taken as keyboards type them, composed (the
/// service runs without ICU, so it cannot compose a letter and a separate accent for the player). A player without one shows as a stand-in
/// made from a hash of their public id ("Player 1234"), which says nothing about their token.
/// </summary>
internal static class DisplayNames
{
    public const int MinLength = 3;
    public const int MaxLength = 20;

    /// <summary>Why a name is refused, as a reply names it.</summary>
    public const string TooShort = "too-short";
    public const string TooLong = "too-long";
    public const string BadCharacter = "bad-character";

    /// <summary>
    /// The name as it is kept (trimmed, composed), or none with the reason in <paramref name="reason"/>.
    /// Length counts characters as a reader sees them (a letter outside the basic plane is one).
    /// </summary>
    public static string? Normalize(string? name, out string reason)
    {
        reason = BadCharacter;
        if (name == null)
        {
            return null;
        }
        var text = name.Trim();
        var length = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // A lone surrogate enumerates as the replacement character, which is no letter.
            if (!Allowed(rune))
            {
                return null;
            }
            length++;
        }
        if (length < MinLength)
        {
            reason = TooShort;
            return null;
        }
        if (length > MaxLength)
        {
            reason = TooLong;
            return null;
        }
        reason = "";
        return text;
    }

    private static bool Allowed(Rune rune)
    {
        if (rune.Value is ' ' or '_' or '-')
        {
            return true;
        }
        // Letters that draw nothing: the Hangul fillers.
        if (rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0)
        {
            return false;
        }
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.DecimalDigitNumber => true,
            _ => false,
        };
    }

    /// <summary>What the board shows for a player who has chosen no name: the same for the same player, always.</summary>
    public static string StandIn(string playerId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("tessera display name " + playerId));
        var n = BitConverter.ToUInt32(hash, 0) % 10000;
        return "Player " + n.ToString("D4", CultureInfo.InvariantCulture);
    }
}
