using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Rewards;

/// <summary>
/// A headless menu stand-in: a canvas with the presentation layer, the profile, settings and name panels
/// built by their builders, a "MainScene" to return to, and the menu's back-key rule for panels (an open
/// panel whose flag is set is closed; one whose flag is clear stays).
/// </summary>
public sealed class ProfileFixture : IDisposable
{
    public const string SceneName = "ProfileTestScene";

    /// <summary>What the menu's back key does with its panels.</summary>
    sealed class BackKeyPanels : Behaviour
    {
        public List<LobbyPanel> panels = [];

        public override void Update()
        {
            if (!Input.GetKeyDown(KeyCode.Escape)) return;
            if (GeneralFX.instance?.isDialogOpen() == true)
            {
                GeneralFX.instance.CloseDialog();
                return;
            }
            if (panels.Any(p => p.isActive))
                foreach (var p in panels) p.Hide();
        }
    }

    public readonly TestHost host;
    public ProfilePanel profile = null!;
    public Settings settings = null!;
    public NameChange nameChange = null!;
    public int menuLoads;

    public ProfileFixture(DateTime? now = null)
    {
        host = TestHost.Start(() =>
        {
            SceneManager.RegisterScene(SceneName, _ =>
            {
                PresentationLayer.Install();
                var canvas = UiKit.Stretch(new Node("Canvas") { tag = "canvas" });
                profile = ProfilePanelBuilder.Build(canvas);
                settings = SettingsBuilder.Build(canvas);
                nameChange = NameChangeBuilder.Build(canvas);
                new Node("Back").AddComponent<BackKeyPanels>().panels = [profile, settings, nameChange];
            });
            SceneManager.RegisterScene(Tutorial.MenuScene, _ => menuLoads++);
            SceneManager.RegisterScene(TutorialScene.Name, TutorialScene.Build);
        }, now);
        host.LoadScene(SceneName);
    }

    public GeneralFX fx => GeneralFX.instance!;

    /// <summary>Texts of the dialogs open now, oldest first.</summary>
    public List<string> DialogTexts() =>
        fx.dialogList.Where(d => !d.dialog.isDestroyed)
            .Select(d => d.dialog.GetChild(0).Find("Text")!.GetComponent<Text>()!.text).ToList();

    public string Path(LobbyPanel panel, string relative) => panel.node.path + "/" + relative;

    public void Dispose()
    {
        host.Dispose();
    }
}
