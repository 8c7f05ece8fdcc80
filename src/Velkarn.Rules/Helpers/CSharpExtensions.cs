using System.Globalization;
using System.Text.RegularExpressions;
using Velkarn.Rules.Json;

/// <summary>Small helpers shared across the app: number texts, amount reading, the shared shuffle, name check, JSON text.</summary>
public static partial class CSharpExtensions
{
    /// <summary>
    /// The process-wide generator behind <see cref="Shuffle{T}(IList{T})"/>; time-seeded, and safe from any
    /// thread, since several games (test hosts side by side) may draw from it at once.
    /// </summary>
    public static Random rng => Random.Shared;

    /// <summary>Fisher-Yates from the end with the shared generator.</summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, rng);

    /// <summary>Fisher-Yates from the end with a given generator (seeded tests, server rooms on their own threads).</summary>
    public static void Shuffle<T>(IList<T> list, Random random)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static bool Contains<T>(T[]? arr, T item)
    {
        if (arr is null) return false;
        var cmp = EqualityComparer<T>.Default;
        for (var i = 0; i < arr.Length; i++)
            if (cmp.Equals(arr[i], item)) return true;
        return false;
    }

    public static bool isAlphaNumeric(string strToCheck) => AlphaNumeric().IsMatch(strToCheck ?? "");

    // \z rather than $: '$' also matches before a final newline, which would let "abc\n" through.
    [GeneratedRegex(@"^[a-zA-Z0-9]*\z")]
    private static partial Regex AlphaNumeric();

    public static string ToKMBT(this long num)
    {
        var inv = CultureInfo.InvariantCulture;
        if (num > 999999999999 || num < -999999999999) return num.ToString("0,,,,.##T", inv);
        if (num > 999999999 || num < -999999999) return num.ToString("0,,,.##B", inv);
        if (num > 999999 || num < -999999) return num.ToString("0,,.##M", inv);
        if (num >= -999 && num <= 999) return num.ToString(inv);
        return num.ToString("0,.##K", inv);
    }

    public static string ToKMBT(this double number)
    {
        // Out-of-range and NaN values saturate instead of wrapping.
        long n = double.IsNaN(number) ? 0 : number >= long.MaxValue ? long.MaxValue : number <= long.MinValue ? long.MinValue : (long)Math.Truncate(number);
        return n.ToKMBT();
    }

    /// <summary>Decimal digits grouped in threes with ",".</summary>
    public static string ToKMBTFormat(this long num1)
    {
        var text = num1.ToString(CultureInfo.InvariantCulture);
        var sb = new System.Text.StringBuilder(text.Length + text.Length / 3);
        var count = 0;
        for (var i = text.Length - 1; i >= 0; i--)
        {
            sb.Insert(0, text[i]);
            count++;
            if (count % 3 == 0 && i != 0) sb.Insert(0, ',');
        }
        return sb.ToString();
    }

    public static long ToLong(this string? val) =>
        long.Parse(ExpandAmount(val), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static double ToDouble(this string? val) =>
        double.Parse(ExpandAmount(val), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    // The letter is replaced by zeros, not multiplied: "2K" reads as 2000.
    private static string ExpandAmount(string? val)
    {
        if (string.IsNullOrEmpty(val)) return "0";
        if (val.Contains('K')) return val.Replace("K", "000");
        if (val.Contains('M')) return val.Replace("M", "000000");
        if (val.Contains('B')) return val.Replace("B", "000000000");
        if (val.Contains('T')) return val.Replace("T", "000000000000");
        var lower = val.ToLowerInvariant();
        if (lower.Contains("free")) return lower.Replace("free", "0");
        return val;
    }

    /// <summary>
    /// The avatar for a profile: the neutral picture 0 for a bot in a private-room match, otherwise picture
    /// (avtarIndex mod (count - 1)), one further on for a bot. The picture data is not consulted. With a single
    /// picture that one is used, with none the default; a negative index wraps round instead of failing.
    /// </summary>
    public static T? GetProfilePicture<T>(IReadOnlyList<T> avatars, bool isPlayWithFriends, IReadOnlyList<byte>? data, bool isBot, int avtarIndex)
    {
        var count = avatars.Count;
        if (count == 0) return default;
        if (count == 1 || (isPlayWithFriends && isBot)) return avatars[0];
        var choices = count - 1;
        var index = (avtarIndex % choices + choices) % choices;
        return avatars[index + (isBot ? 1 : 0)];
    }

    /// <summary>JSON text of a record; "NULL OBJECT" when there is none.</summary>
    public static string ToJson(object? obj) => obj is null ? "NULL OBJECT" : RecordJson.ToJson(obj);
}
