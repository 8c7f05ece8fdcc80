/*
 * Runs the online table list: Start draws a row per table and registers startGame and setRoomID
 * for the server's messages. A pressed row goes through OnRoomPressed, which checks the balance,
 * sends a find_room request and starts the visible countdown; QuickPlay reaches the same method
 * with a row picked from the balance. The match itself begins only when the server's mul_success
 * message arrives, so the countdown and the reply run side by side. LocalVariable and LocalPlayer
 * carry the room, mode flags and balance into the next scene.
 */
using System.Collections;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>The tables for an online match, and the matchmaking wait with its countdown.</summary>
public class MultiPlayerRoom : RoomTablePanel
{
    public const string MultiplayerSceneName = "MultiplayerScene";
    public const int WaitSeconds = 15;

    public RoomTable Table = RoomTable.MultiPlayer();

    /// <summary>The waiting panel and its countdown text, set by the layout.</summary>
    public Node? MatchPanel;
    public Text? Timer;

    /// <summary>
    /// Set as the last step of Start; QuickPlayWhenStarted polls it, so a row is pressed only after
    /// the rows and listeners exist.
    /// </summary>
    bool isStarted;
    /// <summary>
    /// Latched by the first startGame and not cleared in this class, so one panel takes at most one
    /// stake.
    /// </summary>
    bool isMatchStarting;
    /// <summary>
    /// The running wait, or null when none is; kept so that a new press can stop it.
    /// </summary>
    Coroutine? countdown;

    public override void Start()
    {
        MatchPanel?.SetActive(false);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.mul_success, startGame);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.mul_roomid, setRoomID);
        initRooms();
        isStarted = true;
    }

    void initRooms() => BuildRows(Table, OnRoomPressed, this);

    public void OnRoomPressed(RoomRow row)
    {
        // A balance equal to the fee is enough: 100 against a fee of 100 joins, 99 is refused.
        if (LocalPlayer.balance < row.entryFee)
        {
            isActive = true;
            ShowInsufficientBalance();
            return;
        }
        SetRoomValues(row);
        SendServerId();
        // While the wait runs the back key leaves the panel alone.
        isActive = false;
        MatchPanel?.SetActive(true);
        // The server's room_index is one above the row's own ID, so row ID 0 asks for room 1.
        RequestServerToJoin(row.roomID + 1, row.player, row.roomTime, row.isShuffled);
        // Without this stop, a second press would leave two countdowns writing to the same Timer
        // text.
        if (countdown != null)
            StopCoroutine(countdown);
        countdown = StartCoroutine(timerCount());
    }

    public static void SendServerId() => ServerSendData.SendServerId();

    public void RequestServerToJoin(long roomIndex, long playerCnt, int roomTime, bool isShuffled)
    {
        GeneralFX.instance?.PlayClip("button");
        new TableInfoRecieve
        {
            type = MessageTypes.find_room,
            player = new PlayerData
            {
                playerName = LocalPlayer.name,
                playerServerId = LocalPlayer.serverID,
                playerFbId = LocalPlayer.facebookID,
                avatarId = LocalPlayer.AvtarIndex,
            },
            room_index = roomIndex,
            PlayerCount = (int)playerCnt,
            game_type = LocalVariable.Current_Game_type,
            room_time = roomTime,
            isShuffle = isShuffled,
        }.SendToServer();
    }

    /// <summary>15 down to 1, a second each; then the give-up dialog. A match found meanwhile leaves the screen.</summary>
    public IEnumerator timerCount()
    {
        int counter = WaitSeconds;
        while (counter > 0)
        {
            if (Timer != null)
                Timer.text = counter.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(1f);
            counter--;
        }
        // Cleared before the dialog opens, because the coroutine is about to end and a later press
        // must not try to stop it.
        countdown = null;
        GeneralFX.instance?.ShowDialog("Sorry, Unable to Connect to Server.\nTry Again Later...", () =>
        {
            MatchPanel?.SetActive(false);
            isActive = true;
        }, null, false);
    }

    /// <summary>Picks the table from the balance and presses its row, once the panel has started.</summary>
    public void QuickPlay()
    {
        if (!LocalVariable.IsInternetEnabled)
        {
            GeneralFX.instance?.ShowToast("You are not connected to Internet.\nPlease try again later.", 2f, null);
            return;
        }
        if (!LocalVariable.IsConnectedToServer)
        {
            GeneralFX.instance?.ShowToast("Unable to Connect to Server.\nPlease try again later.", 2f, null);
            return;
        }
        Display();
        StartCoroutine(QuickPlayWhenStarted());
    }

    IEnumerator QuickPlayWhenStarted()
    {
        yield return new WaitForEndOfFrame();
        while (!isStarted)
            yield return null;
        OnRoomPressed(Table.Row(Table.QuickPlayIndex(LocalPlayer.balance)));
    }

    public void setRoomID(string rawJson)
    {
        var joined = RecordJson.FromJson<RoomJoinSuccess>(rawJson);
        SetMatchmadeRoom(joined.roomId);
        Debug.Log("RoomID: " + joined.roomId);
    }

    public void startGame(string rawJson)
    {
        // Two starts before the screen swaps must not take the stake twice.
        if (isMatchStarting)
            return;
        isMatchStarting = true;
        var joined = RecordJson.FromJson<RoomJoinSuccess>(rawJson);
        SetMatchmadeRoom(joined.roomId);
        // The stake is taken here rather than at the press, so a wait that ends without a match
        // costs nothing.
        LocalPlayer.balance -= LocalVariable.RoomEntryFee;
        LocalVariable.isSpectator = false;
        RewardsAndStats.GlobalStats.GameStarted += 1;
        RewardsAndStats.GlobalStats.MPGameStarted += 1;
        SceneManager.LoadScene(MultiplayerSceneName);
    }

    static void SetMatchmadeRoom(string roomId)
    {
        LocalVariable.RoomID = roomId;
        LocalVariable.isSinglePlayer = false;
        LocalVariable.isMultiPlayer = true;
        LocalVariable.isPlayWithFriends = false;
    }
}
