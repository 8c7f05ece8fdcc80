/*
 * Claims two gifts through a proxy that holds back the server's replies, then releases both
 * confirmations together. Setup chains a real game server, the proxy in front of it and a client
 * connected to the proxy's port. The test watches the server's inbox directly to see each claim
 * arrive while the client still knows nothing, and compares the balance before and after the
 * release.
 */
using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;
using Velkarn.Tests.Rewards;

namespace Velkarn.Tests.Journeys;

/// <summary>
/// Two gifts claimed from the inbox over a slow connection: the first one's confirmation comes after its
/// loading cover has gone and the second gift has been claimed. Each gift the server deleted is paid once.
/// </summary>
public sealed class InboxLateReplyJourneyTests : IAsyncLifetime
{
    const string Me = "P100";
    GameServerHost server = null!;
    HoldingProxy proxy = null!;
    RewardsFixture ui = null!;
    InboxPanel panel = null!;
    readonly string inboxPath = Path.Combine(Path.GetTempPath(), "velkarn-late-" + Guid.NewGuid().ToString("N") + ".db");

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, which the proxy then reads from the running
        // server.
        server = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, InboxDatabasePath = inboxPath, TokenKey = Net.ServerTokens.Key }, NullServerLog.Instance);
        proxy = new HoldingProxy(server.Port);
        ui = new RewardsFixture();
        InboxConnection.ResetClient();
        InboxConnection.ConnectAs(ui, Me, proxy.Port);
        MessageHandler.Install();
        panel = InboxPanel.Build(ui.canvas);
    }

    public async Task DisposeAsync()
    {
        // Teardown goes from the client inwards, and the database file is deleted only once the
        // server using it has stopped.
        InboxConnection.Close(ui);
        proxy.Dispose();
        await server.DisposeAsync();
        File.Delete(inboxPath);
    }

    static string Claim(int row) => $"Canvas/{InboxPanelBuilder.RootName}/Panel/MessagePanel/Rows/Message{row}/ClaimButton";

    [Fact]
    public void A_gift_whose_confirmation_comes_after_the_next_claim_is_still_paid_once()
    {
        server.Context.Inbox.Add(Me, "gift", "", "A", 500, DateTime.UtcNow.AddDays(3));
        server.Context.Inbox.Add(Me, "gift", "", "B", 300, DateTime.UtcNow.AddDays(3));
        // The log keeps earlier fetches, so the wait is for the count to rise above this one.
        int fetched = Fetches;
        MessageHandler.GetInboxData();
        ui.host.StepUntil(() => Fetches > fetched, 10, realTime: true);
        panel.Display();
        long balance = LocalPlayer.balance;

        // Holding starts only after the list has arrived, as the rows to click come from a server
        // reply.
        proxy.Hold();
        ui.host.Click(Claim(0));
        ui.host.StepUntil(() => server.Context.Inbox.ListFor(Me, DateTime.UtcNow).Count == 1, 10, realTime: true);
        ui.host.Step(15.5f); // no answer: the cover goes and the player claims the other gift
        Assert.False(panel.LoadingPanel!.activeSelf);
        // The second gift is still row 1, because the first gift's confirmation has not reached
        // the client.
        ui.host.Click(Claim(1));
        ui.host.StepUntil(() => server.Context.Inbox.ListFor(Me, DateTime.UtcNow).Count == 0, 10, realTime: true);
        // Both gifts are gone from the server, yet nothing is paid before a confirmation arrives.
        Assert.Equal(balance, LocalPlayer.balance);

        proxy.Release();
        ui.host.StepUntil(() => LocalPlayer.balance == balance + 800 && MessageHandler.Inbox_requests.data.Count == 0, 10, realTime: true);
        // Two more seconds give a repeated payment time to show: 500 + 300 must stay 800.
        ui.host.Step(2f);
        Assert.Equal(balance + 800, LocalPlayer.balance);
        Assert.Equal(["500 Coins Added.", "300 Coins Added."], ui.Dialogs());
    }

    int Fetches => ui.host.logs.Count(l => l.message.StartsWith("Inbox Received Json: "));
}
