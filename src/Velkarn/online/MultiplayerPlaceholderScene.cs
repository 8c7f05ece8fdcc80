using System.Numerics;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Where matchmaking lands until the online table is in the game: the felt, the matched room and a way
/// back to the menu.
/// </summary>
public static class MultiplayerPlaceholderScene
{
    public const string Name = "MultiplayerScene";
    public const string CanvasName = "MultiplayerCanvas";
    public const string Message = "The online table opens here.";

    public static void Build(Scene scene)
    {
        PresentationLayer.Install();
        GeneralManager.LoadRunDataIfNeeded();
        var canvas = new Node(CanvasName) { tag = "canvas" };
        scene.AddRoot(canvas);
        UiKit.Stretch(canvas);
        canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1920, 1080);
        canvas.AddComponent<CanvasScaleMode>();
        UiKit.Picture(UiKit.Stretch(UiKit.Create("Felt", canvas)), ArtKeys.Felt);
        UiKit.Picture(UiKit.Box("Logo", canvas, new Vector2(0, -250), new Vector2(700, 320)), ArtKeys.Logo);

        var panel = UiKit.Box("Panel", canvas, new Vector2(0, 170), new Vector2(1100, 420));
        UiKit.Picture(panel, ArtKeys.PanelDark);
        UiKit.Label("Text", panel, Message, 56, Palette.GoldLight, new Vector2(0, -110), new Vector2(1000, 100), bold: true, wrap: false);
        UiKit.Label("Room", panel, RoomLine(), 38, Palette.TextLight, new Vector2(0, -10), new Vector2(1000, 70), wrap: false);
        var home = UiKit.PushButton("MainMenuButton", panel, "MAIN MENU", ArtKeys.ButtonRed, new Vector2(0, 120), new Vector2(380, 100), 40);
        home.onClick.AddListener(() =>
        {
            GeneralFX.instance?.PlayClip("button");
            Leave();
        });
        canvas.AddComponent<BackToMenu>();
    }

    static string RoomLine() =>
        string.IsNullOrEmpty(LocalVariable.RoomID) ? "No room yet" : "Room " + LocalVariable.RoomID + "  -  Prize " + LocalVariable.RoomReward;

    /// <summary>
    /// Gives up the seat before going back: the server would otherwise keep the player in the room, and
    /// the menu would offer that room again at the next connection.
    /// </summary>
    static void Leave()
    {
        if (!string.IsNullOrEmpty(LocalVariable.RoomID))
            ServerSendData.SendToRoom(MessageTypes.player_left, new PlayerLeft { playerId = LocalPlayer.serverID });
        LocalVariable.activeRoomID = "";
        SceneManager.LoadScene(MainScene.Name);
    }

    /// <summary>The back key leaves as the button does.</summary>
    sealed class BackToMenu : Behaviour
    {
        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape))
                Leave();
        }
    }
}
