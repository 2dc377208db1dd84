using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DataCenter;

namespace Tessera.DataService;

/// <summary>
/// The names players show on the daily challenge's board, by the game's own rule (<see cref="DisplayName"/>: 3 to
/// 20 letters, digits, spaces, '_' and '-' once trimmed, judged by Unicode category, so no control, format,
/// combining or blank-looking character gets through), with the reason a reply gives for a refusal. The service
/// runs without ICU, so a letter and a separate accent are not composed for the player: keyboards type them
/// composed. A player without a name shows as a stand-in made from a hash of their public id ("Player 1234"),
/// which says nothing about their token.
/// </summary>
internal static class DisplayNames
{
    public const int MinLength = DisplayName.MinLength;
    public const int MaxLength = DisplayName.MaxLength;

    /// <summary>Why a name is refused, as a reply names it.</summary>
    public const string TooShort = "too-short";
    public const string TooLong = "too-long";
    public const string BadCharacter = "bad-character";

    /// <summary>The name as it is kept (trimmed), or none with the reason in <paramref name="reason"/>.</summary>
    public static string? Normalize(string? name, out string reason)
    {
        var kept = DisplayName.Judge(name, out var problem);
        reason = problem switch
        {
            DisplayNameProblem.None => "",
            DisplayNameProblem.TooShort => TooShort,
            DisplayNameProblem.TooLong => TooLong,
            _ => BadCharacter,
        };
        return kept;
    }

    /// <summary>What the board shows for a player who has chosen no name: the same for the same player, always.</summary>
    public static string StandIn(string playerId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("tessera display name " + playerId));
        var n = BitConverter.ToUInt32(hash, 0) % 10000;
        return "Player " + n.ToString("D4", CultureInfo.InvariantCulture);
    }
}
