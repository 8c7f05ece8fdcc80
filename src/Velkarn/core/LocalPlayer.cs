using Velkarn.Platform;

/// <summary>
/// The persisted player profile: one preference key per field, read once at boot and written back as a
/// whole by <see cref="SaveLocalPlayer"/>. Setting a property never saves.
/// </summary>
public static class LocalPlayer
{
    static string _serverID = "";
    static string _facebookID = "";
    static long _level;
    static long _balance;
    static float _levelProgress;
    static long _ratingsDisplayedLevel;
    static int _avtarIndex;
    static bool _isPlayed;
    static string _gameServerIP = "";
    static string _gameServerPort = "";
    static string _apiServerIP = "";
    static long _jockerHintCount;
    static long _helpHintCount;
    static QuillonFamilyGames.Sequence.BotLevel _botLevel;
    static long _sequenceHelpHintCount;
    static string _name = "";
    static bool _isSoundEnabled;
    static bool _isFirstTime;
    static bool _isNotificationsEnabled;
    static bool _isFBLoggedIn;
    static bool _isVibrateEnabled;
    static bool _isRatingsEnabled;
    static bool _hasViewPlumbar;
    static string _emailID = "";
    static bool _isMusicEnabled;
    static string _globalStats = "";
    static string _dailyTasktime = "";
    static string _dailTask1 = "";
    static string _dailTask2 = "";
    static string _dailTask3 = "";
    static string _dailTask4 = "";
    static string _dailTask5 = "";
    static string _dailyBonus = "";
    static string _removeAdsTime = "";
    static string _validationID = "";
    static string _playerToken = "";

    static LocalPlayer() => Reset();

    /// <summary>Set once loading has finished; saving is refused before that.</summary>
    public static bool isLoaded { get; private set; }

    /// <summary>Set when loading starts.</summary>
    public static bool isInitialized { get; private set; }

    /// <summary>Per-game statistics JSON; lives for the run only, filled from the web API's user data.</summary>
    public static string Stats_Sequence { get; set; } = "";

    /// <summary>Points that complete each level (entry i completes level i).</summary>
    public static IReadOnlyList<int> levelLimit => LevelTable.Limits;

    public static string serverID { get => _serverID; set => _serverID = value ?? ""; }
    public static string facebookID { get => _facebookID; set => _facebookID = value ?? ""; }
    public static long level { get => _level; set => _level = Math.Max(1, value); }

    /// <summary>
    /// Refreshes the main menu's balance texts; the menu sets it while it exists and clears it when it
    /// goes, so a balance change anywhere shows at once.
    /// </summary>
    public static Action? BalanceDisplay { get; set; }

    public static long balance
    {
        get => _balance;
        set
        {
            _balance = Math.Max(0, value);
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

    public static float levelProgress { get => _levelProgress; set => _levelProgress = Math.Max(0f, value); }
    public static long ratingsDisplayedLevel { get => _ratingsDisplayedLevel; set => _ratingsDisplayedLevel = Math.Max(0, value); }
    public static int AvtarIndex { get => _avtarIndex; set => _avtarIndex = value; }

    /// <summary>Chooses stored over built-in server settings at load; never written.</summary>
    public static bool isPlayed => _isPlayed;

    public static string gameServerIP { get => _gameServerIP; set => _gameServerIP = value ?? ""; }
    public static string gameServerPort { get => _gameServerPort; set => _gameServerPort = value ?? ""; }
    public static string apiServerIP { get => _apiServerIP; set => _apiServerIP = value ?? ""; }
    public static long JockerHintCount { get => _jockerHintCount; set => _jockerHintCount = Math.Max(0, value); }
    /// <summary>The level the single-player bots play at; Easy until the player picks another.</summary>
    public static QuillonFamilyGames.Sequence.BotLevel BotLevel { get => _botLevel; set => _botLevel = QuillonFamilyGames.Sequence.BotLevels.FromNumber((int)value); }

    public static long HelpHintCount { get => _helpHintCount; set => _helpHintCount = Math.Max(0, value); }
    public static long SequenceHelpHintCount { get => _sequenceHelpHintCount; set => _sequenceHelpHintCount = Math.Max(0, value); }
    public static string name { get => _name; set => _name = value ?? ""; }
    public static bool isSoundEnabled { get => _isSoundEnabled; set => _isSoundEnabled = value; }
    public static bool isFirstTime { get => _isFirstTime; set => _isFirstTime = value; }
    public static bool isNotificationsEnabled { get => _isNotificationsEnabled; set => _isNotificationsEnabled = value; }
    public static bool isFBLoggedIn { get => _isFBLoggedIn; set => _isFBLoggedIn = value; }
    public static bool isVibrateEnabled { get => _isVibrateEnabled; set => _isVibrateEnabled = value; }
    public static bool isRatingsEnabled { get => _isRatingsEnabled; set => _isRatingsEnabled = value; }
    public static bool hasViewPlumbar { get => _hasViewPlumbar; set => _hasViewPlumbar = value; }
    public static string emailID { get => _emailID; set => _emailID = value ?? ""; }
    public static bool isMusicEnabled { get => _isMusicEnabled; set => _isMusicEnabled = value; }

    /// <summary>Global statistics JSON (see RewardsAndStats).</summary>
    public static string GlobalStats
    {
        get
        {
            LogStats("Get GlobalStats : ", _globalStats);
            return _globalStats;
        }
        set
        {
            _globalStats = value ?? "";
            LogStats("Set GlobalStats : ", _globalStats);
        }
    }

    /// <summary>When today's daily tasks were drawn, as date text.</summary>
    public static string DailyTasktime { get => _dailyTasktime; set => _dailyTasktime = value ?? ""; }
    public static string DailTask1 { get => _dailTask1; set => _dailTask1 = value ?? ""; }
    public static string DailTask2 { get => _dailTask2; set => _dailTask2 = value ?? ""; }
    public static string DailTask3 { get => _dailTask3; set => _dailTask3 = value ?? ""; }
    public static string DailTask4 { get => _dailTask4; set => _dailTask4 = value ?? ""; }
    public static string DailTask5 { get => _dailTask5; set => _dailTask5 = value ?? ""; }
    public static string DailyBonus { get => _dailyBonus; set => _dailyBonus = value ?? ""; }

    /// <summary>End of an ad-free period, as date text.</summary>
    public static string RemoveAdsTime { get => _removeAdsTime; set => _removeAdsTime = value ?? ""; }
    public static string ValidationID { get => _validationID; set => _validationID = value ?? ""; }

    /// <summary>The secret the web API issued with <see cref="serverID"/>; proves the id to both servers.</summary>
    public static string playerToken { get => _playerToken; set => _playerToken = value ?? ""; }

    /// <summary>
    /// Takes the renewed token the web API handed back and keeps it on disk at once: the old one expires,
    /// and a run that ends before the next save must not leave the profile holding only that.
    /// </summary>
    public static void KeepRenewedToken(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        _playerToken = token;
        if (!isLoaded) return;
        PlayerPrefs.SetString("_playerToken", _playerToken);
        PlayerPrefs.Save();
    }

    /// <summary>Reads every profile key, in table order, into the fields; then marks the profile loaded.</summary>
    public static void LoadLocalPlayer()
    {
        isInitialized = true;
        _serverID = ProfileStore.ReadText("_serverID", "");
        _facebookID = ProfileStore.ReadText("_facebookID", "");
        level = ProfileStore.ReadLong("_level", 1);
        _balance = Math.Max(0, ProfileStore.ReadLong("_balance", 1000));
        levelProgress = ProfileStore.ReadFloat("_levelProgres", 0f);
        ratingsDisplayedLevel = ProfileStore.ReadLong("_ratingsLevel", 0);
        _avtarIndex = PlayerPrefs.GetInt("_avtarindex", 0);
        _isPlayed = ProfileStore.ReadSwitch("isPlayed", false);
        LoadServerSettings();
        JockerHintCount = ProfileStore.ReadLong("jockercount", 3);
        HelpHintCount = ProfileStore.ReadLong("hintcount", 3);
        BotLevel = QuillonFamilyGames.Sequence.BotLevels.FromNumber((int)Math.Clamp(ProfileStore.ReadLong("botlevel", 0), 0, 2));
        SequenceHelpHintCount = ProfileStore.ReadLong("sequuencehintcount", 3);
        _name = ProfileStore.ReadText("_name", "Guest");
        _isSoundEnabled = ProfileStore.ReadSwitch("_sounds", true);
        _isFirstTime = ProfileStore.ReadSwitch("_firstTime", true);
        _isNotificationsEnabled = ProfileStore.ReadSwitch("_notifications", true);
        _isFBLoggedIn = ProfileStore.ReadSwitch("_isfbloggedin", false);
        _isVibrateEnabled = ProfileStore.ReadSwitch("_vibrate", true);
        _isRatingsEnabled = ProfileStore.ReadSwitch("_ratings", true);
        _hasViewPlumbar = ProfileStore.ReadSwitch("_hasViewPlumbar", false);
        _emailID = ProfileStore.ReadText("_emailid", "");
        _isMusicEnabled = ProfileStore.ReadSwitch("_ismusicenabled", true);
        _globalStats = ProfileStore.ReadText("_playerstats", "");
        _dailyTasktime = ProfileStore.ReadDate("_dailytasktime");
        _dailTask1 = ProfileStore.ReadText("_dailtask1", "");
        _dailTask2 = ProfileStore.ReadText("_dailtask2", "");
        _dailTask3 = ProfileStore.ReadText("_dailtask3", "");
        _dailTask4 = ProfileStore.ReadText("_dailtask4", "");
        _dailTask5 = ProfileStore.ReadText("_dailtask5", "");
        _dailyBonus = ProfileStore.ReadText("_dailybonus", "");
        _removeAdsTime = ProfileStore.ReadDate("_removeAdsTime");
        _validationID = ProfileStore.ReadText("_validationID", "");
        _playerToken = ProfileStore.ReadText("_playerToken", "");
        isLoaded = true;
    }

    /// <summary>
    /// Writes every field back under its key and flushes the store. Refused until the profile has been
    /// loaded, so an unloaded profile's defaults never overwrite a stored one.
    /// </summary>
    public static void SaveLocalPlayer()
    {
        if (!isLoaded) return;
        PlayerPrefs.SetString("_serverID", _serverID);
        PlayerPrefs.SetString("_facebookID", _facebookID);
        ProfileStore.WriteLong("_level", _level);
        ProfileStore.WriteLong("_balance", _balance);
        ProfileStore.WriteFloat("_levelProgres", _levelProgress);
        ProfileStore.WriteLong("_ratingsLevel", _ratingsDisplayedLevel);
        PlayerPrefs.SetInt("_avtarindex", _avtarIndex);
        PlayerPrefs.SetString("_gameServerIP", _gameServerIP);
        PlayerPrefs.SetString("_gameServerPort", _gameServerPort);
        PlayerPrefs.SetString("_apiServerIP", _apiServerIP);
        ProfileStore.WriteLong("jockercount", _jockerHintCount);
        ProfileStore.WriteLong("hintcount", _helpHintCount);
        ProfileStore.WriteLong("botlevel", (long)_botLevel);
        ProfileStore.WriteLong("sequuencehintcount", _sequenceHelpHintCount);
        PlayerPrefs.SetString("_name", _name);
        ProfileStore.WriteSwitch("_sounds", _isSoundEnabled);
        // Once a profile has been saved, no later run is a first run.
        ProfileStore.WriteSwitch("_firstTime", false);
        ProfileStore.WriteSwitch("_notifications", _isNotificationsEnabled);
        ProfileStore.WriteSwitch("_isfbloggedin", _isFBLoggedIn);
        ProfileStore.WriteSwitch("_vibrate", _isVibrateEnabled);
        ProfileStore.WriteSwitch("_ratings", _isRatingsEnabled);
        ProfileStore.WriteSwitch("_hasViewPlumbar", _hasViewPlumbar);
        PlayerPrefs.SetString("_emailid", _emailID);
        ProfileStore.WriteSwitch("_ismusicenabled", _isMusicEnabled);
        PlayerPrefs.SetString("_playerstats", _globalStats);
        PlayerPrefs.SetString("_dailytasktime", _dailyTasktime);
        PlayerPrefs.SetString("_dailtask1", _dailTask1);
        PlayerPrefs.SetString("_dailtask2", _dailTask2);
        PlayerPrefs.SetString("_dailtask3", _dailTask3);
        PlayerPrefs.SetString("_dailtask4", _dailTask4);
        PlayerPrefs.SetString("_dailtask5", _dailTask5);
        PlayerPrefs.SetString("_dailybonus", _dailyBonus);
        PlayerPrefs.SetString("_removeAdsTime", _removeAdsTime);
        PlayerPrefs.SetString("_validationID", _validationID);
        PlayerPrefs.SetString("_playerToken", _playerToken);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Stored server settings count only when "isPlayed" is on; otherwise the built-in ones are used
    /// until the credentials answer replaces them.
    /// </summary>
    static void LoadServerSettings()
    {
        if (_isPlayed)
        {
            _gameServerIP = ProfileStore.ReadText("_gameServerIP", AppSettings.GameServerHost);
            _gameServerPort = ProfileStore.ReadText("_gameServerPort", AppSettings.GameServerPort);
            _apiServerIP = ProfileStore.ReadText("_apiServerIP", AppSettings.WebApiBase);
        }
        else
        {
            _gameServerIP = AppSettings.GameServerHost;
            _gameServerPort = AppSettings.GameServerPort;
            _apiServerIP = AppSettings.WebApiBase;
        }
    }

    /// <summary>Points that complete the current level.</summary>
    public static float GetLevelLimit() => LevelTable.LimitFor(_level);

    /// <summary>
    /// Adds level points (never below 0). Reaching the limit gains one level, drops any excess points
    /// and calls <paramref name="OnLevelUp"/>. Nothing is saved.
    /// </summary>
    public static void AppendProgress(int points, Action? OnLevelUp)
    {
        levelProgress = _levelProgress + points;
        if (_levelProgress < LevelTable.LimitFor(_level)) return;
        levelProgress = 0;
        level = _level + 1;
        OnLevelUp?.Invoke();
    }

    /// <summary>Back to an unloaded profile with every default (tests run one after another in one process).</summary>
    public static void Reset()
    {
        _serverID = "";
        _facebookID = "";
        _level = 1;
        _balance = 1000;
        _levelProgress = 0f;
        _ratingsDisplayedLevel = 0;
        _avtarIndex = 0;
        _isPlayed = false;
        _gameServerIP = AppSettings.GameServerHost;
        _gameServerPort = AppSettings.GameServerPort;
        _apiServerIP = AppSettings.WebApiBase;
        _jockerHintCount = 3;
        _helpHintCount = 3;
        _botLevel = QuillonFamilyGames.Sequence.BotLevel.Easy;
        _sequenceHelpHintCount = 3;
        _name = "Guest";
        _isSoundEnabled = true;
        _isFirstTime = true;
        _isNotificationsEnabled = true;
        _isFBLoggedIn = false;
        _isVibrateEnabled = true;
        _isRatingsEnabled = true;
        _hasViewPlumbar = false;
        _emailID = "";
        _isMusicEnabled = true;
        _globalStats = "";
        _dailyTasktime = "";
        _dailTask1 = "";
        _dailTask2 = "";
        _dailTask3 = "";
        _dailTask4 = "";
        _dailTask5 = "";
        _dailyBonus = "";
        _removeAdsTime = "";
        _validationID = "";
        _playerToken = "";
        QuillonFamilyGames.ProfileRescue.Reset();
        Stats_Sequence = "";
        BalanceDisplay = null;
        isLoaded = false;
        isInitialized = false;
    }

    static void LogStats(string prefix, string text) => Debug.Log(prefix + text);
}
