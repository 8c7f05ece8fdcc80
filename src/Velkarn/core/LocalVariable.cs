using System.Globalization;
using Velkarn.Platform;
using QuillonFamilyGames.APIClasses;
using QuillonFamilyGames.QuillonData;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

/// <summary>
/// Values that live for one run: the room being played, the play mode, connection flags, web API
/// answers and the configured outside links. Main thread only.
/// </summary>
public static class LocalVariable
{
    public static bool isAudioChatEnabled;
    public static long RoomReward;
    public static long RoomEntryFee;
    public static long PlayerCnt;
    public static GameType Current_Game_type;
    public static int SequenceCount;
    public static int RoomTime;
    public static bool isBoardShuffled;
    public static bool IsInternetEnabled;
    public static bool IsConnectedToServer;
    public static bool isSinglePlayer;
    public static bool isMultiPlayer;
    public static bool isPlayWithFriends;

    /// <summary>The match screen shows a friends' room as a spectator: no hand, no fee, no prize.</summary>
    public static bool isSpectator;
    public static string RoomID = "";
    public static string activeRoomID = "";
    public static bool isLatestVersion;
    public static bool isCredentialLoaded;
    public static long inboxGiftAmount;
    public static int DailytaskId;
    public static string serverMessage = "";
    public static string serverCurrentTime = "";
    public static string localCurrentTime = "";
    public static int currentAdCount;
    public static List<byte> ProfilePicData = new();
    public static GameName selectedGameID;
    public static GameName previousSelectedGameID;
    public static bool isValidIDAssigned;
    public static GetMessage_Output getMessage_Response = new();
    public static string defaultServerURL = "";
    public static bool showAds;
    public static string BucketUrl = "";

    static LocalVariable() => Reset();

    public static string AppName { get; set; } = "";
    public static string DefaultServerURL { get => defaultServerURL; set => defaultServerURL = value; }
    public static bool ShowAds { get => showAds; set => showAds = value; }
    public static string PlayStoreDeveloperLink { get; set; } = "";
    public static string AppStoreDeveloperLink { get; set; } = "";
    public static string PlayStoreLink { get; set; } = "";
    public static string AppStoreLink { get; set; } = "";
    public static string GetBucketUrl { get => BucketUrl; set => BucketUrl = value; }

    /// <summary>Mail address the feedback link writes to.</summary>
    public static string FeedbackMail => AppSettings.FeedbackMail;

    /// <summary>Site of the legal pages (privacy policy, terms).</summary>
    public static string LegalSite => AppSettings.LegalSite;

    /// <summary>Back to the values of a fresh run (tests run one after another in one process).</summary>
    public static void Reset()
    {
        isAudioChatEnabled = false;
        RoomReward = 0;
        RoomEntryFee = 0;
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
        HistoryReturn.Remember(null);
        SettledPrize.MatchStarted();
        RoomID = "";
        activeRoomID = "";
        isLatestVersion = true;
        isCredentialLoaded = false;
        inboxGiftAmount = 0;
        DailytaskId = -1;
        serverMessage = "";
        serverCurrentTime = "";
        localCurrentTime = UtcNowText();
        currentAdCount = 0;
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

    static string UtcNowText() => Time.UtcNow.ToString(CultureInfo.CurrentCulture);
}
