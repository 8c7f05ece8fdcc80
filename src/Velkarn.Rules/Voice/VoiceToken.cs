using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Velkarn.Rules.Voice;

/// <summary>
/// What a voice token grants: one login or one join of one channel, to one account of one player, until it expires.
/// <see cref="Room"/> names the room behind the channel, so a room that takes an old room's code gets a channel of its own.
/// </summary>
public readonly record struct VoiceClaims(string Issuer, string Account, string Action, string Channel, string Member,
    string Room, string Nonce, long ExpiresUnix);

/// <summary>
/// Voice tokens: "issuer|account|action|channel|member|room|nonce|expiry" followed by "." and the base64url
/// HMAC-SHA256 of that text under the servers' signing key. The game server issues them to the members of
/// a room; the voice relay checks the signature and the expiry, and takes each nonce once.
/// </summary>
public static class VoiceToken
{
    public const string Login = "login";
    public const string Join = "join";

    public static string Sign(string key, VoiceClaims claims)
    {
        string body = string.Join('|', claims.Issuer, claims.Account, claims.Action, claims.Channel, claims.Member, claims.Room,
            claims.Nonce, claims.ExpiresUnix.ToString(CultureInfo.InvariantCulture));
        return Base64Url(Encoding.UTF8.GetBytes(body)) + "." + Base64Url(Mac(key, body));
    }

    /// <summary>A fresh random nonce.</summary>
    public static string NewNonce() => Base64Url(RandomNumberGenerator.GetBytes(16));

    /// <summary>The token's claims when its signature holds under the key and it has not expired; else null.</summary>
    public static VoiceClaims? Verify(string key, string token, DateTimeOffset now)
    {
        int dot = token.IndexOf('.');
        if (dot <= 0 || key.Length == 0)
            return null;
        string body;
        byte[] given;
        try
        {
            body = Encoding.UTF8.GetString(FromBase64Url(token[..dot]));
            given = FromBase64Url(token[(dot + 1)..]);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(given, Mac(key, body)))
            return null;
        var parts = body.Split('|');
        if (parts.Length != 8 || !long.TryParse(parts[7], NumberStyles.None, CultureInfo.InvariantCulture, out long expiry)
            || now.ToUnixTimeSeconds() > expiry || parts[6].Length == 0)
            return null;
        return new VoiceClaims(parts[0], parts[1], parts[2], parts[3], parts[4], parts[5], parts[6], expiry);
    }

    static byte[] Mac(string key, string body) => HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(body));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
