using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Velkarn.Rules.Identity;

/// <summary>
/// The per-player secret both servers agree on: the server id, when the token was issued and when it
/// expires, under an HMAC with a key only the servers hold ("issued.expires.mac", Unix seconds). The web
/// API hands it out with the id and renews it as it ages; either server acts for an id only while its token
/// is current. A token of the older form (the HMAC of the id alone) still proves the id, but only to be
/// exchanged for a current one.
/// </summary>
public sealed class PlayerToken
{
    /// <summary>Shortest key accepted; a shorter one would make tokens guessable.</summary>
    public const int MinKeyBytes = 16;

    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(24);

    /// <summary>The web API's answer header carrying a renewed token; the client keeps it in place of its own.</summary>
    public const string RenewalHeader = "X-Velkarn-Token";

    private readonly byte[] key;

    public PlayerToken(byte[] key, TimeSpan? lifetime = null)
    {
        if (key.Length < MinKeyBytes)
        {
            throw new ArgumentException($"the token key needs at least {MinKeyBytes} bytes", nameof(key));
        }

        this.key = (byte[])key.Clone();
        Lifetime = lifetime is { } l && l > TimeSpan.Zero ? l : DefaultLifetime;
    }

    /// <summary>How long a token issued now is accepted.</summary>
    public TimeSpan Lifetime { get; }

    /// <summary>A key as settings carry it: base64 of random bytes, or any text of at least 16 bytes.</summary>
    public static PlayerToken FromSetting(string setting, TimeSpan? lifetime = null)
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

        return new PlayerToken(bytes.Length >= MinKeyBytes ? bytes : Encoding.UTF8.GetBytes(setting), lifetime);
    }

    /// <summary>A fresh random key in the form <see cref="FromSetting"/> reads.</summary>
    public static string NewKeySetting() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>A token for this id, current from <paramref name="now"/> for <see cref="Lifetime"/>.</summary>
    public string Issue(string serverId, DateTimeOffset now)
    {
        long issued = now.ToUnixTimeSeconds();
        long expires = (now + Lifetime).ToUnixTimeSeconds();
        string head = issued.ToString(CultureInfo.InvariantCulture) + "." + expires.ToString(CultureInfo.InvariantCulture);
        return head + "." + Mac(serverId + "\n" + head);
    }

    /// <summary>What the token proves about this id; <see cref="TokenCheck.Refused"/> when it is not this id's.</summary>
    public TokenCheck Check(string? serverId, string? token)
    {
        if (string.IsNullOrEmpty(serverId) || string.IsNullOrEmpty(token) || token.Length > 128)
        {
            return TokenCheck.Refused;
        }

        int lastDot = token.LastIndexOf('.');
        if (lastDot < 0)
        {
            return SameMac(Mac(serverId), token) ? TokenCheck.OlderForm : TokenCheck.Refused;
        }

        string head = token[..lastDot];
        string[] times = head.Split('.');
        if (times.Length != 2
            || !long.TryParse(times[0], NumberStyles.None, CultureInfo.InvariantCulture, out long issued)
            || !long.TryParse(times[1], NumberStyles.None, CultureInfo.InvariantCulture, out long expires)
            || issued > expires || expires > DateTimeOffset.MaxValue.ToUnixTimeSeconds()
            || !SameMac(Mac(serverId + "\n" + head), token[(lastDot + 1)..]))
        {
            return TokenCheck.Refused;
        }

        return new TokenCheck(true, DateTimeOffset.FromUnixTimeSeconds(issued), DateTimeOffset.FromUnixTimeSeconds(expires));
    }

    /// <summary>True only for a current token of exactly this id.</summary>
    public bool Verify(string? serverId, string? token, DateTimeOffset now) => Check(serverId, token).IsCurrentAt(now);

    private string Mac(string text) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));

    // Constant time, so a guess learns nothing from how long the refusal took.
    private static bool SameMac(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given));
}

/// <summary>What a token proves: signed for the id, and the span it was issued for.</summary>
public readonly record struct TokenCheck(bool Signed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt)
{
    public static readonly TokenCheck Refused = new(false, DateTimeOffset.MinValue, DateTimeOffset.MinValue);

    /// <summary>The older form: signed, but with no span, so it is never current.</summary>
    public static readonly TokenCheck OlderForm = new(true, DateTimeOffset.MinValue, DateTimeOffset.MinValue);

    public bool IsOlderForm => Signed && ExpiresAt == DateTimeOffset.MinValue;

    public bool IsCurrentAt(DateTimeOffset now) => Signed && !IsOlderForm && now >= IssuedAt - ClockSkew && now < ExpiresAt;

    /// <summary>Past half its life: the web API hands a fresh one back with the answer.</summary>
    public bool IsDueForRenewalAt(DateTimeOffset now) => IsCurrentAt(now) && now >= IssuedAt + (ExpiresAt - IssuedAt) / 2;

    // Servers' clocks differ a little: a token issued by one is not refused by another a few seconds behind.
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);
}
