using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Rewards;

/// <summary>
/// A headless host on a bare menu-like screen: one canvas, the presentation layer, a fresh profile and run
/// state, and the ad settings the test asks for. Helpers read the toasts and dialogs on the canvas.
/// </summary>
public sealed class RewardsFixture : IDisposable
{
    public const string SceneName = "RewardsTestScene";
    public static readonly DateTime Morning = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);

    public readonly TestHost host;
    public Node canvas => Node.FindWithTag("canvas")!;

    public RewardsFixture(DateTime? now = null, params string[] settings)
    {
        host = TestHost.Start(() => SceneManager.RegisterScene(SceneName, _ =>
        {
            var canvas = new Node("Canvas") { tag = "canvas" };
            canvas.AddComponent<CanvasScaler>();
            canvas.Stretch();
        }), now ?? Morning);
        UseSettings(settings);
        LocalPlayer.LoadLocalPlayer();
        RewardsAndStats.LoadStats();
        host.LoadScene(SceneName);
        PresentationLayer.Install();
        host.StepFrames(1);
    }

    /// <summary>Only these settings (as --key=value), none from the machine running the tests.</summary>
    public static void UseSettings(params string[] settings) =>
        AppSettings.Load(settings, Path.Combine(Path.GetTempPath(), "velkarn-no-settings", "settings.json"), new System.Collections.Hashtable());

    /// <summary>The run-wide ad objects, started.</summary>
    public GameAdManager InstallAds()
    {
        var ads = GameAdManager.Install();
        host.StepFrames(2);
        return ads;
    }

    public IEnumerable<Node> Live(string name) =>
        canvas.children.Where(c => !c.isDestroyed && c.activeSelf && c.name == name);

    /// <summary>Texts of the toasts now on screen.</summary>
    public List<string> Toasts() =>
        Live("Toast").Select(t => t.Find("Pill/Text")?.GetComponent<Text>()?.text ?? "").ToList();

    /// <summary>Message texts of the dialogs now open.</summary>
    public List<string> Dialogs() =>
        Live("PopDialog").Where(d => !Closing(d)).Select(d => d.Find("Panel/Text")?.GetComponent<Text>()?.text ?? "").ToList();

    static bool Closing(Node dialog) => GeneralFX.instance == null || !GeneralFX.instance.dialogList.Any(e => e.dialog == dialog);

    /// <summary>Presses a button of the newest open dialog and lets it close.</summary>
    public void Answer(string button)
    {
        var dialog = Live("PopDialog").Last();
        dialog.Find("Panel/" + button)!.GetComponent<Button>()!.onClick.Invoke();
        host.Step(0.5f);
    }

    public void Click(Node node) => node.GetComponent<Button>()!.onClick.Invoke();

    public void Dispose()
    {
        host.Dispose();
    }
}
