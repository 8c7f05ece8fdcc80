using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Keeper of the run. For now it carries what the match screens need: saving the player's data in the
/// right order and handing it to the web API. Boot and connection supervision join it later.
/// </summary>
public class GeneralManager : Behaviour
{
    public static GeneralManager? instance;

    /// <summary>Build setting: developer test mode (web calls fail at once, a made-up identity).</summary>
    public bool isTesting;

    /// <summary>Build setting: ask the credentials call for the test servers.</summary>
    public bool isTestServer;

    /// <summary>Build setting: variant number sent with the credentials call.</summary>
    public int variantID = 1;

    /// <summary>Build setting: the game this app runs.</summary>
    public GameName SelectedGameName = GameName.Sequence;

    public override void Awake()
    {
        instance = this;
        Node.DontDestroyOnLoad(node);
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
    public static void OpenAPPLink() => Application.OpenURL(LocalVariable.PlayStoreLink);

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
