using Velkarn.Platform;

/// <summary>
/// The history page a replay was opened from, for the menu to show again when the replay's BACK brings the
/// player back; taken once. Empty for a replay opened elsewhere (the command line's). Held by the game, so
/// a page remembered in one game never opens the history in another.
/// </summary>
public static class HistoryReturn
{
    sealed class State
    {
        public int? page;
    }

    static State S => AppInstance.Current.Part<State>();

    public static void Remember(int? historyPage) => S.page = historyPage;

    public static int? Take()
    {
        var s = S;
        var taken = s.page;
        s.page = null;
        return taken;
    }
}
