using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.DataService;

/// <summary>What the store keeps of a player's token: the public id and a salted hash of the secret part.</summary>
internal sealed record PlayerCredential(string Id, string Name, byte[] Salt, byte[] Hash);

/// <summary>
/// Player tokens: "ID.SECRET", a 16-hex-digit public id (it finds the player) and 32 random bytes in
/// base64url. Only the id, a random salt and HMAC-SHA256(salt, secret) are stored; the token itself is
/// shown once, when the player is added, and is never logged.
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

    /// <summary>A new token and what the store keeps of it.</summary>
    public static (string Token, PlayerCredential Credential) Create(string name)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdBytes));
        var secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SecretBytes));
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (id + "." + secret, new PlayerCredential(id, name, salt, Hash(salt, secret)));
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
