using Velkarn.Rules.Identity;
using System.Collections;
using System.Globalization;
using QuillonFamilyGames.APIClasses;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>
/// The web API client. Every call is fire-and-forget: it starts a fetch routine on the one APIManager
/// object and returns; the caller waits on its <see cref="APIStatus"/> id, and the call's result handler
/// writes what the answer carries into <see cref="LocalPlayer"/> and <see cref="LocalVariable"/>.
/// </summary>
public class APIManager : Behaviour
{
    public const string TestingError = "Testing is enabled";
    public const string NoInternetError = "No Internet. Please check your internet connection and try again.";
    public const string EmptyDataError = "Received Empty Data";
    public const string ExceptionError = "Something went wrong !!!";
    public const string RequestError = "Couldn't complete request. Please check your internet connection or try again later.";

    sealed class State
    {
        public APIManager? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static APIManager? instance { get => S.instance; set => S.instance = value; }

    readonly TokenRenewal renewal = new();

    /// <summary>Request time limit in seconds.</summary>
    public int timeout = 10;

    public string GetVersionPath = "GameDetails/GetGameDetailsByID?gameID=";
    public string ValidateUserPath = "Users/ValidateUser";
    public string UpdateUserDataPath = "UserData/UpdateUserData";
    public string GetUserDataByIDPath = "UserData/GetUserDataByID";
    public string UpdateSessionPath = "Sessions/UpdateSession";
    public string GetCurrentTimePath = "Extras/GetCurrentTime";
    public string GetMessagePath = "GetMessage.php";
    public string GetCredentialsPath = "GetCredentials.php";

    // The two scripts live on the web server, whose base is fixed for the run.
    string getMessageURL = "";
    string getCredentialsURL = "";

    public override void Awake() => Init();

    void Init()
    {
        if (instance == this) return;
        instance = this;
        Node.DontDestroyOnLoad(node);
        getMessageURL = LocalVariable.defaultServerURL + GetMessagePath;
        getCredentialsURL = LocalVariable.defaultServerURL + GetCredentialsPath;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The one object; made on first use when no screen has made it.</summary>
    static APIManager Instance
    {
        get
        {
            if (instance != null && !instance.isDestroyed) return instance;
            var api = new Node("APIManager").AddComponent<APIManager>();
            // Made while a screen is being built, the object wakes only later; it is needed now.
            api.Init();
            return api;
        }
    }

    /// <summary>A refused token, from the web API or the game server: validate again, then <paramref name="then"/>.</summary>
    public static void RenewToken(string why, Action<bool> then)
    {
        var api = Instance;
        api.renewal.Renew(api, why, then);
    }

    // ----- calls -----

    public static void GetVersion(string statusId)
    {
        var api = Instance;
        var url = LocalPlayer.apiServerIP + api.GetVersionPath + ((int)LocalVariable.selectedGameID).ToString(CultureInfo.InvariantCulture);
        api.Fetch(JsonGet(url), API_Type.GetVersion, statusId, "");
    }

    public static void ValidateUser(string statusId)
    {
        var api = Instance;
        var body = RecordJson.ToJson(new ValidateUser_Input { userID = LocalPlayer.serverID });
        api.Fetch(JsonPost(LocalPlayer.apiServerIP + api.ValidateUserPath, body), API_Type.ValidateUser, statusId, body);
    }

    public static void UpdateUserData(GameName gameName, string statusId) => UpdateUserData(gameName, statusId, mayRenew: true);

    static void UpdateUserData(GameName gameName, string statusId, bool mayRenew)
    {
        var api = Instance;
        // The per-game text is taken first: taking it saves the statistics, so the global text below is current too.
        var unique = new UniqueData
        {
            userStats = EscapeQuotes(RewardsAndStats.GetStats(LocalVariable.selectedGameID)),
            GameName = LocalVariable.AppName,
        };
        var common = new CommonData
        {
            balance = LocalPlayer.balance.ToString(CultureInfo.InvariantCulture),
            level = LocalPlayer.level.ToString(CultureInfo.InvariantCulture),
            name = LocalPlayer.name,
            removeAdsTime = LocalPlayer.RemoveAdsTime,
            userStats = EscapeQuotes(LocalPlayer.GlobalStats),
        };
        var body = RecordJson.ToJson(new UpdateUserData_Input
        {
            gameID = (int)gameName,
            userID = LocalPlayer.serverID,
            commonData = RecordJson.ToJson(common),
            uniqueData = RecordJson.ToJson(unique),
        });
        api.Fetch(JsonPost(LocalPlayer.apiServerIP + api.UpdateUserDataPath, body), API_Type.UpdateUserData, statusId, body,
            mayRenew ? () => UpdateUserData(gameName, statusId, false) : null);
    }

    public static void UpdateSession(GameName gameName, bool isGameStarted, string statusId) =>
        UpdateSession(gameName, isGameStarted, statusId, mayRenew: true);

    static void UpdateSession(GameName gameName, bool isGameStarted, string statusId, bool mayRenew)
    {
        var api = Instance;
        var body = RecordJson.ToJson(new UpdateSession_Input
        {
            gameID = (int)gameName,
            userID = LocalPlayer.serverID,
            startSession = isGameStarted,
            endSession = !isGameStarted,
        });
        api.Fetch(JsonPost(LocalPlayer.apiServerIP + api.UpdateSessionPath, body), API_Type.UpdateSession, statusId, body,
            mayRenew ? () => UpdateSession(gameName, isGameStarted, statusId, false) : null);
    }

    public static void GetUserDataByID(GameName gameName, string userID, string facebookID, string googleID, string appleID, string statusId) =>
        GetUserDataByID(gameName, userID, facebookID, googleID, appleID, statusId, mayRenew: true);

    static void GetUserDataByID(GameName gameName, string userID, string facebookID, string googleID, string appleID, string statusId,
        bool mayRenew)
    {
        var api = Instance;
        var body = RecordJson.ToJson(new GetUserDataByID_Input
        {
            gameID = (int)gameName,
            userID = userID ?? "",
            googleID = googleID ?? "",
            appleID = appleID ?? "",
            facebookID = facebookID ?? "",
        });
        // A GET that nevertheless carries its query as a JSON body.
        var request = HttpRequest.Get(LocalPlayer.apiServerIP + api.GetUserDataByIDPath);
        request.SetBody(body, "application/json");
        request.SetRequestHeader("Content-Type", "application/json");
        // Only the player's own data is worth validating again for: another id's token is not ours to get.
        bool own = (userID ?? "") == LocalPlayer.serverID;
        api.Fetch(request, API_Type.GetUserDataByID, statusId, body,
            own && mayRenew ? () => GetUserDataByID(gameName, LocalPlayer.serverID, facebookID ?? "", googleID ?? "", appleID ?? "", statusId, false) : null);
    }

    /// <summary>
    /// Reads another account's stored data into the profile, as GetUserDataByID does, on the operator's restore
    /// grant: the web API honours it once, for the player it names only.
    /// </summary>
    public static void RestoreUserData(GameName gameName, string sourceID, string grant, string statusId)
    {
        var api = Instance;
        var body = RecordJson.ToJson(new RestoreUserData_Input { gameID = (int)gameName, userID = sourceID ?? "", restoreGrant = grant ?? "" });
        var request = HttpRequest.Get(LocalPlayer.apiServerIP + api.GetUserDataByIDPath);
        request.SetBody(body, "application/json");
        request.SetRequestHeader("Content-Type", "application/json");
        api.Fetch(request, API_Type.GetUserDataByID, statusId, body);
    }

    public static void GetCurrentTime(string statusId)
    {
        var api = Instance;
        api.Fetch(JsonGet(LocalPlayer.apiServerIP + api.GetCurrentTimePath), API_Type.GetCurrentTime, statusId, "");
    }

    public static void GetMessage(GameName gameName, string statusId)
    {
        var api = Instance;
        var form = new Dictionary<string, string> { ["gameID"] = ((int)gameName).ToString(CultureInfo.InvariantCulture) };
        api.Fetch(HttpRequest.PostForm(api.getMessageURL, form), API_Type.GetMessage, statusId, FormText(form));
    }

    public static void GetCredentials(GameName gameName, string statusId)
    {
        var api = Instance;
        var boot = GeneralManager.instance;
        var form = new Dictionary<string, string>
        {
            ["gameID"] = ((int)gameName).ToString(CultureInfo.InvariantCulture),
            ["isTestServer"] = (boot?.isTestServer ?? false) ? "True" : "False",
            ["variantID"] = (boot?.variantID ?? 1).ToString(CultureInfo.InvariantCulture),
        };
        api.Fetch(HttpRequest.PostForm(api.getCredentialsURL, form), API_Type.GetCredentials, statusId, FormText(form));
    }

    /// <summary>
    /// A version text as one number: the pieces between the dots joined and read as decimal, 0 when that
    /// is not a number ("1.0.12" gives 1012, "1.2" gives 12).
    /// </summary>
    public static int GetVersionNumber(string version)
    {
        var joined = string.Concat((version ?? "").Split('.'));
        return int.TryParse(joined, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    // ----- the fetch routine -----

    /// <param name="retry">The same call made again, for a call that acts for the player's id: a refused
    /// token then leads to validating again and this retry, once.</param>
    void Fetch(HttpRequest request, API_Type type, string statusId, string body, Action? retry = null)
    {
        statusId ??= "";
        request.timeout = timeout;
        Authorize(request);
        StartCoroutine(FetchRoutine(request, type, statusId, body, LocalPlayer.playerToken, retry));
    }

    IEnumerator FetchRoutine(HttpRequest request, API_Type type, string statusId, string body, string sentToken, Action? retry)
    {
        if (GeneralManager.instance?.isTesting ?? false)
        {
            Fail(statusId, TestingError);
            request.Dispose();
            yield break;
        }
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            Fail(statusId, NoInternetError);
            request.Dispose();
            yield break;
        }

        Debug.Log("API :: Sent Data - " + type + (body.Length > 0 ? " " + LogRedaction.HideSecrets(body) : "") + " " + request.url);
        request.SendWebRequest();
        var watcher = StartCoroutine(TimeoutWatcher(request));
        while (!request.isDone) yield return null;
        StopCoroutine(watcher);

        var text = request.text ?? "";
        Debug.Log("API :: Received Data - " + type + " " + LogRedaction.HideSecrets(text));
        if (text.Length == 0)
        {
            Fail(statusId, EmptyDataError);
        }
        else if (retry != null && TokenRenewal.IsRefusedAnswer(text))
        {
            // The status stays Waiting through the validation and the retry, whose answer settles it.
            RenewToken(type.ToString(), validated =>
            {
                if (validated) retry();
                else Answer(type, text, statusId);
            });
        }
        else if (request.responseCode == 200 || request.result == HttpRequest.Result.Success)
        {
            KeepRenewedToken(request, sentToken);
            Answer(type, text, statusId);
        }
        else
        {
            Fail(statusId, RequestError);
        }
        request.Dispose();
    }

    static void Answer(API_Type type, string text, string statusId)
    {
        try
        {
            HandleAnswer(type, text, statusId);
        }
        catch (Exception e)
        {
            Fail(statusId, ExceptionError);
            Debug.LogError("API Exception :: " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>Gives the request up to <see cref="timeout"/> seconds, then aborts it.</summary>
    IEnumerator TimeoutWatcher(HttpRequest request)
    {
        for (var i = 0; i < timeout; i++)
        {
            if (request.isDone) yield break;
            yield return new WaitForSecondsRealtime(1);
        }
        if (!request.isDone) request.Abort();
    }

    // ----- result handlers -----

    static void HandleAnswer(API_Type type, string text, string statusId)
    {
        switch (type)
        {
            case API_Type.GetVersion: OnGetVersion(RecordJson.FromJson<GetVersion_Output>(text), statusId); break;
            case API_Type.ValidateUser: OnValidateUser(RecordJson.FromJson<ValidateUser_Output>(text), statusId); break;
            case API_Type.UpdateUserData:
            case API_Type.UpdateSession: OnCommon(RecordJson.FromJson<CommonOutput>(text), statusId); break;
            case API_Type.GetUserDataByID: OnGetUserData(RecordJson.FromJson<GetUserDataByID_Output>(text), statusId); break;
            case API_Type.GetCurrentTime: OnGetCurrentTime(RecordJson.FromJson<GetCurrentTime_Output>(text), statusId); break;
            case API_Type.GetMessage: OnGetMessage(RecordJson.FromJson<GetMessage_Output>(text), statusId); break;
            case API_Type.GetCredentials: OnGetCredentials(RecordJson.FromJson<GetCredentials_Output>(text), statusId); break;
        }
    }

    /// <summary>A false status carries the server's reason; true lets the handler go on.</summary>
    static bool Accepted(CommonOutput answer, string statusId)
    {
        if (answer.status) return true;
        Fail(statusId, answer.message);
        return false;
    }

    static void OnCommon(CommonOutput answer, string statusId)
    {
        if (Accepted(answer, statusId)) APIStatus.SetStatus(statusId, Status.Success);
    }

    static void OnGetVersion(GetVersion_Output answer, string statusId)
    {
        if (!Accepted(answer, statusId)) return;
        LocalVariable.isLatestVersion = GetVersionNumber(Application.version) >= GetVersionNumber(answer.data.appVersion);
        APIStatus.SetStatus(statusId, Status.Success);
    }

    static void OnValidateUser(ValidateUser_Output answer, string statusId)
    {
        if (!Accepted(answer, statusId)) return;
        LocalPlayer.serverID = answer.userID;
        LocalPlayer.playerToken = answer.token;
        LocalVariable.isValidIDAssigned = true;
        APIStatus.SetStatus(statusId, Status.Success);
    }

    static void OnGetUserData(GetUserDataByID_Output answer, string statusId)
    {
        if (!Accepted(answer, statusId)) return;
        // Everything is read before anything is written, so a damaged answer leaves the profile as it was.
        var common = RecordJson.FromJson<CommonData>(answer.data.commonData);
        var unique = RecordJson.FromJson<UniqueData>(answer.data.uniqueData);
        var balance = long.Parse(common.balance, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var level = long.Parse(common.level, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var globalStats = UnescapeQuotes(common.userStats);
        var gameStats = UnescapeQuotes(unique.userStats);
        // The statistics texts too: one that is no statistics record throws here, not halfway through.
        if (globalStats.Length > 0) RecordJson.FromJson<GlobalUserStats>(globalStats);
        if (gameStats.Length > 0) RecordJson.FromJson<UserStats_Sequence>(gameStats);

        LocalPlayer.balance = balance;
        LocalPlayer.level = Math.Max(1, level);
        LocalPlayer.name = common.name;
        LocalPlayer.RemoveAdsTime = common.removeAdsTime;
        LocalPlayer.GlobalStats = globalStats;
        RewardsAndStats.UpdateStats(LocalVariable.selectedGameID, gameStats);
        RewardsAndStats.LoadStats();
        APIStatus.SetStatus(statusId, Status.Success);
    }

    static void OnGetCurrentTime(GetCurrentTime_Output answer, string statusId)
    {
        if (!Accepted(answer, statusId)) return;
        var culture = CultureInfo.CurrentCulture;
        if (DateTime.TryParse(answer.currentTime, culture, DateTimeStyles.AdjustToUniversal, out var serverTime))
        {
            LocalVariable.serverCurrentTime = serverTime.ToString(culture);
            LocalVariable.localCurrentTime = Time.UtcNow.ToString(culture);
        }
        else
        {
            LocalVariable.serverCurrentTime = "";
            LocalVariable.localCurrentTime = Time.UtcNow.ToString(culture);
            Debug.LogError("Invalid Current Time: '" + answer.currentTime + "' is not a date and time");
        }
        APIStatus.SetStatus(statusId, Status.Success);
    }

    static void OnGetMessage(GetMessage_Output answer, string statusId)
    {
        if (!answer.status)
        {
            LocalVariable.serverMessage = "";
            Fail(statusId, answer.message);
            return;
        }
        LocalVariable.getMessage_Response = answer;
        LocalVariable.serverMessage = string.IsNullOrEmpty(answer.message) ? "" : answer.message;
        APIStatus.SetStatus(statusId, Status.Success);
    }

    static void OnGetCredentials(GetCredentials_Output answer, string statusId)
    {
        if (!Accepted(answer, statusId)) return;
        // An answer for another game, or with the servers switched off, leaves the addresses in force.
        if (answer.ServerStatus && answer.gameID == (int)LocalVariable.selectedGameID)
        {
            LocalPlayer.gameServerIP = answer.GameServerIP;
            LocalPlayer.gameServerPort = answer.GameServerPort;
            LocalPlayer.apiServerIP = answer.APIServerIP;
            LocalVariable.BucketUrl = answer.BucketURL;
            LocalVariable.isCredentialLoaded = true;
        }
        APIStatus.SetStatus(statusId, Status.Success);
    }

    // ----- helpers -----

    static void Fail(string statusId, string error)
    {
        APIStatus.SetError(statusId, error);
        APIStatus.SetStatus(statusId, Status.Failed);
    }

    static HttpRequest JsonGet(string url)
    {
        var request = HttpRequest.Get(url);
        // The HTTP stack puts a content type only on a request that has content, so a GET gets an empty one.
        request.SetBody("", "application/json");
        request.SetRequestHeader("Content-Type", "application/json");
        return request;
    }

    /// <summary>
    /// An answer to an ageing token carries its successor. It replaces the token only if the profile still
    /// holds the one it answered: an identity changed meanwhile is not overwritten with the old one's.
    /// </summary>
    static void KeepRenewedToken(HttpRequest request, string sentToken)
    {
        var renewed = request.GetResponseHeader(PlayerToken.RenewalHeader);
        if (string.IsNullOrEmpty(renewed) || sentToken.Length == 0 || LocalPlayer.playerToken != sentToken) return;
        LocalPlayer.KeepRenewedToken(renewed);
    }

    /// <summary>Every call carries the player's token: the web API acts for an id only with it.</summary>
    static void Authorize(HttpRequest request)
    {
        if (LocalPlayer.playerToken.Length > 0)
            request.SetRequestHeader("Authorization", "Bearer " + LocalPlayer.playerToken);
    }

    static HttpRequest JsonPost(string url, string body)
    {
        var request = HttpRequest.Post(url, body, "application/json");
        request.SetRequestHeader("Content-Type", "application/json");
        return request;
    }

    static string FormText(Dictionary<string, string> form) =>
        string.Join("&", form.Select(f => f.Key + "=" + f.Value));

    // The statistics texts travel inside text fields with their quotes backslash-escaped.
    static string EscapeQuotes(string json) => (json ?? "").Replace("\"", "\\\"");

    // Exact inverse of EscapeQuotes: every quote it wrote has one backslash of its own in front.
    static string UnescapeQuotes(string text) => (text ?? "").Replace("\\\"", "\"");
}
