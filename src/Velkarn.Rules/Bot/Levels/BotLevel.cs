namespace QuillonFamilyGames.Sequence;

/// <summary>How strongly a bot seat plays. The values travel in profiles and seat records: never renumber.</summary>
public enum BotLevel
{
    /// <summary>The greedy chooser every seat has always used; the default.</summary>
    Easy = 0,

    /// <summary>A one-ply evaluator of the five-cell line threats of every team.</summary>
    Normal = 1,

    /// <summary>A search over deals of the unseen cards, led and played out by the Normal evaluator.</summary>
    Hard = 2,
}

public static class BotLevels
{
    public static IReadOnlyList<BotLevel> All { get; } = [BotLevel.Easy, BotLevel.Normal, BotLevel.Hard];

    public static string DisplayName(BotLevel level) => level switch
    {
        BotLevel.Normal => "NORMAL",
        BotLevel.Hard => "HARD",
        _ => "EASY",
    };

    /// <summary>A level from a stored or received number; anything unknown is Easy.</summary>
    public static BotLevel FromNumber(int value) => Enum.IsDefined((BotLevel)value) ? (BotLevel)value : BotLevel.Easy;

    /// <summary>A level from its name, any case ("hard"); null when it names none.</summary>
    public static BotLevel? Parse(string? text) =>
        Enum.TryParse<BotLevel>(text, ignoreCase: true, out var level) && Enum.IsDefined(level) ? level : null;
}
