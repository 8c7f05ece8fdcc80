using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Velkarn.Rules.Voice;

/// <summary>
/// Voice tokens: "issuer|account|action|channel|expiry" followed by "." and the base64url HMAC-SHA256 of
/// that text under the shared signing key. The voice service checks the signature and the expiry before a
/// login or a channel join.
/// </summary>
public static class VoiceToken
{
    public static string Sign(string key, string issuer, string account, string action, string channel, DateTimeOffset expires)
    {
        string body = string.Join('|', issuer, account, action, channel,
            expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        return Base64Url(Encoding.UTF8.GetBytes(body)) + "." + Base64Url(Mac(key, body));
    }

    /// <summary>The token's fields when its signature holds under the key and it has not expired; else null.</summary>
    public static (string issuer, string account, string action, string channel)? Verify(string key, string token, DateTimeOffset now)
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
        if (parts.Length != 5 || !long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out long expiry)
            || now.ToUnixTimeSeconds() > expiry)
            return null;
        return (parts[0], parts[1], parts[2], parts[3]);
    }

    static byte[] Mac(string key, string body) => HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(body));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
