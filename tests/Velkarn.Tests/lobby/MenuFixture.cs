using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using Velkarn.Platform;

namespace Velkarn.Tests.Lobby;

/// <summary>
/// The main menu on the headless host with a known profile: the menu, the offline match and the online
/// placeholder registered, the web API pointed at a closed port, and helpers for dialogs, toasts and sends.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const string Canvas = MainSceneLayout.CanvasName;
    public const string SingleRows = Canvas + "/SinglePlayerRooms/Panel/Rows/";
    public const string MultiRows = Canvas + "/MultiPlayerRooms/Panel/Rows/";
    public const string SingleQuickPlay = Canvas + "/SinglePlayerRooms/Panel/QuickPlayButton";
    public const string MultiQuickPlay = Canvas + "/MultiPlayerRooms/Panel/QuickPlayButton";
    public const string MatchPanel = Canvas + "/MultiPlayerRooms/MatchPanel";

    public static readonly DateTime Start = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);

    public readonly TestHost Host;

    /// <param name="prepare">Runs after the profile is set and before the menu opens (run-wide values of a return, a boot, ...).</param>
    public MenuFixture(long balance = 1000, long level = 1, Action? prepare = null, bool open = true)
    {
        Host = TestHost.Start(() =>
        {
            SceneManager.RegisterScene(MainScene.Name, MainScene.Build);
            SceneManager.RegisterScene(OfflineScene.Name, OfflineScene.Build);
            SceneManager.RegisterScene(MultiplayerScene.Name, MultiplayerScene.Build);
        }, Start);
        AppSettings.Load([], System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velkarn-no-settings", "settings.json"), new System.Collections.Hashtable());
        LocalPlayer.LoadLocalPlayer();
        RewardsAndStats.LoadStats();
        LocalPlayer.serverID = "P100";
        LocalPlayer.name = "Ada";
        LocalPlayer.AvtarIndex = 2;
        LocalPlayer.isFirstTime = false;
        LocalPlayer.balance = balance;
        LocalPlayer.level = level;
        // Nothing listens on the discard port: uploads fail at once instead of reaching a real server.
        LocalPlayer.apiServerIP = "http://127.0.0.1:9/";
        PresentationLayer.Install();
        prepare?.Invoke();
        if (open)
            Host.LoadScene(MainScene.Name);
    }

    public MainSceneUiHandler Menu => MainSceneUiHandler.instance!;

    public string SceneName => SceneManager.GetActiveScene().name;

    /// <summary>Message texts of the dialogs open on the active canvas, oldest first.</summary>
    public List<string> Dialogs()
    {
        var canvas = Node.FindWithTag("canvas")!;
        return canvas.children
            .Where(c => !c.isDestroyed && c.activeSelf && c.name == "PopDialog")
            .Select(c => c.FindChild("Panel/Text")?.GetComponent<Text>()?.text ?? "")
            .ToList();
    }

    public List<string> Toasts()
    {
        var canvas = Node.FindWithTag("canvas")!;
        return canvas.children
            .Where(c => !c.isDestroyed && c.name == "Toast")
            .Select(c => c.FindChild("Pill/Text")?.GetComponent<Text>()?.text ?? "")
            .ToList();
    }

    /// <summary>Presses a button of the newest open dialog and lets its closing run.</summary>
    public void Answer(string button)
    {
        // A dialog grows in over a quarter of a second; until then its dimmer is all there is to hit.
        Host.Step(0.3f);
        var canvas = Node.FindWithTag("canvas")!;
        var dialog = canvas.children.Last(c => !c.isDestroyed && c.activeSelf && c.name == "PopDialog");
        Host.Click(Path(dialog) + "/Panel/" + button);
        Host.Step(0.5f);
    }

    static string Path(Node n) => n.parent == null ? n.name : Path(n.parent) + "/" + n.name;

    /// <summary>JSON texts sent to the game server since the start, in order.</summary>
    public List<string> Sent() =>
        Host.logs.Select(l => l.message).Where(m => m.StartsWith("Json sent :: ")).Select(m => m["Json sent :: ".Length..]).ToList();

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>An ad manager whose rewarded ad is always ready and that counts interstitial requests.</summary>
public sealed class ReadyAds : GameAdManager
{
    public int interstitialRequests;

    protected override bool RewardedAdReadyFromNetwork() => true;

    public override void ShowInterstetialAd() => interstitialRequests++;

    /// <summary>Installs one that survives screen changes, before the menu would make its own.</summary>
    public static ReadyAds InstallReady()
    {
        var node = new Node("GameAdManager");
        return node.AddComponent<ReadyAds>();
    }
}
