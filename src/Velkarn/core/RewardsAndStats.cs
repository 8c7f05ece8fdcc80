namespace QuillonFamilyGames;

/// <summary>
/// Holds the global and per-game statistics for the run. Counters are incremented directly by the
/// screens where the events happen; this class moves the records to and from their JSON text.
/// </summary>
public class RewardsAndStats
{
    public static RewardsAndStats? instance;
    public static GlobalUserStats GlobalStats = new();
    public static UserStats_Sequence Stats_Sequence = new();

    /// <summary>Empty records and no screen object (tests run one after another in one process).</summary>
    public static void Reset()
    {
        instance = null;
        GlobalStats = new GlobalUserStats();
        Stats_Sequence = new UserStats_Sequence();
    }
}
