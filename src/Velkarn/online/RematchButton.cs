using System.Numerics;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// "REMATCH" on the online result panel: asks the server about its offer when the result shows, accepts
/// it on a press, shows who accepted or why the offer ended, and swaps to the new match once it is dealt
/// (taking the entry fee, as any match start does).
/// </summary>
public class RematchButton : Behaviour
{
    public Button? Button;
    public Text? Caption;
    public Text? Status;

    bool asked;
    bool accepted;
    bool dealt;
    int acceptedCount;
    // When the offer ends, on the unscaled clock; 0 while none is open.
    float endsAt;

    /// <param name="host">An always-active node: the result panel is hidden when the screen starts, and the
    /// server's answers must find the listeners already there.</param>
    public static RematchButton Attach(Node host, Node resultBox)
    {
        var button = UiKit.PushButton("RematchButton", resultBox, "REMATCH", ArtKeys.ButtonGreen, new Vector2(310, 336), new Vector2(260, 80), 34);
        // Left of the ad caption, over the balance: inside the panel with four teams ranked too.
        var status = UiKit.Label("RematchStatus", resultBox, "", 22, Palette.TextDark, new Vector2(-250, 186), new Vector2(420, 30), bold: true, wrap: false);
        var rematch = new Node("Rematch", host).AddComponent<RematchButton>();
        rematch.Button = button;
        rematch.Caption = button.node.Find("Label")?.GetComponent<Text>();
        rematch.Status = status;
        button.node.SetActive(false);
        button.onClick.AddListener(rematch.Accept);
        return rematch;
    }

    public override void Start()
    {
        ServerResponseHandler.AddServerResposeListner(MessageTypes.rematch_state, OnState);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.private_success, OnNewMatch);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.mul_success, OnNewMatch);
    }

    /// <summary>The result is on screen: the server says whether its seats are kept for a rematch.</summary>
    public void Ask()
    {
        if (asked)
            return;
        asked = true;
        Send(RematchRequest.Listen);
    }

    void Accept()
    {
        if (accepted)
            return;
        accepted = true;
        GeneralFX.instance?.PlayClip("Button_click");
        Send(RematchRequest.Accept);
        if (Caption != null)
            Caption.text = "WAITING...";
    }

    static void Send(string action) => ServerSendData.sendJson((object)new RematchRequest
    {
        type = MessageTypes.rematch,
        ConnectionId = LocalPlayer.serverID,
        roomID = LocalVariable.RoomID,
        action = action,
        balance = LocalPlayer.balance,
    });

    void OnState(string rawJson)
    {
        var state = RecordJson.FromJson<RematchState>(rawJson);
        if (state.roomID != LocalVariable.RoomID)
            return;
        if (state.dealt)
        {
            dealt = true;
            SetStatus("Dealing the rematch...");
            // A spectator gets no start of its own: it stays in the room and opens the new deal's table.
            if (LocalVariable.isSpectator)
                SceneManager.LoadScene(MultiPlayerRoom.MultiplayerSceneName);
            return;
        }
        if (state.open)
        {
            // A spectator only learns that the players are offered a rematch; it has nothing to accept.
            Button?.node.SetActive(!LocalVariable.isSpectator);
            Button!.interactable = !accepted;
            acceptedCount = state.accepted.Count;
            endsAt = Time.unscaledTime + state.secondsLeft;
            ShowCountdown();
            return;
        }
        endsAt = 0;
        Button?.node.SetActive(false);
        SetStatus(state.msg);
    }

    void OnNewMatch(string rawJson)
    {
        if (!dealt)
            return;
        dealt = false;
        LocalPlayer.balance -= LocalVariable.RoomEntryFee;
        RewardsAndStats.GlobalStats.GameStarted += 1;
        if (LocalVariable.isPlayWithFriends)
            RewardsAndStats.GlobalStats.PWFGameStarted += 1;
        else
            RewardsAndStats.GlobalStats.MPGameStarted += 1;
        SceneManager.LoadScene(MultiPlayerRoom.MultiplayerSceneName);
    }

    public override void Update()
    {
        if (endsAt > 0)
            ShowCountdown();
    }

    void ShowCountdown()
    {
        int left = Math.Max(0, (int)MathF.Ceiling(endsAt - Time.unscaledTime));
        SetStatus(LocalVariable.isSpectator ? $"Rematch offered: {acceptedCount} accepted, {left}s left"
            : acceptedCount == 0 ? $"Same table again? {left}s to accept" : $"{acceptedCount} accepted, {left}s left");
    }

    void SetStatus(string text)
    {
        if (Status != null)
            Status.text = text;
    }
}
