using System.Globalization;

/// <summary>Writes one number into several profile fields, so a loaded profile shows whether it came from one save.</summary>
internal static class ProfileGeneration
{
    public static void Stamp(long n)
    {
        LocalPlayer.balance = n;
        LocalPlayer.level = n;
        LocalPlayer.JockerHintCount = n;
        LocalPlayer.name = "P" + n.ToString(CultureInfo.InvariantCulture);
        LocalPlayer.ValidationID = "V" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The generation of the loaded profile, or null when its fields come from different saves.</summary>
    public static long? Read()
    {
        var n = LocalPlayer.balance;
        var text = n.ToString(CultureInfo.InvariantCulture);
        var whole = LocalPlayer.level == n && LocalPlayer.JockerHintCount == n
                    && LocalPlayer.name == "P" + text && LocalPlayer.ValidationID == "V" + text;
        return whole ? n : null;
    }
}
