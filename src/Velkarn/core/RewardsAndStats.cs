using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>
/// Holds the global and per-game statistics for the run. Counters are incremented directly by the
/// screens where the events happen; this class moves the records to and from their JSON text in the
/// profile.
/// </summary>
public class RewardsAndStats : Behaviour
{
    sealed class State
    {
        public RewardsAndStats? instance;
        public GlobalUserStats GlobalStats = new();
        public UserStats_Sequence Stats_Sequence = new();
    }

    static State S => AppInstance.Current.Part<State>();

    public static RewardsAndStats? instance { get => S.instance; set => S.instance = value; }
    public static GlobalUserStats GlobalStats { get => S.GlobalStats; set => S.GlobalStats = value; }
    public static UserStats_Sequence Stats_Sequence { get => S.Stats_Sequence; set => S.Stats_Sequence = value; }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Fills both records from the profile texts, overwriting only the fields the text holds. Empty
    /// text changes nothing; a text that does not parse leaves that record as it was and logs an error.
    /// </summary>
    public static void LoadStats()
    {
        GlobalStats = Overwritten(GlobalStats ?? new GlobalUserStats(), LocalPlayer.GlobalStats, "global");
        Stats_Sequence = Overwritten(Stats_Sequence ?? new UserStats_Sequence(), LocalPlayer.Stats_Sequence, "per-game");
    }

    /// <summary>Writes both records' JSON into the profile texts; the store itself is written by the profile save.</summary>
    public static void SaveStats()
    {
        KeepGameUpWithGlobal();
        LocalPlayer.GlobalStats = RecordJson.ToJson(GlobalStats);
        LocalPlayer.Stats_Sequence = RecordJson.ToJson(Stats_Sequence);
    }

    /// <summary>Refreshes the fields that describe this app: version, platform and installing store.</summary>
    public static void setDefaultStats()
    {
        if (GlobalStats == null) LoadStats();
        GlobalStats!.AppVersion = Application.version;
        GlobalStats.Platform = Application.platform;
        GlobalStats.Store = Application.installerName;
    }

    /// <summary>The per-game statistics JSON for the web API's user data; empty for another game.</summary>
    public static string GetStats(GameName game)
    {
        SaveStats();
        return game == GameName.Sequence ? LocalPlayer.Stats_Sequence : "";
    }

    /// <summary>
    /// Takes the per-game statistics that the web API returned, then reloads both records.
    /// </summary>
    /// <exception cref="System.Text.Json.JsonException">The text is not a statistics record; nothing is changed.</exception>
    public static void UpdateStats(GameName game, string stats)
    {
        if (game == GameName.Sequence)
        {
            // Refuse a malformed answer before it replaces good text, so the web call reports it.
            if (!string.IsNullOrEmpty(stats)) RecordJson.FromJson<UserStats_Sequence>(stats);
            LocalPlayer.Stats_Sequence = stats ?? "";
        }
        LoadStats();
    }

    /// <summary>Label and value rows of a game's statistics; empty for a game other than this one.</summary>
    public static List<KeyValuePair<string, string>> GetStatsDict(GameName game)
    {
        if (game != GameName.Sequence) return [];
        KeepGameUpWithGlobal();
        return Stats_Sequence.GetStats();
    }

    /// <summary>
    /// This game is the app's only one, so its card counts at least every match the global record counts:
    /// the matches are counted there, and a card behind it would contradict the rows beside it. A per-game
    /// record that arrived ahead (from the web API) keeps its larger counts; the win streak is not a count.
    /// </summary>
    static void KeepGameUpWithGlobal()
    {
        var g = GlobalStats;
        var s = Stats_Sequence;
        if (g == null || s == null) return;
        s.GamePlayed = Math.Max(s.GamePlayed, g.GamePlayed);
        s.GameStarted = Math.Max(s.GameStarted, g.GameStarted);
        s.GameDraw = Math.Max(s.GameDraw, g.GameDraw);
        s.GameWon = Math.Max(s.GameWon, g.GameWon);
        s.SequenceMade = Math.Max(s.SequenceMade, g.SequenceMade);
        s.SPGameStarted = Math.Max(s.SPGameStarted, g.SPGameStarted);
        s.MPGameStarted = Math.Max(s.MPGameStarted, g.MPGameStarted);
        s.PWFGameStarted = Math.Max(s.PWFGameStarted, g.PWFGameStarted);
        s.TotalEarning = StatText.Larger(s.TotalEarning, g.TotalEarning);
        s.BiggestWin = StatText.Larger(s.BiggestWin, g.BiggestWin);
    }

    /// <summary>Empty records and no screen object (tests run one after another in one process).</summary>
    public static void Reset()
    {
        instance = null;
        GlobalStats = new GlobalUserStats();
        Stats_Sequence = new UserStats_Sequence();
    }

    /// <summary>
    /// <paramref name="current"/> overwritten from <paramref name="json"/>. The text is tried on a copy
    /// first, so a text that does not parse never leaves a half-read record behind.
    /// </summary>
    static T Overwritten<T>(T current, string json, string which) where T : class, new()
    {
        if (string.IsNullOrEmpty(json)) return current;
        try
        {
            RecordJson.FromJsonOverwrite(json, RecordJson.FromJson<T>(RecordJson.ToJson(current)));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            Debug.LogError($"Stored {which} statistics unreadable, keeping the counters in memory: {e.Message}");
            return current;
        }
        RecordJson.FromJsonOverwrite(json, current);
        return current;
    }
}
