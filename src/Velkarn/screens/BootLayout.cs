using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.QuillonData;
using Velkarn.Art;
using Velkarn.Platform;

namespace Velkarn.Screens;

/// <summary>
/// The boot screen: the felt, a fan of cards behind the fading logo, the loading label and the version,
/// and the run-wide objects that boot makes (supervisor, connection, content loader, presenter).
/// Positions are in the 1920 x 1080 reference layout.
/// </summary>
public static class BootLayout
{
    public const string CanvasName = "Canvas";
    public const string LoadingPath = "Canvas/LoadingText";
    public const string VersionPath = "Canvas/VersionText";

    static readonly (string card, float x, float y, float angle)[] Fan =
    [
        ("JS", -330, -40, -24), ("AH", -170, -80, -12), ("QD", 0, -96, 0), ("KC", 170, -80, 12), ("JD", 330, -40, 24),
    ];

    public static void Build(Scene scene)
    {
        PresentationLayer.Install();
        RunServices.Install();

        var canvas = UiKit.SceneCanvas(scene, CanvasName);
        UiKit.Felt(canvas);

        var cards = UiKit.Box("Cards", canvas, new Vector2(0, -170), new Vector2(1000, 420));
        foreach (var (card, x, y, angle) in Fan)
        {
            var face = UiKit.Box(card, cards, new Vector2(x, y + 60), new Vector2(210, 294));
            face.localRotation = angle;
            UiKit.Picture(face, card, new Color(1, 1, 1, 0.92f));
        }

        var logoNode = UiKit.Box("Logo", canvas, new Vector2(0, 60), new Vector2(1150, 520));
        var logo = UiKit.Picture(logoNode, ArtKeys.Logo, new Color(1, 1, 1, 0));
        var tagline = UiKit.Label("Tagline", canvas, "Five in a row. Jacks are wild.", 44, Palette.Parchment,
            new Vector2(0, 300), new Vector2(1200, 70));
        var splash = canvas.AddComponent<SplashPop>();
        splash.LogoImg = logo;
        splash.Text1 = tagline;

        var tray = UiKit.Box("LoadingTray", canvas, new Vector2(0, 410), new Vector2(520, 96));
        UiKit.Picture(tray, ArtKeys.PanelDark);
        // Left-aligned in a fixed box so the word stays put while the dots come and go.
        var loading = UiKit.Label("LoadingText", canvas, "Loading", 52, Palette.GoldLight,
            new Vector2(40, 410), new Vector2(300, 80), TextAlign.Left, bold: true, wrap: false);
        var version = UiKit.Label("VersionText", canvas, "V.", 30, Palette.WithAlpha(Palette.TextLight, 0.75f),
            new Vector2(-40, -30), new Vector2(320, 50), TextAlign.Right, wrap: false, anchor: new Vector2(1, 1));
        version.node.pivot = new Vector2(1, 1);

        BuildBootObjects(scene, loading, version);
    }

    static void BuildBootObjects(Scene scene, Text loading, Text version)
    {
        var root = new Node("GeneralManager");
        scene.AddRoot(root);
        var socket = new Node("SocketInstance", root).AddComponent<Client_Manager>();
        new Node("BundleLoader", root).AddComponent<BundleLoader>();
        var boot = root.AddComponent<GeneralManager>();
        boot.SocketInstance = socket;
        boot.loadingText = loading;
        boot.versionText = version;
        boot.MainSceneName = AfterBootScene;
        boot.GameDataList.Add(new GameData
        {
            gameNameStr = "Velkarn",
            gameName = GameName.Sequence,
            Icon = ArtKeys.Logo,
            playStoreLink = AppSettings.PlayStoreLink,
            appStoreLink = AppSettings.AppStoreLink,
        });
    }

    sealed class State
    {
        public string AfterBootScene = "MainScene";
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>Where boot goes when done; the main menu unless a developer switch says otherwise.</summary>
    public static string AfterBootScene { get => S.AfterBootScene; set => S.AfterBootScene = value; }
}
