using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Builders of the menu's panels. Each takes the menu's canvas and returns the panel's controller on a
/// hidden panel root under it. The menu screen builds every panel through these.
/// </summary>
public static class MainScenePanels
{
    public static Func<Node, LobbyPanel>? Settings;
    public static Func<Node, LobbyPanel>? Store;
    public static Func<Node, LobbyPanel>? DailyTask;
    public static Func<Node, LobbyPanel>? DailyBonus;
    public static Func<Node, LobbyPanel>? Inbox;
    public static Func<Node, LobbyPanel>? Profile;
    public static Func<Node, LobbyPanel>? PlayWithFriends;
}
