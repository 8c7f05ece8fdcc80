/// <summary>
/// The history page a replay was opened from, for the menu to show again when the replay's BACK brings the
/// player back; taken once. Empty for a replay opened elsewhere (the command line's).
/// </summary>
public static class HistoryReturn
{
    static int? page;

    public static void Remember(int? historyPage) => page = historyPage;

    public static int? Take()
    {
        var taken = page;
        page = null;
        return taken;
    }
}
