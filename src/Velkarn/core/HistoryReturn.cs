using Velkarn.Platform;
/// <summary>
/// The history page a replay was opened from, for the menu to show again when the replay's BACK brings the
/// player back; taken once. Empty for a replay opened elsewhere (the command line's).
/// </summary>
public static class HistoryReturn
{
    sealed class State
    {
        public int? Page;
    }

    static State S => AppInstance.Current.Part<State>();

    public static void Remember(int? historyPage) => S.Page = historyPage;

    public static int? Take()
    {
        var taken = S.Page;
        S.Page = null;
        return taken;
    }
}
