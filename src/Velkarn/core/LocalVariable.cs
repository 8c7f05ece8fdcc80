/*
 * Static front for values that are not saved, kept per running game rather than per process: the
 * class has no static fields, and its properties forward to two records held by the current
 * AppInstance. Match values go to MatchSettings through M, the others to the private State through
 * S, and the two links at the end come straight from AppSettings. The first access to either
 * record runs Reset, so callers need no set-up call. Reset writes through these same properties,
 * which makes the order of steps inside the S getter matter.
 */
using System.Globalization;
using Velkarn.Platform;
using QuillonFamilyGames.APIClasses;
using QuillonFamilyGames.QuillonData;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

/// <summary>
/// Values that live for one run: the room being played, the play mode, connection flags, web API
/// answers and the configured outside links. Main thread only. The match's own values live in the game's
/// <see cref="MatchSettings"/>, the rest in its run values.
/// </summary>
public static class LocalVariable
{
    /// <summary>
    /// The initialisers here only keep references from being null; the real starting values are
    /// assigned in Reset. A field added here needs a line there too, or it starts at its type's
    /// default and keeps its old value through a later Reset.
    /// </summary>
    sealed class State
    {
        public bool started;
        public bool IsInternetEnabled;
        public bool IsConnectedToServer;
        public bool isLatestVersion;
        public bool isCredentialLoaded;
        public long inboxGiftAmount;
        public int DailytaskId;
        public string serverMessage = "";
        public string serverCurrentTime = "";
        public string localCurrentTime = "";
        public int currentAdCount;
        public List<byte> ProfilePicData = new();
        public GameName selectedGameID;
        public GameName previousSelectedGameID;
        public bool isValidIDAssigned;
        public GetMessage_Output getMessage_Response = new();
        public string defaultServerURL = "";
        public bool showAds;
        public string BucketUrl = "";
        public string AppName = "";
        public string PlayStoreDeveloperLink = "";
        public string AppStoreDeveloperLink = "";
        public string PlayStoreLink = "";
        public string AppStoreLink = "";
    }

    /// <summary>This game's values; a game's first use starts them from <see cref="Reset"/>.</summary>
    static State S
    {
        get
        {
            var s = AppInstance.Current.Part<State>();
            if (!s.started)
            {
                // Must be set before Reset is called. Reset assigns through properties that come
                // back to this getter, so with the flag still false each of those assignments
                // would start another Reset and the recursion would not end.
                s.started = true;
                Reset();
            }
            return s;
        }
    }

    /// <summary>This game's match settings (made with the run values, so from the same reset).</summary>
    static MatchSettings M
    {
        get
        {
            // Read only for its side effect: the S getter runs Reset on a game's first use, so
            // match settings are not handed out with bare type defaults such as a PlayerCnt of 0
            // instead of 2. When Reset itself arrives here, the flag is already set and the read
            // does nothing more.
            _ = S;
            return AppInstance.Current.Part<MatchSettings>();
        }
    }

    /// <summary>This game's match settings, the record the match screens are handed as they load.</summary>
    public static MatchSettings Match => M;

    /// <summary>
    /// The setters from here on store what they are given, with no range check and no replacement
    /// of null, unlike the LocalPlayer setters that clamp numbers or turn null into an empty
    /// string.
    /// </summary>
    public static bool isAudioChatEnabled { get => M.isAudioChatEnabled; set => M.isAudioChatEnabled = value; }
    public static long RoomReward { get => M.RoomReward; set => M.RoomReward = value; }
    public static long RoomEntryFee { get => M.RoomEntryFee; set => M.RoomEntryFee = value; }
    public static long PlayerCnt { get => M.PlayerCnt; set => M.PlayerCnt = value; }
    public static GameType Current_Game_type { get => M.Current_Game_type; set => M.Current_Game_type = value; }
    public static int SequenceCount { get => M.SequenceCount; set => M.SequenceCount = value; }
    public static int RoomTime { get => M.RoomTime; set => M.RoomTime = value; }
    public static bool isBoardShuffled { get => M.isBoardShuffled; set => M.isBoardShuffled = value; }
    public static bool IsInternetEnabled { get => S.IsInternetEnabled; set => S.IsInternetEnabled = value; }
    public static bool IsConnectedToServer { get => S.IsConnectedToServer; set => S.IsConnectedToServer = value; }
    /// <summary>
    /// The play mode is spread over separate flags, and setting one does not clear the others; code
    /// that switches mode has to write each flag it depends on.
    /// </summary>
    public static bool isSinglePlayer { get => M.isSinglePlayer; set => M.isSinglePlayer = value; }
    public static bool isMultiPlayer { get => M.isMultiPlayer; set => M.isMultiPlayer = value; }
    public static bool isPlayWithFriends { get => M.isPlayWithFriends; set => M.isPlayWithFriends = value; }

    /// <summary>The match screen shows a friends' room as a spectator: no hand, no fee, no prize.</summary>
    public static bool isSpectator { get => M.isSpectator; set => M.isSpectator = value; }
    public static string RoomID { get => M.RoomID; set => M.RoomID = value; }
    public static string activeRoomID { get => M.activeRoomID; set => M.activeRoomID = value; }
    public static bool isLatestVersion { get => S.isLatestVersion; set => S.isLatestVersion = value; }
    public static bool isCredentialLoaded { get => S.isCredentialLoaded; set => S.isCredentialLoaded = value; }
    public static long inboxGiftAmount { get => S.inboxGiftAmount; set => S.inboxGiftAmount = value; }
    public static int DailytaskId { get => S.DailytaskId; set => S.DailytaskId = value; }
    public static string serverMessage { get => S.serverMessage; set => S.serverMessage = value; }
    public static string serverCurrentTime { get => S.serverCurrentTime; set => S.serverCurrentTime = value; }
    public static string localCurrentTime { get => S.localCurrentTime; set => S.localCurrentTime = value; }
    public static int currentAdCount { get => S.currentAdCount; set => S.currentAdCount = value; }
    public static List<byte> ProfilePicData { get => S.ProfilePicData; set => S.ProfilePicData = value; }
    public static GameName selectedGameID { get => S.selectedGameID; set => S.selectedGameID = value; }
    public static GameName previousSelectedGameID { get => S.previousSelectedGameID; set => S.previousSelectedGameID = value; }
    public static bool isValidIDAssigned { get => S.isValidIDAssigned; set => S.isValidIDAssigned = value; }
    public static GetMessage_Output getMessage_Response { get => S.getMessage_Response; set => S.getMessage_Response = value; }
    public static string defaultServerURL { get => S.defaultServerURL; set => S.defaultServerURL = value; }
    public static bool showAds { get => S.showAds; set => S.showAds = value; }
    public static string BucketUrl { get => S.BucketUrl; set => S.BucketUrl = value; }


    public static string AppName { get => S.AppName; set => S.AppName = value; }
    /// <summary>
    /// A second name for defaultServerURL, as ShowAds is for showAds: both names read and write the
    /// same stored value.
    /// </summary>
    public static string DefaultServerURL { get => defaultServerURL; set => defaultServerURL = value; }
    public static bool ShowAds { get => showAds; set => showAds = value; }
    public static string PlayStoreDeveloperLink { get => S.PlayStoreDeveloperLink; set => S.PlayStoreDeveloperLink = value; }
    public static string AppStoreDeveloperLink { get => S.AppStoreDeveloperLink; set => S.AppStoreDeveloperLink = value; }
    public static string PlayStoreLink { get => S.PlayStoreLink; set => S.PlayStoreLink = value; }
    public static string AppStoreLink { get => S.AppStoreLink; set => S.AppStoreLink = value; }
    /// <summary>
    /// Despite its name this can also be assigned, and doing so changes BucketUrl.
    /// </summary>
    public static string GetBucketUrl { get => BucketUrl; set => BucketUrl = value; }

    /// <summary>Mail address the feedback link writes to.</summary>
    public static string FeedbackMail => AppSettings.FeedbackMail;

    /// <summary>Site of the legal pages (privacy policy, terms).</summary>
    public static string LegalSite => AppSettings.LegalSite;

    /// <summary>Back to the values of a fresh run (tests run one after another in one process).</summary>
    public static void Reset()
    {
        // If Reset is the very first use of a game, this assignment reaches the S getter, which
        // runs a whole nested Reset before the outer one carries on, so the body runs twice.
        isAudioChatEnabled = false;
        RoomReward = 0;
        RoomEntryFee = 0;
        // Seat count and game type are stored separately and neither is derived from the other, so
        // they are set as a matching pair here and must be kept in step elsewhere.
        PlayerCnt = 2;
        Current_Game_type = GameType.Two_player;
        SequenceCount = 2;
        RoomTime = 60;
        isBoardShuffled = false;
        IsInternetEnabled = true;
        IsConnectedToServer = true;
        isSinglePlayer = false;
        isMultiPlayer = false;
        isPlayWithFriends = false;
        isSpectator = false;
        // The remembered history page is held in a record of its own, outside State and
        // MatchSettings, so it has to be cleared explicitly or it would outlive the reset.
        HistoryReturn.Remember(null);
        SettledPrize.MatchStarted();
        RoomID = "";
        activeRoomID = "";
        isLatestVersion = true;
        isCredentialLoaded = false;
        inboxGiftAmount = 0;
        // Differs from the int default of 0, so a started game reads -1 here until something
        // assigns an id.
        DailytaskId = -1;
        serverMessage = "";
        serverCurrentTime = "";
        localCurrentTime = UtcNowText();
        currentAdCount = 0;
        // A new list rather than a cleared one, so code still holding the previous list keeps its
        // bytes.
        ProfilePicData = new();
        // The boot object overwrites both with its configured game.
        selectedGameID = GameName.Sequence;
        previousSelectedGameID = GameName.Sequence;
        isValidIDAssigned = false;
        getMessage_Response = new GetMessage_Output();
        defaultServerURL = AppSettings.WebServerBase;
        showAds = true;
        BucketUrl = "";
        AppName = "";
        PlayStoreDeveloperLink = AppSettings.PlayStoreDeveloperLink;
        AppStoreDeveloperLink = AppSettings.AppStoreDeveloperLink;
        PlayStoreLink = "";
        AppStoreLink = "";
    }

    /// <summary>
    /// UTC time despite the name of the property it fills, written in the current culture's format;
    /// reading the text back needs the same culture, since day and month order can differ.
    /// </summary>
    static string UtcNowText() => Time.UtcNow.ToString(CultureInfo.CurrentCulture);
}
