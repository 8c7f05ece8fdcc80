using System.Security.Cryptography;
using System.Text;

namespace Velkarn.Rules.Identity;

/// <summary>
/// The per-player secret both servers agree on: an HMAC of the server id under a key only the servers
/// hold. The web API hands it out with the id; either server acts for an id only when it comes back.
/// </summary>
public sealed class PlayerToken
{
    /// <summary>Shortest key accepted; a shorter one would make tokens guessable.</summary>
    public const int MinKeyBytes = 16;

    private readonly byte[] key;

    public PlayerToken(byte[] key)
    {
        if (key.Length < MinKeyBytes)
        {
            throw new ArgumentException($"the token key needs at least {MinKeyBytes} bytes", nameof(key));
        }

        this.key = (byte[])key.Clone();
    }

    /// <summary>A key as settings carry it: base64 of random bytes, or any text of at least 16 bytes.</summary>
    public static PlayerToken FromSetting(string setting)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(setting);
        }
        catch (FormatException)
        {
            bytes = Encoding.UTF8.GetBytes(setting);
        }

        return new PlayerToken(bytes.Length >= MinKeyBytes ? bytes : Encoding.UTF8.GetBytes(setting));
    }

    /// <summary>A fresh random key in the form <see cref="FromSetting"/> reads.</summary>
    public static string NewKeySetting() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public string Sign(string serverId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(serverId)));

    /// <summary>True only for the token of exactly this id; compared in constant time.</summary>
    public bool Verify(string? serverId, string? token)
    {
        if (string.IsNullOrEmpty(serverId) || string.IsNullOrEmpty(token))
        {
            return false;
        }

        byte[] expected = Encoding.ASCII.GetBytes(Sign(serverId));
        byte[] given = Encoding.ASCII.GetBytes(token);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
