using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Boot supervisor and keeper of the run. Made on the boot screen, it survives every screen change: it
/// loads the player's data, asks the web API for the servers, checks the player's identity, connects to
/// the game server and opens the main menu; afterwards it watches the connection and saves on pause and
/// quit. The boot steps, the liveness routines and the session hooks live in the partial files beside this.
/// </summary>
public partial class GeneralManager : Behaviour
{
    sealed class State
    {
        public GeneralManager? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static GeneralManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>Build setting: developer test mode (web calls fail at once, a made-up identity).</summary>
    public bool isTesting;

    /// <summary>Build setting: ask the credentials call for the test servers.</summary>
    public bool isTestServer;

    /// <summary>Build setting: variant number sent with the credentials call.</summary>
    public int variantID = 1;

    /// <summary>Build setting: the game this app runs.</summary>
    public GameName SelectedGameName = GameName.Sequence;

    /// <summary>Descriptive data per game; the boot screen fills it from the settings.</summary>
    public List<GameData> GameDataList = new();

    /// <summary>The game-server connection, made with the boot objects.</summary>
    public Client_Manager? SocketInstance;

    public Text? loadingText;
    public Text? versionText;

    /// <summary>Seconds of credit left before the game server counts as lost.</summary>
    public int ServerCount = 25;

    /// <summary>Forces an identity check at boot; set when the start-up message failed.</summary>
    public bool checkValidity;

    public Coroutine? ServerConnectCheckRoutine;
    public Coroutine? ServerCountCheckRoutine;

    /// <summary>The screen boot opens once it is done; a developer switch may point it elsewhere.</summary>
    public string MainSceneName = "MainScene";

    public override void Awake()
    {
        if (instance != null && instance != this && !instance.isDestroyed)
        {
            // A second boot screen in one run keeps the supervisor that already runs the session.
            Node.Destroy(node);
            return;
        }
        instance = this;
        Node.DontDestroyOnLoad(node);

        LocalVariable.selectedGameID = SelectedGameName;
        LocalVariable.previousSelectedGameID = SelectedGameName;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.runInBackground = true;

        var game = GameDataList.FirstOrDefault(g => g.gameName == LocalVariable.selectedGameID);
        if (game != null)
        {
            LocalVariable.AppName = game.gameNameStr;
            LocalVariable.PlayStoreLink = game.playStoreLink;
            LocalVariable.AppStoreLink = game.appStoreLink;
        }
        Debug.Log("App Name : " + LocalVariable.AppName);
        Debug.Log("Play Store Link : " + LocalVariable.PlayStoreLink);
        Debug.Log("App Store Link : " + LocalVariable.AppStoreLink);
    }

    public override void Start()
    {
        if (instance != this) return;
        ServerResponseHandler.AddServerResposeListner1(ServerResponses.MessageTypes.serverid, AssignId);
        ServerResponseHandler.AddServerResposeListner1(ServerResponses.MessageTypes.server_check, ServerCheck);
        ServerResponseHandler.AddServerResposeListner1(ServerResponses.MessageTypes.match_record, OnlineMatchRecords.Receive);
        ServerResponseHandler.AddServerResposeListner1(ServerResponses.MessageTypes.token_refused, TokenRefused);

        LocalPlayer.LoadLocalPlayer();
        ProfileRescue.AfterLoad();
        SocketInstance?.updateIP();
        RewardsAndStats.LoadStats();
        DailyTask.CheckAndSetDailyTask();
        BeginLocalServers();
        StartCoroutine(WarmUpWebConnection());

        if (versionText != null) versionText.text = "V." + Application.version;
        StartCoroutine(LoadingAnimation());
        StartCoroutine(CredentialsRoutine());
    }

    public override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// A real server identity: not empty, not "0", not a "T" test identity and not a "temp" stand-in.
    /// Online and private play are refused while it is false.
    /// </summary>
    public static bool isValidServerID()
    {
        var id = LocalPlayer.serverID;
        return id.Length > 0 && id != "0" && !id.StartsWith('T') && !id.Contains("temp");
    }

    /// <summary>Opens the app's store page.</summary>
    public static void OpenAPPLink() => LinkOpener.Open(LocalVariable.PlayStoreLink);

    /// <summary>The store links as they appear in invitation and sharing texts.</summary>
    public static string GetAPPLink() =>
        "Play Store Link - " + LocalVariable.PlayStoreLink + "\nApp Store Link - " + LocalVariable.AppStoreLink;

    /// <summary>Statistics, then daily tasks, then the profile, which flushes the store.</summary>
    public static void Save()
    {
        RewardsAndStats.SaveStats();
        DailyTask.saveDailyTask();
        LocalPlayer.SaveLocalPlayer();
    }

    /// <summary>Sends the player's data to the web API for the selected game.</summary>
    public static void UploadUserData()
    {
        APIManager.UpdateUserData(LocalVariable.selectedGameID, "");
    }

    /// <summary>
    /// Loads the profile, statistics and today's tasks when a screen is opened without the boot screen
    /// having run (a match started straight from the command line).
    /// </summary>
    public static void LoadRunDataIfNeeded()
    {
        if (LocalPlayer.isLoaded)
            return;
        LocalPlayer.LoadLocalPlayer();
        RewardsAndStats.LoadStats();
        DailyTask.CheckAndSetDailyTask();
        // Seats recognise their player by identity, so a match needs one even before any validation:
        // the same stand-in the boot gives when validation fails, retried at the next boot.
        if (string.IsNullOrEmpty(LocalPlayer.serverID))
        {
            LocalPlayer.serverID = "temp" + Random.Shared.Next(1, 1000);
            Debug.Log("No server identity yet; playing as " + LocalPlayer.serverID);
        }
    }
}
