using System.Numerics;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames.Sequence;

/// <summary>"n watching" under the seat strip of a friends' match; a seated screen asks the room once for the count.</summary>
public class WatcherCount : Behaviour
{
    public Text? Label;
    Node? strip;

    /// <summary>Below the strip's lower edge, on the open felt (the summary panel over the strip would dim it).</summary>
    public const float BelowStrip = 30;

    /// <param name="host">Always active, unlike the strip at first, so the count's listener is there from the start.</param>
    public static WatcherCount Attach(Node host, Node seatStrip)
    {
        var label = UiKit.Label("Watching", seatStrip, "", 28, Palette.GoldLight, new Vector2(0, seatStrip.sizeDelta.Y / 2 + BelowStrip),
            new Vector2(460, 40), bold: true, wrap: false);
        var count = new Node("WatcherCount", host).AddComponent<WatcherCount>();
        count.Label = label;
        count.strip = seatStrip;
        return count;
    }

    // The strip grows a row for every two seats once the table is dealt.
    public override void Update()
    {
        if (Label != null && strip != null)
            Label.node.anchoredPosition = new Vector2(0, strip.sizeDelta.Y / 2 + BelowStrip);
    }

    public override void Start()
    {
        ServerResponseHandler.AddServerResposeListner(MessageTypes.watchers, OnCount);
        // A spectator's count came with its watch, before this screen was up to hear it.
        if (LocalVariable.isSpectator)
            Label?.text = WatchedRoom.WatchingText(WatchedRoom.Watchers);
        else if (LocalVariable.isPlayWithFriends)
        {
            ServerSendData.sendJson((object)new WatchRoom
            {
                type = MessageTypes.watchers,
                ConnectionId = LocalPlayer.serverID,
                roomID = LocalVariable.RoomID,
            });
        }
    }

    void OnCount(string rawJson)
    {
        var count = RecordJson.FromJson<WatchRoom>(rawJson);
        if (Label != null && count.roomID == LocalVariable.RoomID)
            Label.text = WatchedRoom.WatchingText(count.watchers);
    }
}
