using Velkarn.Platform;

/// <summary>
/// The persisted player profile: one preference key per field, read once at boot and written back as a
/// whole by <see cref="SaveLocalPlayer"/>. Setting a property never saves. The values live in the game's
/// <see cref="PlayerProfile"/>.
/// </summary>
public static class LocalPlayer
{
    /// <summary>This game's profile; a game's first use starts it from <see cref="Reset"/>.</summary>
    static PlayerProfile S
    {
        get
        {
            var s = AppInstance.Current.Part<PlayerProfile>();
            if (!s.started)
            {
                s.started = true;
                Reset();
            }
            return s;
        }
    }

    /// <summary>Set once loading has finished; saving is refused before that.</summary>
    public static bool isLoaded { get => S.isLoaded; private set => S.isLoaded = value; }

    /// <summary>Set when loading starts.</summary>
    public static bool isInitialized { get => S.isInitialized; private set => S.isInitialized = value; }

    /// <summary>Per-game statistics JSON; lives for the run only, filled from the web API's user data.</summary>
    public static string Stats_Sequence { get => S.Stats_Sequence; set => S.Stats_Sequence = value; }

    /// <summary>Points that complete each level (entry i completes level i).</summary>
    public static IReadOnlyList<int> levelLimit => LevelTable.Limits;

    public static string serverID { get => S._serverID; set => S._serverID = value ?? ""; }
    public static string facebookID { get => S._facebookID; set => S._facebookID = value ?? ""; }
    public static long level { get => S._level; set => S._level = Math.Max(1, value); }

    /// <summary>
    /// Refreshes the main menu's balance texts; the menu sets it while it exists and clears it when it
    /// goes, so a balance change anywhere shows at once.
    /// </summary>
    public static Action? BalanceDisplay { get => S.BalanceDisplay; set => S.BalanceDisplay = value; }

    public static long balance
    {
        get => S._balance;
        set
        {
            S._balance = Math.Max(0, value);
            try
            {
                BalanceDisplay?.Invoke();
            }
            catch (Exception)
            {
                // The coins are already set; a broken display must not undo a payment or stop a match.
                Debug.LogError("Balance Update Error");
            }
        }
    }

    public static float levelProgress { get => S._levelProgress; set => S._levelProgress = Math.Max(0f, value); }
    public static long ratingsDisplayedLevel { get => S._ratingsDisplayedLevel; set => S._ratingsDisplayedLevel = Math.Max(0, value); }
    public static int AvtarIndex { get => S._avtarIndex; set => S._avtarIndex = value; }

    /// <summary>Chooses stored over built-in server settings at load; never written.</summary>
    public static bool isPlayed => S._isPlayed;

    public static string gameServerIP { get => S._gameServerIP; set => S._gameServerIP = value ?? ""; }
    public static string gameServerPort { get => S._gameServerPort; set => S._gameServerPort = value ?? ""; }
    public static string apiServerIP { get => S._apiServerIP; set => S._apiServerIP = value ?? ""; }
    public static long JockerHintCount { get => S._jockerHintCount; set => S._jockerHintCount = Math.Max(0, value); }
    /// <summary>The level the single-player bots play at; Easy until the player picks another.</summary>
    public static QuillonFamilyGames.Sequence.BotLevel BotLevel { get => S._botLevel; set => S._botLevel = QuillonFamilyGames.Sequence.BotLevels.FromNumber((int)value); }

    public static long HelpHintCount { get => S._helpHintCount; set => S._helpHintCount = Math.Max(0, value); }
    public static long SequenceHelpHintCount { get => S._sequenceHelpHintCount; set => S._sequenceHelpHintCount = Math.Max(0, value); }
    public static string name { get => S._name; set => S._name = value ?? ""; }
    public static bool isSoundEnabled { get => S._isSoundEnabled; set => S._isSoundEnabled = value; }
    public static bool isFirstTime { get => S._isFirstTime; set => S._isFirstTime = value; }
    public static bool isNotificationsEnabled { get => S._isNotificationsEnabled; set => S._isNotificationsEnabled = value; }
    public static bool isFBLoggedIn { get => S._isFBLoggedIn; set => S._isFBLoggedIn = value; }
    public static bool isVibrateEnabled { get => S._isVibrateEnabled; set => S._isVibrateEnabled = value; }
    public static bool isRatingsEnabled { get => S._isRatingsEnabled; set => S._isRatingsEnabled = value; }
    public static bool hasViewPlumbar { get => S._hasViewPlumbar; set => S._hasViewPlumbar = value; }
    public static string emailID { get => S._emailID; set => S._emailID = value ?? ""; }
    public static bool isMusicEnabled { get => S._isMusicEnabled; set => S._isMusicEnabled = value; }

    /// <summary>Global statistics JSON (see RewardsAndStats).</summary>
    public static string GlobalStats
    {
        get
        {
            LogStats("Get GlobalStats : ", S._globalStats);
            return S._globalStats;
        }
        set
        {
            S._globalStats = value ?? "";
            LogStats("Set GlobalStats : ", S._globalStats);
        }
    }

    /// <summary>When today's daily tasks were drawn, as date text.</summary>
    public static string DailyTasktime { get => S._dailyTasktime; set => S._dailyTasktime = value ?? ""; }
    public static string DailTask1 { get => S._dailTask1; set => S._dailTask1 = value ?? ""; }
    public static string DailTask2 { get => S._dailTask2; set => S._dailTask2 = value ?? ""; }
    public static string DailTask3 { get => S._dailTask3; set => S._dailTask3 = value ?? ""; }
    public static string DailTask4 { get => S._dailTask4; set => S._dailTask4 = value ?? ""; }
    public static string DailTask5 { get => S._dailTask5; set => S._dailTask5 = value ?? ""; }
    public static string DailyBonus { get => S._dailyBonus; set => S._dailyBonus = value ?? ""; }

    /// <summary>End of an ad-free period, as date text.</summary>
    public static string RemoveAdsTime { get => S._removeAdsTime; set => S._removeAdsTime = value ?? ""; }
    public static string ValidationID { get => S._validationID; set => S._validationID = value ?? ""; }

    /// <summary>The secret the web API issued with <see cref="serverID"/>; proves the id to both servers.</summary>
    public static string playerToken { get => S._playerToken; set => S._playerToken = value ?? ""; }

    /// <summary>
    /// Takes the renewed token the web API handed back and keeps it on disk at once: the old one expires,
    /// and a run that ends before the next save must not leave the profile holding only that.
    /// </summary>
    public static void KeepRenewedToken(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        S._playerToken = token;
        if (!isLoaded) return;
        PlayerPrefs.SetString("_playerToken", S._playerToken);
        PlayerPrefs.Save();
    }

    /// <summary>Reads every profile key, in table order, into the fields; then marks the profile loaded.</summary>
    public static void LoadLocalPlayer()
    {
        isInitialized = true;
        S._serverID = ProfileStore.ReadText("_serverID", "");
        S._facebookID = ProfileStore.ReadText("_facebookID", "");
        level = ProfileStore.ReadLong("_level", 1);
        S._balance = Math.Max(0, ProfileStore.ReadLong("_balance", 1000));
        levelProgress = ProfileStore.ReadFloat("_levelProgres", 0f);
        ratingsDisplayedLevel = ProfileStore.ReadLong("_ratingsLevel", 0);
        S._avtarIndex = PlayerPrefs.GetInt("_avtarindex", 0);
        S._isPlayed = ProfileStore.ReadSwitch("isPlayed", false);
        LoadServerSettings();
        JockerHintCount = ProfileStore.ReadLong("jockercount", 3);
        HelpHintCount = ProfileStore.ReadLong("hintcount", 3);
        BotLevel = QuillonFamilyGames.Sequence.BotLevels.FromNumber((int)Math.Clamp(ProfileStore.ReadLong("botlevel", 0), 0, 2));
        SequenceHelpHintCount = ProfileStore.ReadLong("sequuencehintcount", 3);
        S._name = ProfileStore.ReadText("_name", "Guest");
        S._isSoundEnabled = ProfileStore.ReadSwitch("_sounds", true);
        S._isFirstTime = ProfileStore.ReadSwitch("_firstTime", true);
        S._isNotificationsEnabled = ProfileStore.ReadSwitch("_notifications", true);
        S._isFBLoggedIn = ProfileStore.ReadSwitch("_isfbloggedin", false);
        S._isVibrateEnabled = ProfileStore.ReadSwitch("_vibrate", true);
        S._isRatingsEnabled = ProfileStore.ReadSwitch("_ratings", true);
        S._hasViewPlumbar = ProfileStore.ReadSwitch("_hasViewPlumbar", false);
        S._emailID = ProfileStore.ReadText("_emailid", "");
        S._isMusicEnabled = ProfileStore.ReadSwitch("_ismusicenabled", true);
        S._globalStats = ProfileStore.ReadText("_playerstats", "");
        S._dailyTasktime = ProfileStore.ReadDate("_dailytasktime");
        S._dailTask1 = ProfileStore.ReadText("_dailtask1", "");
        S._dailTask2 = ProfileStore.ReadText("_dailtask2", "");
        S._dailTask3 = ProfileStore.ReadText("_dailtask3", "");
        S._dailTask4 = ProfileStore.ReadText("_dailtask4", "");
        S._dailTask5 = ProfileStore.ReadText("_dailtask5", "");
        S._dailyBonus = ProfileStore.ReadText("_dailybonus", "");
        S._removeAdsTime = ProfileStore.ReadDate("_removeAdsTime");
        S._validationID = ProfileStore.ReadText("_validationID", "");
        S._playerToken = ProfileStore.ReadText("_playerToken", "");
        isLoaded = true;
    }

    /// <summary>
    /// Writes every field back under its key and flushes the store. Refused until the profile has been
    /// loaded, so an unloaded profile's defaults never overwrite a stored one.
    /// </summary>
    public static void SaveLocalPlayer()
    {
        if (!isLoaded) return;
        PlayerPrefs.SetString("_serverID", S._serverID);
        PlayerPrefs.SetString("_facebookID", S._facebookID);
        ProfileStore.WriteLong("_level", S._level);
        ProfileStore.WriteLong("_balance", S._balance);
        ProfileStore.WriteFloat("_levelProgres", S._levelProgress);
        ProfileStore.WriteLong("_ratingsLevel", S._ratingsDisplayedLevel);
        PlayerPrefs.SetInt("_avtarindex", S._avtarIndex);
        PlayerPrefs.SetString("_gameServerIP", S._gameServerIP);
        PlayerPrefs.SetString("_gameServerPort", S._gameServerPort);
        PlayerPrefs.SetString("_apiServerIP", S._apiServerIP);
        ProfileStore.WriteLong("jockercount", S._jockerHintCount);
        ProfileStore.WriteLong("hintcount", S._helpHintCount);
        ProfileStore.WriteLong("botlevel", (long)S._botLevel);
        ProfileStore.WriteLong("sequuencehintcount", S._sequenceHelpHintCount);
        PlayerPrefs.SetString("_name", S._name);
        ProfileStore.WriteSwitch("_sounds", S._isSoundEnabled);
        // Once a profile has been saved, no later run is a first run.
        ProfileStore.WriteSwitch("_firstTime", false);
        ProfileStore.WriteSwitch("_notifications", S._isNotificationsEnabled);
        ProfileStore.WriteSwitch("_isfbloggedin", S._isFBLoggedIn);
        ProfileStore.WriteSwitch("_vibrate", S._isVibrateEnabled);
        ProfileStore.WriteSwitch("_ratings", S._isRatingsEnabled);
        ProfileStore.WriteSwitch("_hasViewPlumbar", S._hasViewPlumbar);
        PlayerPrefs.SetString("_emailid", S._emailID);
        ProfileStore.WriteSwitch("_ismusicenabled", S._isMusicEnabled);
        PlayerPrefs.SetString("_playerstats", S._globalStats);
        PlayerPrefs.SetString("_dailytasktime", S._dailyTasktime);
        PlayerPrefs.SetString("_dailtask1", S._dailTask1);
        PlayerPrefs.SetString("_dailtask2", S._dailTask2);
        PlayerPrefs.SetString("_dailtask3", S._dailTask3);
        PlayerPrefs.SetString("_dailtask4", S._dailTask4);
        PlayerPrefs.SetString("_dailtask5", S._dailTask5);
        PlayerPrefs.SetString("_dailybonus", S._dailyBonus);
        PlayerPrefs.SetString("_removeAdsTime", S._removeAdsTime);
        PlayerPrefs.SetString("_validationID", S._validationID);
        PlayerPrefs.SetString("_playerToken", S._playerToken);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Stored server settings count only when "isPlayed" is on; otherwise the built-in ones are used
    /// until the credentials answer replaces them.
    /// </summary>
    static void LoadServerSettings()
    {
        if (S._isPlayed)
        {
            S._gameServerIP = ProfileStore.ReadText("_gameServerIP", AppSettings.GameServerHost);
            S._gameServerPort = ProfileStore.ReadText("_gameServerPort", AppSettings.GameServerPort);
            S._apiServerIP = ProfileStore.ReadText("_apiServerIP", AppSettings.WebApiBase);
        }
        else
        {
            S._gameServerIP = AppSettings.GameServerHost;
            S._gameServerPort = AppSettings.GameServerPort;
            S._apiServerIP = AppSettings.WebApiBase;
        }
    }

    /// <summary>Points that complete the current level.</summary>
    public static float GetLevelLimit() => LevelTable.LimitFor(S._level);

    /// <summary>
    /// Adds level points (never below 0). Reaching the limit gains one level, drops any excess points
    /// and calls <paramref name="OnLevelUp"/>. Nothing is saved.
    /// </summary>
    public static void AppendProgress(int points, Action? OnLevelUp)
    {
        levelProgress = S._levelProgress + points;
        if (S._levelProgress < LevelTable.LimitFor(S._level)) return;
        levelProgress = 0;
        level = S._level + 1;
        OnLevelUp?.Invoke();
    }

    /// <summary>Back to an unloaded profile with every default (tests run one after another in one process).</summary>
    public static void Reset()
    {
        S._serverID = "";
        S._facebookID = "";
        S._level = 1;
        S._balance = 1000;
        S._levelProgress = 0f;
        S._ratingsDisplayedLevel = 0;
        S._avtarIndex = 0;
        S._isPlayed = false;
        S._gameServerIP = AppSettings.GameServerHost;
        S._gameServerPort = AppSettings.GameServerPort;
        S._apiServerIP = AppSettings.WebApiBase;
        S._jockerHintCount = 3;
        S._helpHintCount = 3;
        S._botLevel = QuillonFamilyGames.Sequence.BotLevel.Easy;
        S._sequenceHelpHintCount = 3;
        S._name = "Guest";
        S._isSoundEnabled = true;
        S._isFirstTime = true;
        S._isNotificationsEnabled = true;
        S._isFBLoggedIn = false;
        S._isVibrateEnabled = true;
        S._isRatingsEnabled = true;
        S._hasViewPlumbar = false;
        S._emailID = "";
        S._isMusicEnabled = true;
        S._globalStats = "";
        S._dailyTasktime = "";
        S._dailTask1 = "";
        S._dailTask2 = "";
        S._dailTask3 = "";
        S._dailTask4 = "";
        S._dailTask5 = "";
        S._dailyBonus = "";
        S._removeAdsTime = "";
        S._validationID = "";
        S._playerToken = "";
        QuillonFamilyGames.ProfileRescue.Reset();
        Stats_Sequence = "";
        BalanceDisplay = null;
        isLoaded = false;
        isInitialized = false;
    }

    static void LogStats(string prefix, string text) => Debug.Log(prefix + text);
}
