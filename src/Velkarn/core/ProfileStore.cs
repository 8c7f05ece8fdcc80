using System.Globalization;
using Velkarn.Platform;

/// <summary>
/// Typed reads and writes of profile keys. Numbers are invariant decimal text, switches "True"/"False",
/// dates the device culture's general date-and-time text. A value that does not read back (a damaged
/// store) gives the key's default and one logged error, so the rest of the profile still loads.
/// </summary>
internal static class ProfileStore
{
    public const string FallbackDate = "2021-06-01 00:00:00";

    // No stored text can be this: a key that is there but reads back as it is an entry of another kind.
    const string NotText = "\u0000not text";

    public static string ReadText(string key, string fallback)
    {
        var text = PlayerPrefs.GetString(key, NotText);
        if (!ReferenceEquals(text, NotText)) return text;
        if (PlayerPrefs.HasKey(key)) Debug.LogError($"Profile value {key} is not text, using the default");
        return fallback;
    }

    public static long ReadLong(string key, long fallback)
    {
        if (!PlayerPrefs.HasKey(key)) return fallback;
        var text = PlayerPrefs.GetString(key, "");
        if (!PlayerPrefs.HasKey(key)) return fallback; // dropped as an entry of the wrong kind, already reported
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        return Damaged(key, text, fallback);
    }

    public static float ReadFloat(string key, float fallback)
    {
        if (!PlayerPrefs.HasKey(key)) return fallback;
        var text = PlayerPrefs.GetString(key, "");
        if (!PlayerPrefs.HasKey(key)) return fallback; // dropped as an entry of the wrong kind, already reported
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
            return value;
        return Damaged(key, text, fallback);
    }

    public static bool ReadSwitch(string key, bool fallback)
    {
        if (!PlayerPrefs.HasKey(key)) return fallback;
        var text = PlayerPrefs.GetString(key, "");
        if (!PlayerPrefs.HasKey(key)) return fallback; // dropped as an entry of the wrong kind, already reported
        // bool.TryParse ignores case, so "true", "True" and "TRUE" all read as on.
        if (bool.TryParse(text.Trim(), out var value)) return value;
        return Damaged(key, text, fallback);
    }

    /// <summary>The stored date text, or a day before now when the key is absent; the fixed date when neither can be had.</summary>
    public static string ReadDate(string key)
    {
        try
        {
            // Only an absent key takes the default; a stored text, even an empty one, is kept for the
            // daily-task and ad-free checks to judge.
            return PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key, "") : FormatDate(Time.Now.AddDays(-1));
        }
        catch (Exception e)
        {
            Debug.LogError($"Profile date {key} unreadable, using {FallbackDate}: {e.Message}");
            return FallbackDate;
        }
    }

    public static void WriteLong(string key, long value) => PlayerPrefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static void WriteFloat(string key, float value) => PlayerPrefs.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static void WriteSwitch(string key, bool value) => PlayerPrefs.SetString(key, value ? "True" : "False");

    public static string FormatDate(DateTime moment) => moment.ToString(CultureInfo.CurrentCulture);

    /// <summary>Reads a date text written by <see cref="FormatDate"/> (or an invariant one, such as the fixed fallback).</summary>
    public static bool TryParseDate(string text, out DateTime moment) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out moment)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out moment);

    static T Damaged<T>(string key, string text, T fallback)
    {
        Debug.LogError($"Profile value {key} is damaged (\"{text}\"), using the default {fallback}");
        return fallback;
    }
}
