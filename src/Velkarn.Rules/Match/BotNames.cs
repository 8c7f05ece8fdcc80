namespace QuillonFamilyGames.Sequence;

/// <summary>Names and server identities of bot seats; every host that seats a bot takes them from here.</summary>
public static class BotNames
{
    /// <summary>"Bot1".."Bot4" for seats 1 to 4, "Bot100" followed by the seat for any other.</summary>
    public static string Name(int seat) => seat is >= 1 and <= 4 ? "Bot" + seat : "Bot100" + seat;

    public static string ServerId(int seat) => "bot" + seat;
}
