/// <summary>
/// The player's profile and session in one game: every value <see cref="LocalPlayer"/> reads and writes (the
/// stored keys, the token the web API issued, whether loading has run). The boot screen loads it from the
/// preferences; the game holds one, so a fresh game (each test host's) starts with a fresh profile.
/// </summary>
public sealed class PlayerProfile
{
    internal bool started;
    internal string _serverID = "";
    internal string _facebookID = "";
    internal long _level;
    internal long _balance;
    internal float _levelProgress;
    internal long _ratingsDisplayedLevel;
    internal int _avtarIndex;
    internal bool _isPlayed;
    internal string _gameServerIP = "";
    internal string _gameServerPort = "";
    internal string _apiServerIP = "";
    internal long _jockerHintCount;
    internal long _helpHintCount;
    internal QuillonFamilyGames.Sequence.BotLevel _botLevel;
    internal long _sequenceHelpHintCount;
    internal string _name = "";
    internal bool _isSoundEnabled;
    internal bool _isFirstTime;
    internal bool _isNotificationsEnabled;
    internal bool _isFBLoggedIn;
    internal bool _isVibrateEnabled;
    internal bool _isRatingsEnabled;
    internal bool _hasViewPlumbar;
    internal string _emailID = "";
    internal bool _isMusicEnabled;
    internal string _globalStats = "";
    internal string _dailyTasktime = "";
    internal string _dailTask1 = "";
    internal string _dailTask2 = "";
    internal string _dailTask3 = "";
    internal string _dailTask4 = "";
    internal string _dailTask5 = "";
    internal string _dailyBonus = "";
    internal string _removeAdsTime = "";
    internal string _validationID = "";
    internal string _playerToken = "";
    internal bool isLoaded;
    internal bool isInitialized;
    internal string Stats_Sequence = "";
    internal Action? BalanceDisplay;
}
