using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using QuillonFamilyGames;
using Velkarn.Platform;
using Velkarn.Screens;

namespace Velkarn.Tests.Boot;

/// <summary>
/// One run of the client from its boot screen: a headless host whose settings point at the given loopback
/// ports, a stand-in main menu, and every run-wide static fresh. A profile from an earlier run can be carried in.
/// </summary>
internal sealed class BootRun : IDisposable
{
    public const string MenuStandIn = "MenuStandIn";

    public readonly TestHost host;
    public readonly int gamePort;
    public readonly int apiPort;

    /// <param name="serversFolder">Where the built-in servers keep their key and databases; runs given the same
    /// folder are copies of one user's game (by default each run has its own).</param>
    public BootRun(int gamePort, int apiPort, bool embedded = true, string? profileFrom = null, string? serversFolder = null,
        params string[] settings)
    {
        this.gamePort = gamePort;
        this.apiPort = apiPort;
        host = TestHost.Start(() =>
        {
            SceneManager.RegisterScene(GeneralManager.BootSceneName, BootLayout.Build);
            SceneManager.RegisterScene("MainScene", s => s.AddRoot(new Node(MenuStandIn)));
        });
        string api = $"http://127.0.0.1:{apiPort}/";
        AppSettings.Load(
        [
            "--game_server_host=127.0.0.1", "--game_server_port=" + gamePort.ToString(CultureInfo.InvariantCulture),
            "--web_api_base=" + api, "--web_server_base=" + api, "--embedded_servers=" + (embedded ? "true" : "false"),
            .. serversFolder == null ? Array.Empty<string>() : ["--" + EmbeddedServers.FolderKey + "=" + serversFolder],
            .. settings,
        ], Path.Combine(host.tempFolder, "no-settings.json"), new Hashtable());
        if (profileFrom != null)
        {
            File.Copy(profileFrom, PrefsPath, overwrite: true);
            PlayerPrefs.UseFile(PrefsPath);
        }
    }

    public string PrefsPath => Path.Combine(host.tempFolder, "data", "prefs.json");

    public GeneralManager boot => GeneralManager.instance ?? throw new InvalidOperationException("No boot supervisor");

    /// <summary>What the boot's probe-and-start of the built-in servers found and started (it has finished by the menu).</summary>
    public EmbeddedServers StartedServers =>
        (boot.localServerStart ?? throw new InvalidOperationException("The built-in servers are switched off")).GetAwaiter().GetResult();

    public bool InMenu => SceneManager.GetActiveScene().name == "MainScene";

    /// <summary>Opens the boot screen and runs until the menu is open; returns the game time it took.</summary>
    public float BootToMenu(float maxSeconds = 15f)
    {
        host.LoadScene(GeneralManager.BootSceneName);
        host.StepUntil(() => InMenu, maxSeconds, realTime: true);
        return Time.time;
    }

    public int CallsOf(string apiCall) => host.logs.Count(l => l.message.StartsWith("API :: Sent Data - " + apiCall + " ", StringComparison.Ordinal));

    /// <summary>The stored text of a preference key as it is on disk now.</summary>
    public string? StoredValue(string key)
    {
        if (!File.Exists(PrefsPath)) return null;
        var root = JsonNode.Parse(File.ReadAllText(PrefsPath)) as JsonObject;
        return root?[key]?["value"]?.ToString();
    }

    /// <summary>Quits the run (quit handlers, last save) and keeps a copy of the profile it leaves behind.</summary>
    public string QuitKeepingProfile()
    {
        var kept = Path.Combine(Path.GetTempPath(), "velkarn-profile-" + Guid.NewGuid().ToString("N") + ".json");
        var stopped = Stop();
        File.Copy(PrefsPath, kept);
        stopped.GetAwaiter().GetResult();
        return kept;
    }

    Task? stopped;

    Task Stop()
    {
        if (stopped != null) return stopped;
        var supervisor = GeneralManager.instance;
        host.host.Shutdown();
        stopped = supervisor?.localServersStopped ?? Task.CompletedTask;
        return stopped;
    }

    public void Dispose()
    {
        var done = Stop();
        host.Dispose();
        done.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A loopback port nothing listens on. It lies below the range the system picks port-0 listeners from, so a
    /// listener another test opens side by side cannot land on it, and no port is handed out twice in a run.
    /// </summary>
    public static int FreePort()
    {
        lock (HandedOut)
        {
            while (true)
            {
                int port = Random.Shared.Next(FirstOwnPort, EphemeralStart);
                // The game's built-in ports stay clear: a copy of the game started without settings uses them.
                if (port is >= 28100 and < 28200 || !HandedOut.Add(port)) continue;
                try
                {
                    var probe = new TcpListener(IPAddress.Loopback, port);
                    probe.Start();
                    probe.Stop();
                    return port;
                }
                catch (SocketException)
                {
                    // Something on the machine holds it; try another.
                }
            }
        }
    }

    static readonly HashSet<int> HandedOut = new();
    static readonly int EphemeralStart = ReadEphemeralStart();
    static readonly int FirstOwnPort = Math.Max(1024, EphemeralStart - 8000);

    static int ReadEphemeralStart()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(range[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            // Elsewhere the range starts at 49152 (Windows, macOS); below 32768 is clear of both.
            return 32768;
        }
    }
}
