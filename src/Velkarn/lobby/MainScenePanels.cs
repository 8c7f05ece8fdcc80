using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Builders of the menu's panels. Each takes the menu's canvas and returns the panel's controller on a
/// hidden panel root under it. A slot left empty gets a placeholder that says the screen comes later.
/// </summary>
public static class MainScenePanels
{
    sealed class State
    {
        public bool started;
        public Func<Node, LobbyPanel>? Settings;
        public Func<Node, LobbyPanel>? Store;
        public Func<Node, LobbyPanel>? DailyTask;
        public Func<Node, LobbyPanel>? DailyBonus;
        public Func<Node, LobbyPanel>? Inbox;
        public Func<Node, LobbyPanel>? Profile;
        public Func<Node, LobbyPanel>? PlayWithFriends;
    }

    /// <summary>This game's values; a game's first use starts them from <see cref="Reset"/>.</summary>
    static State S
    {
        get
        {
            var s = AppInstance.Current.Part<State>();
            if (!s.started)
            {
                s.started = true;
                Reset();
            }
            return s;
        }
    }

    public static Func<Node, LobbyPanel>? Settings { get => S.Settings; set => S.Settings = value; }
    public static Func<Node, LobbyPanel>? Store { get => S.Store; set => S.Store = value; }
    public static Func<Node, LobbyPanel>? DailyTask { get => S.DailyTask; set => S.DailyTask = value; }
    public static Func<Node, LobbyPanel>? DailyBonus { get => S.DailyBonus; set => S.DailyBonus = value; }
    public static Func<Node, LobbyPanel>? Inbox { get => S.Inbox; set => S.Inbox = value; }
    public static Func<Node, LobbyPanel>? Profile { get => S.Profile; set => S.Profile = value; }
    public static Func<Node, LobbyPanel>? PlayWithFriends { get => S.PlayWithFriends; set => S.PlayWithFriends = value; }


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
