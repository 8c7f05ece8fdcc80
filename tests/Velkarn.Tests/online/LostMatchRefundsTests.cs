/*
 * Plays the refund of a lost room's entry fee from both sides: the client's give-up calls
 * LostMatchRefunds.Refund directly, while the server's part is JSON handed to the response
 * handler. RefundGift builds the gift, Inbox delivers it and DeleteReply answers the deletion that
 * a claim or a dropped gift asks for, with the balance compared along the way. The handler and the
 * player are static state, so the constructor resets the handler before installing MessageHandler,
 * and Dispose resets it again.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Tests.Rewards;

namespace Velkarn.Tests.Online;

/// <summary>A match lost with its server is paid back once, whether the client's give-up or the server's gift comes first.</summary>
public sealed class LostMatchRefundsTests : IDisposable
{
    readonly RewardsFixture ui = new();

    public LostMatchRefundsTests()
    {
        ServerResponseHandler.Reset();
        LocalPlayer.serverID = "P100";
        MessageHandler.Install();
    }

    public void Dispose()
    {
        ServerResponseHandler.Reset();
        ui.Dispose();
    }

    static MessageData RefundGift(int id, string room, long fee) => new()
    {
        id = id,
        type = "gift",
        data = RecordJson.ToJson(new Message
        {
            reqtype = "gift", Title = "Match refund", Amt = fee,
            Msg = "Room " + room + " was lost with its server; your entry fee is back.",
        }),
    };

    static void Inbox(params MessageData[] entries) =>
        ServerResponseHandler.CheckAndCallResponseMethod(MessageTypes.inbox_data,
            RecordJson.ToJson(new MessageRequests { type = MessageTypes.inbox_data, data = entries.ToList() }));

    static void DeleteReply(int id) =>
        ServerResponseHandler.CheckAndCallResponseMethod(MessageTypes.delete_request,
            RecordJson.ToJson(new DeleteRequest { type = MessageTypes.delete_request, inboxID = id, Success = true }));

    /// <summary>
    /// Outgoing messages are read back from the host's log, so a test can check what was sent with
    /// no server running.
    /// </summary>
    List<string> DeletesSent() => ui.host.logs.Where(l => l.message.StartsWith("Json sent :: ") && l.message.Contains("\"type\":\"delete_request\""))
        .Select(l => l.message).ToList();

    [Fact]
    public void A_give_up_first_then_the_servers_gift_for_that_room_is_deleted_unpaid_and_never_shown()
    {
        long balance = LocalPlayer.balance;
        Assert.True(LostMatchRefunds.Refund("3M1", 250));
        Assert.False(LostMatchRefunds.Refund("3M1", 250));
        Assert.Equal(balance + 250, LocalPlayer.balance);

        // Gift 7 names the room refunded above, so it leaves the inbox and a deletion is sent for
        // it; gift 8 names another room and stays.
        Inbox(RefundGift(7, "3M1", 250), RefundGift(8, "OTHER", 100));
        Assert.Equal([8], MessageHandler.Inbox_requests.data.Select(e => e.id));
        Assert.Single(DeletesSent(), m => m.Contains("\"inboxID\":7"));
        DeleteReply(7);
        Assert.Equal(balance + 250, LocalPlayer.balance);
        // The other room's gift is the player's to claim as any gift.
        MessageHandler.ClaimGift(8, 100);
        DeleteReply(8);
        // 250 from the give-up plus 100 from gift 8; gift 7 added nothing.
        Assert.Equal(balance + 350, LocalPlayer.balance);
    }

    [Fact]
    public void The_servers_gift_claimed_first_then_the_give_up_pays_nothing_more_and_the_record_outlives_a_restart()
    {
        long balance = LocalPlayer.balance;
        Inbox(RefundGift(7, "3M1", 250));
        MessageHandler.ClaimGift(7, 250);
        DeleteReply(7);
        Assert.Equal(balance + 250, LocalPlayer.balance);

        // The profile is read again from disk, as at the next start.
        LocalPlayer.SaveLocalPlayer();
        Velkarn.Platform.PlayerPrefs.UseFile(Velkarn.Platform.PlayerPrefs.filePath);
        Assert.True(LostMatchRefunds.IsPaid("3M1"));
        // Refund answers false for a room already recorded as paid, so the balance stays at one
        // fee.
        Assert.False(LostMatchRefunds.Refund("3M1", 250));
        Assert.Equal(balance + 250, LocalPlayer.balance);
    }

    /// <summary>
    /// Title and text must both match: the second row has the right text under another title, the
    /// third the right title over another text, and both give null.
    /// </summary>
    [Theory]
    [InlineData("Match refund", "Room 3M1 was lost with its server; your entry fee is back.", "3M1")]
    [InlineData("Gift", "Room 3M1 was lost with its server; your entry fee is back.", null)]
    [InlineData("Match refund", "Happy holidays", null)]
    public void Only_a_refund_gift_names_a_room(string title, string text, string? room) =>
        Assert.Equal(room, LostMatchRefunds.RoomOfGift(new Message { Title = title, Msg = text }));
}
