using System.Collections;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The boot steps, from the credentials call to the main menu. Every wait is a timed routine.</summary>
public partial class GeneralManager
{
    public const string BootSceneName = "BootScene";
    public const float LoadingDotSeconds = 0.25f;

    /// <summary>"Loading" with 0 to 3 dots, one step a quarter second, while the boot screen is shown.</summary>
    IEnumerator LoadingAnimation()
    {
        int dots = 0;
        while (SceneManager.GetActiveScene().name == BootSceneName)
        {
            if (loadingText != null && !loadingText.isDestroyed)
                loadingText.text = "Loading" + new string('.', dots);
            dots = (dots + 1) % 4;
            yield return new WaitForSeconds(LoadingDotSeconds);
        }
    }

    IEnumerator CredentialsRoutine()
    {
        yield return new WaitForSeconds(1);
        // The built-in servers answer at the configured addresses before anything asks them.
        if (localServers is { } starting)
        {
            // Mostly up long before; a wait would still cost a frame.
            if (!starting.IsCompleted)
                yield return new WaitUntil(() => starting.IsCompleted);
            ReportLocalServerFailure();
        }

        foreach (var game in Enum.GetValues<GameName>())
        {
            var status = APIStatus.CreateStatus("Get Credentials");
            APIManager.GetCredentials(game, status);
            yield return UntilAnswered(status);
            // On failure the built-in server settings stay in force; boot goes on either way.
            if (game == LocalVariable.selectedGameID)
                StartCoroutine(continueInit());
        }
    }

    /// <summary>
    /// Waits for a web call's answer and goes on in the frame its handler sets the status, not the next one:
    /// the handler's routine runs after the boot routines, so each frame is looked at again once drawn.
    /// </summary>
    static IEnumerator UntilAnswered(string status)
    {
        while (APIStatus.GetStatus(status) == Status.Waiting)
            yield return new WaitForEndOfFrame();
    }

    public IEnumerator continueInit()
    {
        APIManager.GetCurrentTime("");
        APIManager.GetVersion("");
        StartCoroutine(ReachabilityRoutine());

        var status = APIStatus.CreateStatus("Get Message");
        APIManager.GetMessage(LocalVariable.selectedGameID, status);
        yield return UntilAnswered(status);

        if (isTesting)
        {
            ConnectedToServer(false);
            yield break;
        }
        if (APIStatus.GetStatus(status) != Status.Success)
            checkValidity = true;
        ConnectedToServer(true);
    }

    /// <summary>
    /// Validates the identity with the web API when the start-up message publishes a new validation token,
    /// when the stored identity is not a real one, or when the start-up message failed; otherwise trusts it.
    /// </summary>
    IEnumerator IdentityCheck()
    {
        var status = APIStatus.CreateStatus("Validate User");
        APIStatus.SetStatus(status, Status.Success);
        string token = LocalPlayer.ValidationID;
        bool asked = false;

        var message = LocalVariable.getMessage_Response;
        if (message.validateUserID && !string.IsNullOrEmpty(message.validationID)
            && !string.Equals(message.validationID, LocalPlayer.ValidationID, StringComparison.OrdinalIgnoreCase))
        {
            token = message.validationID;
            asked = true;
        }
        else if (!isValidServerID() || checkValidity || IdWithoutToken())
        {
            LocalVariable.isValidIDAssigned = false;
            asked = true;
        }
        else
        {
            LocalVariable.isValidIDAssigned = true;
        }
        if (asked)
        {
            APIStatus.SetStatus(status, Status.Waiting);
            APIManager.ValidateUser(status);
        }

        yield return BundleLoader.Load();
        yield return UntilAnswered(status);

        if (asked)
        {
            if (APIStatus.GetStatus(status) == Status.Success)
            {
                LocalPlayer.ValidationID = token;
                // The new identity is kept at once: a run that ends badly must not ask for yet another one.
                Save();
            }
            else if (!isValidServerID())
            {
                // Retried at the next boot; until then the menu refuses online play.
                LocalPlayer.serverID = "temp" + Random.Shared.Next(1, 1000);
                Save();
            }
        }

        APIManager.UpdateSession(LocalVariable.selectedGameID, true, "");
        SocketInstance?.ConnectToServer();
        StartCoroutine(MainMenuRoutine());
    }

    // An id without its token can no longer be proven to either server: kept, it would be refused every time
    // and nothing would be uploaded again. Validation gives the player an identity that works.
    static bool IdWithoutToken()
    {
        if (LocalPlayer.playerToken.Length > 0) return false;
        Debug.LogError("The profile holds the id " + LocalPlayer.serverID + " without its token; asking for an identity again");
        return true;
    }

    /// <summary>Test mode: a made-up identity, no web calls, straight to the menu.</summary>
    IEnumerator TestModeStart()
    {
        LocalPlayer.serverID = "T" + Random.Shared.Next(100, 500);
        LocalVariable.isValidIDAssigned = true;
        yield return BundleLoader.Load();
        SocketInstance?.ConnectToServer();
        StartCoroutine(MainMenuRoutine());
    }

    /// <summary>
    /// Two seconds of boot screen, then the menu. The desktop shows no tracking-consent screen, so there is
    /// nothing else to wait out.
    /// </summary>
    IEnumerator MainMenuRoutine()
    {
        // Before the menu, whose first refresh uploads the profile over what the web API still holds.
        yield return ProfileRescue.Restore();
        yield return new WaitForSeconds(2);
        SceneManager.LoadScene(MainSceneName);
    }
}
