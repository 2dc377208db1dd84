using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.DataService;

/// <summary>
/// What the store keeps of one computer's token: the player it belongs to (<see cref="Id"/>, the key of the
/// player's records), a salted hash of the secret part, and which of the player's computers it is.
/// </summary>
internal sealed record PlayerCredential(string Id, string Name, byte[] Salt, byte[] Hash, string DeviceId = "", string DeviceName = "");

/// <summary>A new computer's token, shown once, and what the store keeps of it.</summary>
internal sealed record DeviceToken(string Id, string Token, byte[] Salt, byte[] Hash);

/// <summary>
/// Tokens: "ID.SECRET", a 16-hex-digit public id (it finds the computer, and through it the player) and 32
/// random bytes in base64url. Each of a player's computers has a token of its own. Only the id, a random salt
/// and HMAC-SHA256(salt, secret) are stored; the token itself is shown once, when the player is added or the
/// computer linked, and is never logged.
/// </summary>
internal static class PlayerTokens
{
    private const int IdBytes = 8;
    private const int SecretBytes = 32;
    private const int SaltBytes = 16;

    private static readonly int IdLength = IdBytes * 2;
    private static readonly int SecretLength = Base64Url.GetEncodedLength(SecretBytes);

    /// <summary>A credential no token matches: what an unknown id is checked against.</summary>
    public static readonly PlayerCredential Nobody = new("", "nobody", RandomNumberGenerator.GetBytes(SaltBytes), RandomNumberGenerator.GetBytes(32));

    /// <summary>A new player's first token and what the store keeps of it (the player takes the token's id).</summary>
    public static (string Token, PlayerCredential Credential) Create(string name)
    {
        var device = NewDevice();
        return (device.Token, new PlayerCredential(device.Id, name, device.Salt, device.Hash, device.Id));
    }

    /// <summary>A new token for one more computer.</summary>
    public static DeviceToken NewDevice()
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdBytes));
        var secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SecretBytes));
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new DeviceToken(id, id + "." + secret, salt, Hash(salt, secret));
    }

    /// <summary>Splits a token into its id and secret; false for anything not shaped like a token.</summary>
    public static bool TryParse(string? token, out string id, out string secret)
    {
        id = secret = "";
        if (token == null || token.Length != IdLength + 1 + SecretLength || token[IdLength] != '.')
        {
            return false;
        }
        var idPart = token.AsSpan(0, IdLength);
        var secretPart = token.AsSpan(IdLength + 1);
        foreach (var c in idPart)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        if (!Base64Url.IsValid(secretPart, out var decoded) || decoded != SecretBytes)
        {
            return false;
        }
        id = idPart.ToString();
        secret = secretPart.ToString();
        return true;
    }

    /// <summary>The token from an "Authorization: Bearer TOKEN" header value; none when it is missing or of another scheme.</summary>
    public static string? FromHeader(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization == null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        return authorization[scheme.Length..].Trim();
    }

    /// <summary>
    /// Whether <paramref name="secret"/> is the one <paramref name="credential"/> was made from, compared in
    /// constant time. Without a credential (the token's id names nobody) the secret is hashed and compared all
    /// the same, against a credential no token matches, so an unknown id is refused no sooner than a wrong secret.
    /// </summary>
    public static bool Matches(PlayerCredential? credential, string secret)
    {
        var against = credential ?? Nobody;
        var same = CryptographicOperations.FixedTimeEquals(Hash(against.Salt, secret), against.Hash);
        return same && credential != null;
    }

    private static byte[] Hash(byte[] salt, string secret) => HMACSHA256.HashData(salt, Encoding.UTF8.GetBytes(secret));
}
