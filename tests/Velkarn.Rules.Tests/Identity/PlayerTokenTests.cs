/*
 * Checks what makes a player token signed and, separately, what makes it current. Check takes an
 * id and a token but no time, and the TokenCheck it returns is then asked about a given moment;
 * Verify answers both questions at once. The tests share one signer with a 24-hour lifetime and
 * one issue time, and the hour limits in Ages follow from that lifetime.
 */
using System.Security.Cryptography;
using System.Text;
using Velkarn.Rules.Identity;

namespace Velkarn.Rules.Tests.Identity;

/// <summary>A token proves one id for one span of time, and nothing changed in it still proves anything.</summary>
public sealed class PlayerTokenTests
{
    private const string Key = "rules-test-token-key-0123456789";
    private static readonly DateTimeOffset Issued = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);
    private static readonly PlayerToken Signer = PlayerToken.FromSetting(Key, TimeSpan.FromHours(24));

    public static TheoryData<string, string, bool> Tamperings => new()
    {
        // what was done to a token of 1234567890 issued at noon -> still signed
        { "nothing", "", true },
        { "another id", "id", false },
        { "expiry moved on", "expires", false },
        { "issue time moved on", "issued", false },
        { "signature of another key", "key", false },
        { "a character of the signature changed", "mac", false },
        { "a part added", "extra", false },
        { "the signature cut short", "short", false },
        { "signature in upper case", "upper", false },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void Only_the_token_as_issued_is_signed_for_its_id(string what, string how, bool signed)
    {
        string token = Signer.Issue("1234567890", Issued);
        // The parts are the issue time, the expiry and the signature, in that order.
        string[] parts = token.Split('.');
        string id = "1234567890";
        switch (how)
        {
            case "id": id = "1234567891"; break;
            // Both times are covered by the signature, so changing either while keeping the old
            // signature must fail.
            case "expires": token = $"{parts[0]}.{long.Parse(parts[1]) + 86400}.{parts[2]}"; break;
            case "issued": token = $"{long.Parse(parts[0]) + 3600}.{parts[1]}.{parts[2]}"; break;
            case "key": token = PlayerToken.FromSetting("another-key-of-at-least-16-bytes").Issue(id, Issued); break;
            // Picks a digit unlike the last one, so the token surely changes.
            case "mac": token = token[..^1] + (token[^1] == '0' ? '1' : '0'); break;
            case "extra": token = "1." + token; break;
            case "short": token = token[..^2]; break;
            // The same hex digits in another case are refused, so the signature has one accepted
            // spelling.
            case "upper": token = $"{parts[0]}.{parts[1]}.{parts[2].ToUpperInvariant()}"; break;
        }

        Assert.True(signed == Signer.Check(id, token).Signed, what);
    }

    /// <summary>
    /// Renewal falls due at exactly half of the 24 hours, and the end is exclusive: 12 is already
    /// due, 24 no longer current. Before issue, -0.05 hours (3 minutes) is tolerated and a full
    /// hour is not.
    /// </summary>
    public static TheoryData<double, bool, bool> Ages => new()
    {
        // hours after issue -> current, due for renewal
        { -0.05, true, false }, // a server clock a few minutes behind the issuer's
        { -1, false, false },
        { -24.5, false, false }, // issued a day from now: no clock is that far off
        { 0, true, false },
        { 11.9, true, false },
        { 12, true, true },
        { 23.9, true, true },
        { 24, false, false },
        { 24 * 40, false, false },
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public void A_token_is_current_for_its_lifetime_and_due_for_renewal_in_its_second_half(double hours, bool current, bool due)
    {
        TokenCheck check = Signer.Check("1234567890", Signer.Issue("1234567890", Issued));
        DateTimeOffset now = Issued.AddHours(hours);
        Assert.Equal((current, due), (check.IsCurrentAt(now), check.IsDueForRenewalAt(now)));
        // The signature is good in every row, so Verify has to follow the age alone.
        Assert.Equal(current, Signer.Verify("1234567890", Signer.Issue("1234567890", Issued), now));
    }

    [Fact]
    public void A_token_of_the_older_form_is_signed_for_its_id_but_never_current()
    {
        // The older form is the lower-case hex HMAC-SHA256 of the id alone under the same key. It
        // carries no times, so its signature can be checked but its age cannot.
        string older = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes("1234567890")));

        TokenCheck check = Signer.Check("1234567890", older);
        Assert.True(check.IsOlderForm);
        Assert.False(check.IsCurrentAt(Issued));
        Assert.False(Signer.Check("1234567891", older).Signed);
        Assert.False(Signer.Check("1234567890", older.ToUpperInvariant()).Signed);
    }
}
