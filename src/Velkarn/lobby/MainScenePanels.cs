using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Builders of the menu's panels. Each takes the menu's canvas and returns the panel's controller on a
/// hidden panel root under it. A slot left empty gets a placeholder that says the screen comes later.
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

    static MainScenePanels() => Reset();

    /// <summary>Puts every slot back to the game's own panel.</summary>
    public static void Reset()
    {
        Settings = SettingsBuilder.Build;
        Profile = ProfilePanelBuilder.Build;
        Store = MainSceneStore.Build;
        DailyTask = DailytaskPanel.Build;
        DailyBonus = DailyBonusPanel.Build;
        Inbox = InboxPanel.Build;
        PlayWithFriends = PlayWithFriendsRoom.Build;
    }
}
