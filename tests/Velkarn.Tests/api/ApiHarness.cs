using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Api;

/// <summary>
/// A headless client with a fresh profile, run-wide values and status table, its two web API bases
/// pointed at one server.
/// </summary>
internal sealed class ApiHarness : IDisposable
{
    public readonly TestHost host;

    public ApiHarness(string baseUrl)
    {
        host = TestHost.Start(() => SceneManager.RegisterScene("BootScene", _ => { }));
        host.LoadScene("BootScene");
        LocalPlayer.apiServerIP = baseUrl;
        LocalVariable.defaultServerURL = baseUrl;
    }

    public IEnumerable<string> errors => host.errors;

    /// <summary>How many calls of that kind went out.</summary>
    public int CallsOf(string apiCall) =>
        host.logs.Count(l => l.message.StartsWith("API :: Sent Data - " + apiCall + " ", StringComparison.Ordinal));

    /// <summary>
    /// A boot object carrying only build settings: its node stays inactive, so none of its own routines run.
    /// </summary>
    public static GeneralManager BootSettings(bool isTesting = false, bool isTestServer = false, int variantID = 1)
    {
        var node = new Node("GeneralManager");
        node.SetActive(false);
        var boot = node.AddComponent<GeneralManager>();
        boot.isTesting = isTesting;
        boot.isTestServer = isTestServer;
        boot.variantID = variantID;
        GeneralManager.instance = boot;
        return boot;
    }

    /// <summary>Creates a status id, starts the call with it and runs frames until it no longer waits.</summary>
    public string Run(string label, Action<string> call)
    {
        var id = APIStatus.CreateStatus(label);
        call(id);
        PumpWhileWaiting(id);
        return id;
    }

    /// <summary>Runs frames while the status waits; each frame also gives the loopback server real time to answer.</summary>
    public void PumpWhileWaiting(string id) =>
        host.StepUntil(() => APIStatus.GetStatus(id) != Status.Waiting, maxSeconds: 15, realTime: true);

    /// <summary>The host puts reachability back on dispose.</summary>
    public void SetReachability(NetworkReachability reachability) => host.SetReachability(reachability);

    public void Dispose() => host.Dispose();
}
