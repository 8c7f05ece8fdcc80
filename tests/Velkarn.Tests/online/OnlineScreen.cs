using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Online;

/// <summary>
/// The online match screen in a headless host with no server: the test plays the server's part by
/// handing messages to the dispatcher and reads what the screen sent from the log.
/// </summary>
internal sealed class OnlineScreen : IDisposable
{
    public const string C = MultiplayerScene.CanvasName;
    public const string RoomCode = "8123";
    public readonly MenuFixture Menu;

    public OnlineScreen(GameType type = GameType.Two_player, Action? prepare = null)
    {
        Menu = new MenuFixture(balance: 1000, open: false, prepare: () =>
        {
            LocalVariable.isMultiPlayer = true;
            LocalVariable.RoomID = RoomCode;
            LocalVariable.Current_Game_type = type;
            LocalVariable.SequenceCount = 1;
            LocalVariable.RoomEntryFee = 100;
            LocalVariable.RoomReward = 300;
            LocalVariable.RoomTime = 20;
            LocalVariable.IsInternetEnabled = true;
            LocalVariable.IsConnectedToServer = true;
            prepare?.Invoke();
        });
        Host.LoadScene(MultiplayerScene.Name);
        Host.StepFrames(2);
    }

    public TestHost Host => Menu.Host;
    public MultiplayerSceneManager Manager => MultiplayerSceneManager.instance!;
    public MultiplayeScenetable Table => MultiplayeScenetable.instance!;
    public static MultiplayerScenePlayer Seat(int i) => MultiplayerSceneManager.Players[i]!;

    public static PlayerData Player(string id, CellState team, params string[] cards) =>
        new() { playerName = "Name" + id, playerServerId = id, PlayerTeam = team, playerCards = [.. cards] };

    public void Deliver(string type, ServerBase record)
    {
        record.type = type;
        ServerResponseHandler.CheckAndCallResponseMethod(type, RecordJson.ToJson(record));
        Host.StepFrames(1);
    }

    /// <summary>Deals the table: the server's order of players, the standard board.</summary>
    public void Table_(params PlayerData[] players) =>
        Deliver(MessageTypes.table_info, new TableInfo { players = [.. players], BoardData = [.. SequenceCards.StandardBoard] });

    public void Clock(string player, int time = 20, int deck = 50) =>
        Deliver(MessageTypes.clock, new QuillonFamilyGames.ServerResponses.Clock { PlayerId = player, PlayerName = "Name" + player, ClockTime = time, deckCount = deck });

    /// <summary>The JSON texts sent with a type that starts with the given one.</summary>
    public List<string> Sent(string type) => Menu.Sent().Where(m => m.Contains("\"type\":\"" + type)).ToList();

    public List<string> Toasts() => Menu.Toasts().Concat(Table.NotificationParent!.children
        .Where(t => t.name == "Toast" && !t.isDestroyed).Select(t => t.FindChild("Pill/Text")?.GetComponent<Text>()?.text ?? "")).ToList();

    /// <summary>The open dialogs, once a playing match ending has been skipped as a player's click does.</summary>
    public List<string> Dialogs()
    {
        if (QuillonFamilyGames.Sequence.MatchEnding.playing is { } ending)
        {
            ending.Finish();
            Host.StepFrames(1);
        }
        return Menu.Dialogs();
    }

    /// <summary>Row and column of the first cell showing the card.</summary>
    public static Vector2 CellOf(string card)
    {
        int i = SequenceCards.StandardBoard.ToList().IndexOf(card);
        return new Vector2(i / 10, i % 10);
    }

    public BoardItemScipt Cell(Vector2 p) => (BoardItemScipt)Table.GameBoard[(int)p.X, (int)p.Y];

    public void Dispose() => Menu.Dispose();
}
