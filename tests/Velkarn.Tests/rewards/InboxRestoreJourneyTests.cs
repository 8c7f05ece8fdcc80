/*
 * Restores an old account through the inbox, with a game server and a web API both started by the
 * test on loopback ports. A test first makes two accounts with OldAccountThenNewPlayer, then
 * stores a userdata entry for the new one, then calls Connect, whose inbox fetch makes the client
 * carry the entry out. One test stores it with the operator's command and its token key, the other
 * writes it straight into the store without a grant. The current account lives in static
 * LocalPlayer fields, so these steps cannot change places.
 */
using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.QuillonData;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;
using Velkarn.Server.Inbox;
using Velkarn.WebApi;

namespace Velkarn.Tests.Rewards;

/// <summary>
/// A player's old account restored through the inbox, as an operator does it: "inbox add --kind userdata"
/// on the game server's database, the client carrying the entry out against the real web API, once.
/// </summary>
public sealed class InboxRestoreJourneyTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the game server, the web API and the operator's command alike, which have to agree
    /// on it.
    /// </summary>
    const string Key = "journey-token-key-0123456789abcdef";
    readonly string folder = Directory.CreateTempSubdirectory("velkarn-restore-").FullName;
    GameServerHost server = null!;
    readonly WebApiHost api = new();
    string apiBase = "";
    RewardsFixture ui = null!;

    /// <summary>
    /// The running server and the operator's command open this same file, which is how an entry
    /// added by the command reaches the server.
    /// </summary>
    string InboxDb => Path.Combine(folder, "inbox.db");

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port; the client is given the real one from
        // server.Port below.
        server = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, InboxDatabasePath = InboxDb, TokenKey = Key }, NullServerLog.Instance);
        apiBase = await api.StartAsync(new WebApiHostOptions
        {
            Urls = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "api.db"), ConsoleLog = false,
            Args = [$"--WebApi:TokenKey={Key}"],
        });
        // Comes before the addresses are set, because the fixture's constructor loads LocalPlayer.
        ui = new RewardsFixture();
        InboxConnection.ResetClient();
        APIManager.instance = null;
        LocalPlayer.apiServerIP = apiBase;
        LocalPlayer.gameServerIP = "127.0.0.1";
        LocalPlayer.gameServerPort = server.Port.ToString(CultureInfo.InvariantCulture);
        MessageHandler.Install();
    }

    public async Task DisposeAsync()
    {
        InboxConnection.Close(ui);
        await server.DisposeAsync();
        await api.DisposeAsync();
        // A file still held open may leave the folder behind without failing the test; other kinds
        // of exception still would.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps the host in real time until the call's status leaves Waiting, for at most 15 seconds.
    /// It does not check for success: the caller gets the id and looks up the outcome if it
    /// matters.
    /// </summary>
    string Run(string label, Action<string> call)
    {
        var id = APIStatus.CreateStatus(label);
        call(id);
        ui.host.StepUntil(() => APIStatus.GetStatus(id) != Status.Waiting, 15, realTime: true);
        return id;
    }

    /// <summary>A player of the web API with 900 coins and a name uploaded, then a fresh one on this machine.</summary>
    string OldAccountThenNewPlayer()
    {
        Run("Validate User", APIManager.ValidateUser);
        string old = LocalPlayer.serverID;
        LocalPlayer.balance = 900;
        LocalPlayer.name = "Old me";
        Assert.Equal(Status.Success, APIStatus.GetStatus(Run("Update User Data", s => APIManager.UpdateUserData(GameName.Sequence, s))));
        // With id and token blank, the next validation registers a new account. The 1000 coins and
        // the name Guest differ from the uploaded 900 and Old me, so a restore is plain to see.
        LocalPlayer.serverID = "";
        LocalPlayer.playerToken = "";
        LocalPlayer.balance = 1000;
        LocalPlayer.name = "Guest";
        Run("Validate User", APIManager.ValidateUser);
        Assert.NotEqual(old, LocalPlayer.serverID);
        return old;
    }

    void Connect()
    {
        bool identity = false;
        // Registered before connecting, so the identity message cannot arrive unnoticed.
        ServerResponseHandler.AddServerResposeListner1(MessageTypes.serverid, _ => identity = true);
        var socket = new Node("SocketInstance");
        Node.DontDestroyOnLoad(socket);
        socket.AddComponent<Client_Manager>().ConnectToServer();
        ui.host.StepUntil(() => identity, 10, realTime: true);
        // What boot does on every identity message.
        MessageHandler.GetInboxData();
    }

    /// <summary>
    /// Runs the command inside the test process on the shared database. A non-zero exit code fails
    /// the test with whatever the command wrote as its error.
    /// </summary>
    int Operator(params string[] args)
    {
        var error = new StringWriter();
        int code = InboxCommand.Run([.. args, "--inbox-db", InboxDb], TextWriter.Null, error);
        Assert.True(code == 0, error.ToString());
        return code;
    }

    /// <summary>
    /// Counts account reads by the line logged for a sent request; the trailing space keeps longer
    /// call names out.
    /// </summary>
    int Reads => ui.host.logs.Count(l => l.message.StartsWith("API :: Sent Data - GetUserDataByID ", StringComparison.Ordinal));

    [Fact]
    public void The_operators_restore_entry_brings_the_old_account_back_once_and_is_taken_off_the_inbox()
    {
        string old = OldAccountThenNewPlayer();
        string me = LocalPlayer.serverID;
        Operator("add", "--to", me, "--kind", "userdata", "--text", old, "--token-key", Key);
        Connect();

        // Waits on the server's own list, since the entry goes only once the restore has been
        // carried out; the player's values can then be checked directly.
        ui.host.StepUntil(() => server.Context.Inbox.ListFor(me, DateTime.UtcNow).Count == 0, 15, realTime: true);
        Assert.Equal(900, LocalPlayer.balance);
        Assert.Equal("Old me", LocalPlayer.name);
        // The restore brings back coins and name, while the player keeps the new id.
        Assert.Equal(me, LocalPlayer.serverID);
        Assert.Empty(ui.Dialogs());

        // Fetched again, there is nothing left to carry out.
        LocalPlayer.balance = 950;
        MessageHandler.GetInboxData();
        // Something that must not happen cannot be waited for, so the host just runs on. A second
        // restore would show as a second read and put 950 back to 900.
        ui.host.Step(2f);
        Assert.Equal(1, Reads);
        Assert.Equal(950, LocalPlayer.balance);
    }

    [Fact]
    public void A_restore_entry_without_the_operators_grant_reads_nothing_and_says_why()
    {
        string old = OldAccountThenNewPlayer();
        string me = LocalPlayer.serverID;
        // Written straight into the database, as anything but the operator's command would: no grant.
        server.Context.Inbox.Add(me, "userdata", "", old, 0, DateTime.UtcNow.AddDays(3));
        Connect();

        ui.host.StepUntil(() => ui.Dialogs().Count > 0, 15, realTime: true);
        // The dialog's text doubles as the failure message, so an unrelated error, such as a
        // failed connection, is readable in the test output.
        Assert.True(TokenRenewal.IsRefusal(ui.Dialogs().Single()), ui.Dialogs().Single());
        Assert.Equal(1000, LocalPlayer.balance);
        Assert.Equal("Guest", LocalPlayer.name);
        Assert.Single(server.Context.Inbox.ListFor(me, DateTime.UtcNow));
    }
}
