/*
 * Runs the inbox over a real connection: entries are put in the store of a game server started by
 * the test, the client fetches them, and the handler shows them or carries them out. Add writes to
 * the store, Fetch asks for the inbox and waits for the answer, and Stored reads what the server
 * still holds, so a test can compare both ends. Deletions travel back over the connection and
 * finish some time after the click or fetch that caused them, so tests wait for them with
 * StepUntil.
 */
using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;

namespace Velkarn.Tests.Rewards;

/// <summary>The inbox end to end: our game server on a loopback port, the client's connection, the handler and the panel.</summary>
public sealed class InboxServerTests : IAsyncLifetime
{
    /// <summary>
    /// Both the id the client connects under and the recipient of the stored entries; if they
    /// differed, the fetched inbox would lack them.
    /// </summary>
    const string Me = "P100";
    GameServerHost server = null!;
    RewardsFixture ui = null!;
    InboxPanel panel = null!;
    string inboxPath = "";

    public async Task InitializeAsync()
    {
        // A fresh name for each test keeps entries from one out of the inbox of another.
        inboxPath = Path.Combine(Path.GetTempPath(), "velkarn-inbox-" + Guid.NewGuid().ToString("N") + ".db");
        server = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, InboxDatabasePath = inboxPath, TokenKey = Velkarn.Tests.Net.ServerTokens.Key }, NullServerLog.Instance);
        ui = new RewardsFixture();
        // The client's connection state is static, so it is cleared before connecting to the port
        // this server was given.
        InboxConnection.ResetClient();
        InboxConnection.ConnectAs(ui, Me, server.Port);
        MessageHandler.Install();
        panel = InboxPanel.Build(ui.canvas);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, and the database file last, once the server that
        // uses it has been disposed.
        InboxConnection.Close(ui);
        await server.DisposeAsync();
        File.Delete(inboxPath);
    }

    /// <summary>
    /// Takes the text before the title, while the store takes the title first. The three-day expiry
    /// keeps the entry listed during the test, and the returned id lets a test build a reply for
    /// it.
    /// </summary>
    int Add(string kind, string text = "", long amount = 0, string title = "") =>
        server.Context.Inbox.Add(Me, kind, title, text, amount, DateTime.UtcNow.AddDays(3));

    List<string> Stored() => server.Context.Inbox.ListFor(Me, DateTime.UtcNow).Select(e => e.Kind).ToList();

    /// <summary>Fetches the inbox and waits for the answer.</summary>
    void Fetch()
    {
        // Counted before asking, so that only a newer answer ends the wait.
        int before = Received;
        MessageHandler.GetInboxData();
        ui.host.StepUntil(() => Received > before, 10, realTime: true);
    }

    /// <summary>
    /// The log keeps growing during a test, so the count is useful only when compared with an
    /// earlier one.
    /// </summary>
    int Received => ui.host.logs.Count(l => l.message.StartsWith("Inbox Received Json: "));

    static string Row(int i) => $"Canvas/{InboxPanelBuilder.RootName}/Panel/MessagePanel/Rows/Message{i}";

    /// <summary>
    /// Destroyed rows can still be among the children for a while, so they are left out here.
    /// </summary>
    List<Node> Rows() => panel.MessageParent!.children.Where(r => !r.isDestroyed).ToList();

    [Fact]
    public void A_gift_of_500_shows_one_row_and_claiming_it_pays_500_once_and_takes_it_off_the_inbox()
    {
        int id = Add("gift", "Happy holidays from the table!", 500);
        Fetch();
        Assert.False(MessageHandler.isInboxEmpty);
        panel.Display();
        Assert.Single(Rows());
        Assert.Equal("500 Coins", ui.host.TextOf(Row(0) + "/Gift"));
        Assert.Equal("Happy holidays from the table!", ui.host.TextOf(Row(0) + "/Message"));
        Assert.Equal(MessageHandler.Inbox_requests.data[0].expiryTime, ui.host.TextOf(Row(0) + "/Expiry"));
        Assert.Equal("My ID - " + Me, panel.IDText!.text);
        Assert.False(panel.defaultMessageText!.activeSelf);
        long balance = LocalPlayer.balance;

        ui.host.Click(Row(0) + "/ClaimButton");
        Assert.True(panel.LoadingPanel!.activeSelf);
        // Waits for both the payment's dialog and the emptied list, because the checks below rely
        // on the one as well as the other.
        ui.host.StepUntil(() => ui.Dialogs().Contains("500 Coins Added.") && MessageHandler.Inbox_requests.data.Count == 0, 10, realTime: true);

        Assert.Equal(balance + 500, LocalPlayer.balance);
        Assert.False(panel.LoadingPanel.activeSelf);
        Assert.Empty(Stored());
        Assert.Empty(Rows());
        Assert.True(panel.defaultMessageText.activeSelf);
        Assert.True(MessageHandler.isInboxEmpty);

        // The same reply once more (a repeat on the wire) pays nothing.
        ServerResponseHandler.CheckAndCallResponseMethod(MessageTypes.delete_request,
            RecordJson.ToJson(new DeleteRequest { type = MessageTypes.delete_request, inboxID = id, Success = true, ConnectionId = Me }));
        // Still 500 above the start: the id was paid once already, so the repeat neither credits
        // 500 more nor opens a second dialog.
        Assert.Equal(balance + 500, LocalPlayer.balance);
        Assert.Equal(1, ui.Dialogs().Count(d => d == "500 Coins Added."));
    }

    [Fact]
    public void A_notice_can_be_read_and_deleting_it_credits_nothing()
    {
        Add("notice", "The tables close for maintenance at 02:00.", 0, "Maintenance tonight");
        Fetch();
        panel.Display();
        Assert.Equal("Maintenance tonight", ui.host.TextOf(Row(0) + "/Title"));

        ui.host.Click(Row(0) + "/ViewButton");
        Assert.True(panel.ViewMessagePanel!.activeSelf);
        Assert.Equal("The tables close for maintenance at 02:00.", panel.NoticeMessageText!.text);
        ui.host.Click($"Canvas/{InboxPanelBuilder.RootName}/Panel/ViewMessagePanel/Sheet/OkButton");
        Assert.False(panel.ViewMessagePanel.activeSelf);
        long balance = LocalPlayer.balance;

        ui.host.Click(Row(0) + "/DeleteButton");
        // The list empties only after the server has answered, so a credit or dialog caused by the
        // deletion would be visible by now.
        ui.host.StepUntil(() => MessageHandler.Inbox_requests.data.Count == 0, 10, realTime: true);

        Assert.Equal(balance, LocalPlayer.balance);
        Assert.Empty(ui.Dialogs());
        Assert.Empty(Stored());
    }

    [Fact]
    public void An_inbox_of_only_a_server_address_instruction_counts_as_empty_and_the_new_addresses_are_kept()
    {
        // One text carries three values joined by underscores: the game server's address, its port
        // and the web API's base address.
        Add("credentials", "10.0.0.5_28999_http://10.0.0.5:28111/");
        Fetch();

        Assert.True(MessageHandler.isInboxEmpty);
        Assert.Equal(("10.0.0.5", "28999", "http://10.0.0.5:28111/"), (LocalPlayer.gameServerIP, LocalPlayer.gameServerPort, LocalPlayer.apiServerIP));
        // Read from the preferences as well, since the new address has to outlast the LocalPlayer
        // fields.
        Assert.Equal("10.0.0.5", PlayerPrefs.GetString("_gameServerIP"));
        // The addresses are in place as soon as the inbox arrives, but the deletion needs its own
        // trip to the server.
        ui.host.StepUntil(() => Stored().Count == 0, 10, realTime: true);
    }

    [Theory]
    [InlineData(-2, false)]
    [InlineData(5, true)]
    public void An_ad_free_instruction_keeps_the_later_end_and_is_deleted_either_way(int daysFromStored, bool replaces)
    {
        // The stored end is 24 March. Two days less gives the 22nd, which is earlier and ignored;
        // five days more gives the 29th, which replaces it.
        var storedEnd = RewardsFixture.Morning.AddDays(10);
        LocalPlayer.RemoveAdsTime = storedEnd.ToString(CultureInfo.CurrentCulture);
        var sent = storedEnd.AddDays(daysFromStored).ToString(CultureInfo.CurrentCulture);
        Add("removeads", sent);
        Fetch();

        Assert.Equal(replaces ? sent : storedEnd.ToString(CultureInfo.CurrentCulture), LocalPlayer.RemoveAdsTime);
        Assert.True(MessageHandler.isInboxEmpty);
        ui.host.StepUntil(() => Stored().Count == 0, 10, realTime: true);
    }

    [Fact]
    public void An_ad_free_instruction_with_an_unreadable_end_stays_and_changes_nothing()
    {
        LocalPlayer.RemoveAdsTime = RewardsFixture.Morning.ToString(CultureInfo.CurrentCulture);
        Add("removeads", "next tuesday-ish");
        Fetch();
        ui.host.Step(0.5f);
        // The pause and a second round trip give a wrongly sent deletion time to reach the server
        // before its store is read.
        Fetch();

        Assert.Equal(RewardsFixture.Morning.ToString(CultureInfo.CurrentCulture), LocalPlayer.RemoveAdsTime);
        Assert.Equal(["removeads"], Stored());
    }

    /// <summary>
    /// The kind only has to contain the word, whatever its case, so a prefix, a suffix or mixed
    /// letters still make a gift.
    /// </summary>
    [Theory]
    [InlineData("Gift")]
    [InlineData("XMAS_GIFT_2026")]
    [InlineData("gIfT")]
    public void Any_kind_containing_gift_in_any_case_is_a_gift_row(string kind)
    {
        Add(kind, "For you", 250);
        // An amount alone does not make a gift: this kind lacks the word and gets no row.
        Add("something else", "ignored", 5);
        Fetch();
        panel.Display();

        Assert.Single(Rows());
        Assert.NotNull(Rows()[0].GetComponent<GiftMessageBar>());
        Assert.False(MessageHandler.isInboxEmpty);
    }

    [Fact]
    public void Inbox_data_arriving_while_the_panel_is_open_rebuilds_the_rows()
    {
        panel.Display();
        Assert.Empty(Rows());
        Add("notice", "a", 0, "First");
        Add("gift", "b", 100);
        Fetch();

        // A notice row yields its title and a gift row its message, so one list shows both the
        // type and the order of the rows. Display is not called again after the fetch.
        Assert.Equal(["First", "b"], Rows().Select(r => r.GetComponent<NoticeMessageBar>()?.Title?.text ?? r.GetComponent<GiftMessageBar>()!.Message!.text));
    }
}
