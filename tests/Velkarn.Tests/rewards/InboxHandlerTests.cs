/*
 * Drives the inbox's message handler and panel by passing serialized replies straight to
 * ServerResponseHandler, so a test decides which reply arrives, in what order, or that none does.
 * Inbox delivers a list of entries and DeleteReply answers a deletion; between the two a test
 * opens the panel, clicks a claim and steps the host's clock. A gift is paid by a successful
 * delete reply carrying its id, not by the click. The player, the handler and the registrations
 * are static, so the constructor prepares them for each test.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;

namespace Velkarn.Tests.Rewards;

/// <summary>The inbox handler and panel with the server's messages handed in directly, for replies the server is slow or unwilling to give.</summary>
public sealed class InboxHandlerTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the fixture has already loaded
    /// LocalPlayer when the constructor gives it its server id.
    /// </summary>
    readonly RewardsFixture ui = new();
    readonly InboxPanel panel;

    public InboxHandlerTests()
    {
        // Registrations left by an earlier test are cleared first; only then does the handler
        // install itself for this test's messages.
        ServerResponseHandler.Reset();
        LocalPlayer.serverID = "P100";
        MessageHandler.Install();
        panel = InboxPanel.Build(ui.canvas);
    }

    public void Dispose()
    {
        ServerResponseHandler.Reset();
        ui.Dispose();
    }

    /// <summary>
    /// The payload is JSON inside JSON: the inner Message becomes a string in data. What msg holds
    /// depends on the kind, such as a gift's label or the old account's id for userdata. The expiry
    /// lies more than five days after the fixture's starting clock.
    /// </summary>
    static MessageData Entry(int id, string kind, string msg = "", long amount = 0) => new()
    {
        id = id,
        type = kind,
        expiryTime = "2026-03-20 00:00:00",
        data = RecordJson.ToJson(new Message { reqtype = kind, Msg = msg, Amt = amount, Title = kind }),
    };

    /// <summary>
    /// Delivery runs the handler before returning, so a test can check its effects on the next line
    /// without stepping the host.
    /// </summary>
    static void Inbox(params MessageData[] entries) =>
        ServerResponseHandler.CheckAndCallResponseMethod(MessageTypes.inbox_data,
            RecordJson.ToJson(new MessageRequests { type = MessageTypes.inbox_data, data = entries.ToList() }));

    static void DeleteReply(int id, bool success) =>
        ServerResponseHandler.CheckAndCallResponseMethod(MessageTypes.delete_request,
            RecordJson.ToJson(new DeleteRequest { type = MessageTypes.delete_request, inboxID = id, Success = success }));

    /// <summary>
    /// Rows are numbered from zero in list order; a test reaches the second one by replacing
    /// Message0 with Message1.
    /// </summary>
    const string FirstClaim = "Canvas/" + InboxPanelBuilder.RootName + "/Panel/MessagePanel/Rows/Message0/ClaimButton";

    [Fact]
    public void A_refused_deletion_credits_nothing_hides_the_cover_and_says_so()
    {
        Inbox(Entry(7, "gift", "Gift", 500));
        panel.Display();
        long balance = LocalPlayer.balance;
        // The click only starts the claim. With no reply delivered yet, the balance is still the
        // one just read.
        ui.host.Click(FirstClaim);

        DeleteReply(7, false);

        Assert.Equal(balance, LocalPlayer.balance);
        Assert.False(panel.LoadingPanel!.activeSelf);
        Assert.Equal(["Error: Something Went Wrong..."], ui.Dialogs());
        // A late success for it after the refusal pays nothing either: the claim was given up.
        DeleteReply(7, true);
        Assert.Equal(balance, LocalPlayer.balance);
    }

    [Fact]
    public void Without_a_reply_the_loading_cover_goes_after_15_seconds_and_nothing_is_credited()
    {
        Inbox(Entry(7, "gift", "Gift", 500));
        panel.Display();
        long balance = LocalPlayer.balance;
        ui.host.Click(FirstClaim);

        // The limit is 15 seconds: at 14.5 the cover is still up, and 0.7 more makes 15.2, just
        // past it.
        ui.host.Step(14.5f);
        Assert.True(panel.LoadingPanel!.activeSelf);
        ui.host.Step(0.7f);
        Assert.False(panel.LoadingPanel.activeSelf);
        Assert.Equal(balance, LocalPlayer.balance);
    }

    [Fact]
    public void Only_the_reply_for_the_claimed_gift_pays()
    {
        // The second entry's text is no date, so the ad-free instruction cannot be carried out; it
        // is there to supply a reply with another id.
        Inbox(Entry(7, "gift", "Gift", 500), Entry(8, "removeads", "not a date"));
        panel.Display();
        long balance = LocalPlayer.balance;
        ui.host.Click(FirstClaim);

        DeleteReply(8, true); // an instruction's deletion answered first
        Assert.Equal(balance, LocalPlayer.balance);
        DeleteReply(7, true);
        Assert.Equal(balance + 500, LocalPlayer.balance);
    }

    [Fact]
    public void A_late_confirmation_pays_its_own_gift_after_another_claim_and_each_gift_is_paid_once()
    {
        Inbox(Entry(7, "gift", "A", 500), Entry(8, "gift", "B", 300));
        panel.Display();
        long balance = LocalPlayer.balance;
        ui.host.Click(FirstClaim);
        ui.host.Step(15.5f); // no reply: the cover goes and the player claims the next gift
        ui.host.Click(FirstClaim.Replace("Message0", "Message1"));

        DeleteReply(7, true); // the first claim's reply, late
        Assert.Equal(balance + 500, LocalPlayer.balance);
        // 500 from the first gift and 300 from this one make the 800 expected below.
        DeleteReply(8, true);
        Assert.Equal(balance + 800, LocalPlayer.balance);
        Assert.Equal(["500 Coins Added.", "300 Coins Added."], ui.Dialogs());

        DeleteReply(7, true); // a repeated confirmation pays nothing more
        Assert.Equal(balance + 800, LocalPlayer.balance);
    }

    [Fact]
    public void A_server_id_reset_sets_the_id_aside_once_and_keeps_the_entry()
    {
        Inbox(Entry(3, "ServerID"));
        string first = LocalPlayer.serverID;
        // The same entry arrives again because it was kept. Setting the id aside twice would put a
        // second prefix in front of the first or draw a new number.
        Inbox(Entry(3, "ServerID"));

        // The number has one to three digits and no leading zero, so 1 to 999, and the old id
        // follows it unchanged.
        Assert.Matches(@"^temp([1-9]\d{0,2})_P100$", first);
        Assert.Equal(first, LocalPlayer.serverID);
        Assert.False(GeneralManager.isValidServerID());
        // True although the entry is still listed, because instructions do not count towards it.
        Assert.True(MessageHandler.isInboxEmpty);
    }

    [Fact]
    public void A_failed_restore_shows_the_web_apis_error_and_the_entry_stays()
    {
        // Set before the entry is delivered, since delivery starts the restore. Nothing is
        // expected to listen on this loopback port, so the request fails.
        LocalPlayer.apiServerIP = "http://127.0.0.1:1/";
        Inbox(Entry(4, "userdata", "U-77"));

        ui.host.StepUntil(() => ui.Dialogs().Count > 0, 10, realTime: true);

        var error = ui.Dialogs().Single();
        Assert.False(string.IsNullOrEmpty(error));
        // The expected text is looked up by the start of its key, and Single also fails if two
        // keys share that start.
        Assert.Equal(APIStatus._Error.Single(e => e.Key.StartsWith("Get User Data - ")).Value, error);
        Assert.True(MessageHandler.isInboxEmpty);
    }

    [Fact]
    public void Closing_the_panel_clears_its_rows_and_flag()
    {
        Inbox(Entry(1, "notice"), Entry(2, "gift", "g", 10));
        panel.Display();
        Assert.Equal(2, panel.MessageParent!.childCount);

        panel.Hide();

        Assert.False(panel.isActive);
        Assert.Equal(0, panel.MessageParent.childCount);
    }

    [Fact]
    public void Closing_while_a_claim_waits_leaves_no_cover_or_reader_for_the_next_opening()
    {
        Inbox(Entry(7, "gift", "Gift", 500), Entry(8, "notice", "Read me"));
        panel.Display();
        ui.host.Click(FirstClaim);
        panel.MessageParent!.GetChild(1).GetComponent<NoticeMessageBar>()!.onClickViewBtn();
        Assert.True(panel.LoadingPanel!.activeSelf);

        panel.Hide();
        // Twenty seconds outlast the 15-second claim limit, so the wait runs out while the panel
        // is closed and must leave nothing behind for the next opening.
        ui.host.Step(20f);
        panel.Display();

        Assert.False(panel.LoadingPanel.activeSelf);
        Assert.False(panel.isMessageViewShown);
        // The claim itself is not given up: its reply still pays.
        long balance = LocalPlayer.balance;
        DeleteReply(7, true);
        Assert.Equal(balance + 500, LocalPlayer.balance);
    }

    /// <summary>
    /// The text follows the number of entries and the rows follow their kinds, so two instructions
    /// give neither text nor rows.
    /// </summary>
    [Theory]
    [InlineData("no entry at all", new string[0], true, 0)]
    [InlineData("only instructions", new[] { "serverid", "removeads" }, false, 0)]
    [InlineData("a kind with no row", new[] { "survey" }, false, 0)]
    [InlineData("a notice among instructions", new[] { "credentials", "notice" }, false, 1)]
    public void The_empty_inbox_text_shows_exactly_when_the_inbox_holds_no_entry(string why, string[] kinds, bool emptyText, int rows)
    {
        LocalPlayer.RemoveAdsTime = "";
        Inbox(kinds.Select((k, i) => Entry(i + 1, k, "not for a row")).ToArray());
        panel.Display();

        Assert.True(emptyText == panel.defaultMessageText!.activeSelf, why);
        Assert.Equal(rows, panel.MessageParent!.childCount);
    }
}
