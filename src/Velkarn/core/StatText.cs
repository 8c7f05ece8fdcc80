using System.Globalization;
using Velkarn.Platform;

/// <summary>Reading and writing the decimal texts that the statistics records keep amounts in.</summary>
internal static class StatText
{
    /// <summary>The short label form of a counter.</summary>
    public static string Short(long value) => CSharpExtensions.ToKMBT(value);

    /// <summary>The short label form of an amount text; a text that is not a number shows as 0.</summary>
    public static string Short(string amount)
    {
        try
        {
            return CSharpExtensions.ToKMBT(CSharpExtensions.ToDouble(amount));
        }
        catch (FormatException)
        {
            Debug.LogError($"Statistics amount \"{amount}\" is not a number");
            return CSharpExtensions.ToKMBT(0L);
        }
    }

    /// <summary>The amount text grown by <paramref name="amount"/>; empty (or damaged) text counts as 0.</summary>
    public static string Add(string text, long amount) =>
        (WholeNumber(text) + amount).ToString(CultureInfo.InvariantCulture);

    /// <summary>The larger of two amount texts, kept as it was written; an empty text loses to any amount.</summary>
    public static string Larger(string a, string b)
    {
        if (string.IsNullOrEmpty(b)) return a;
        if (string.IsNullOrEmpty(a)) return b;
        return WholeNumber(b) > WholeNumber(a) ? b : a;
    }

    static long WholeNumber(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) return whole;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && double.IsFinite(real))
            return (long)Math.Truncate(real);
        Debug.LogError($"Statistics amount \"{text}\" is not a number, counting it as 0");
        return 0;
    }
}
