using System.Collections;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The built-in servers: probed and, where nothing answers on this machine, started on a pool thread so
/// the frame never waits; boot waits for the start in a routine before its first web call.
/// </summary>
public partial class GeneralManager
{
    Task<EmbeddedServers>? localServers;
    readonly List<Task<EmbeddedServers>> startedServers = new();

    /// <summary>Finishes once every built-in server this run started has stopped (tests wait on it).</summary>
    public Task localServersStopped { get; private set; } = Task.CompletedTask;

    /// <summary>The start that boot waits on; null when the built-in servers are switched off.</summary>
    internal Task<EmbeddedServers>? localServerStart => localServers;

    void BeginLocalServers()
    {
        if (isTesting || !AppSettings.EmbeddedServersEnabled)
            return;
        var host = LocalPlayer.gameServerIP;
        if (!int.TryParse(LocalPlayer.gameServerPort, System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            Debug.LogError("Game server port is not a port number: '" + LocalPlayer.gameServerPort + "'; no built-in servers");
            return;
        }
        var webBase = LocalVariable.defaultServerURL;
        var data = EmbeddedServers.SharedFolder();
        localServers = Task.Run(() => EmbeddedServers.EnsureRunningAsync(host, port, webBase, data));
        startedServers.Add(localServers);
    }

    /// <summary>
    /// Once the servers answer, plain requests open the web connection and ready both ends of it while boot
    /// sits out its first second, so the boot calls that follow do not pay for that. The start-up message
    /// and the credentials only read, so asking for them early changes nothing on either side; the server
    /// has then made each answer once (its first time is the dear one).
    /// </summary>
    IEnumerator WarmUpWebConnection()
    {
        if (localServers != null)
            yield return new WaitUntil(() => localServers.IsCompleted);
        if (isTesting || Application.internetReachability == NetworkReachability.NotReachable)
            yield break;
        var game = ((int)LocalVariable.selectedGameID).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var message = HttpRequest.PostForm(LocalVariable.defaultServerURL + "GetMessage.php",
            new Dictionary<string, string> { ["gameID"] = game });
        using var credentials = HttpRequest.PostForm(LocalVariable.defaultServerURL + "GetCredentials.php",
            new Dictionary<string, string>
            {
                ["gameID"] = game,
                ["isTestServer"] = isTestServer ? "True" : "False",
                ["variantID"] = variantID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
        message.timeout = 2;
        credentials.timeout = 2;
        message.SendWebRequest();
        credentials.SendWebRequest();
        yield return message;
        yield return credentials;
    }

    /// <summary>Says why the built-in servers could not be started; boot goes on without them.</summary>
    void ReportLocalServerFailure()
    {
        if (localServers is { IsFaulted: true } failed)
            Debug.LogError("Could not start the built-in servers: " + failed.Exception!.GetBaseException().Message);
    }

    /// <summary>Looks again when the game server went silent; a start still under way is left alone.</summary>
    void RetryLocalServers()
    {
        if (localServers == null || !localServers.IsCompleted)
            return;
        BeginLocalServers();
    }

    /// <summary>Stops what this run started, without holding up the quit.</summary>
    void StopLocalServers()
    {
        var all = startedServers.ToArray();
        startedServers.Clear();
        localServers = null;
        localServersStopped = Task.Run(async () =>
        {
            foreach (var start in all)
            {
                if (start.IsFaulted || start.IsCanceled) continue; // reported when it failed
                try
                {
                    await (await start.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    Debug.LogError("Stopping the built-in servers failed: " + e.Message);
                }
            }
        });
    }
}
