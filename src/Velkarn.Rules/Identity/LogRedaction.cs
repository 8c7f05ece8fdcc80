using System.Text.RegularExpressions;

namespace Velkarn.Rules.Identity;

/// <summary>Takes the player's secret out of a JSON text before the text goes to a log.</summary>
public static partial class LogRedaction
{
    public const string Hidden = "***";

    [GeneratedRegex("(\"token\"\\s*:\\s*\")((?:[^\"\\\\]|\\\\.)*)(\")", RegexOptions.IgnoreCase)]
    private static partial Regex TokenMember();

    /// <summary>The text with the value of every "token" member replaced by <see cref="Hidden"/>.</summary>
    public static string HideSecrets(string json) =>
        json.Contains("token", StringComparison.OrdinalIgnoreCase)
            ? TokenMember().Replace(json, m => m.Groups[1].Value + Hidden + m.Groups[3].Value)
            : json;
}
