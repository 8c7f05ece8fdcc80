/*
 * Connects a second client under an id that another player already uses and checks that it gains
 * nothing without that id's token. One test tries to read and empty an inbox, the other to act in
 * a running match. Both send their requests first, then call SettledAsync, and only then assert
 * that no answers came; they also check that the rightful player's connection stayed open.
 */
using System.Security.Cryptography;
using System.Text;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Identity;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Attacks;

/// <summary>An id alone is public (every seat's id is in the table): only the id's token binds a connection to it.</summary>
public sealed class IdentityTests
{
    /// <summary>
    /// A null token means that no token is sent at all, while an empty one is sent and refused. The
    /// expired case was issued two hours ago with a one-hour life, so it ran out an hour ago.
    /// </summary>
    public static TheoryData<string, string?> Claims => new()
    {
        { "handshake only", null },
        { "no token", "" },
        { "someone else's token", TestTokens.For("7002") },
        { "made-up token", new string('a', 64) },
        { "expired token", new PlayerToken(Encoding.UTF8.GetBytes(TestTokens.KeySetting), TimeSpan.FromHours(1)).Issue("7001", DateTimeOffset.UtcNow.AddHours(-2)) },
        { "token of the older form", Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(TestTokens.KeySetting), Encoding.UTF8.GetBytes("7001"))) },
        { "token with its expiry moved on", MovedOn(new PlayerToken(Encoding.UTF8.GetBytes(TestTokens.KeySetting), TimeSpan.FromHours(1)).Issue("7001", DateTimeOffset.UtcNow.AddHours(-2))) },
    };

    // The same signature under times the signer never gave.
    private static string MovedOn(string token)
    {
        // A token has three parts divided by dots. The middle one is replaced by a Unix time a day
        // ahead while the first and the signature stay, so the signature no longer matches what it
        // covers.
        string[] parts = token.Split('.');
        return parts[0] + "." + DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds() + "." + parts[2];
    }

    [Theory]
    [MemberData(nameof(Claims))]
    public async Task A_claimed_id_without_its_token_neither_takes_over_nor_reads_the_inbox(string how, string? token)
    {
        await using TestServer server = await TestServer.StartAsync();
        // Added before anyone connects, so there is something to read and a valid id to delete.
        int gift = server.Host.Context.Inbox.Add("7001", "gift", "", "500 coins", 500, DateTime.UtcNow.AddDays(1));
        await using ProtocolClient victim = await server.ConnectAsync("7001");
        // Without the announcement the test decides itself which handshake and token frames go
        // out.
        await using ProtocolClient intruder = await server.ConnectAsync("7001", announce: false);

        await intruder.SendWelcomeReceivedAsync("7001");
        if (token is not null)
        {
            await intruder.SendAsync(Requests.AddServerId("7001", token));
        }

        await intruder.SendAsync(Requests.Plain(MessageTypes.check_inbox, "7001"));
        await intruder.SendAsync(new DeleteRequest { type = MessageTypes.delete_request, ConnectionId = "7001", inboxID = gift });
        await server.Log.WaitForAsync("before proving who it is");
        // Without this wait the empty checks below could pass merely because the answers had not
        // arrived yet.
        await SettledAsync(intruder);

        Assert.Empty(intruder.All<AssignServerId>(MessageTypes.serverid));
        // A refused token is answered, so a client whose token went stale knows to validate again.
        Assert.Equal(token is null ? [] : ["7001"], intruder.All<ServerBase>(MessageTypes.token_refused).Select(r => r.ConnectionId));
        Assert.Empty(intruder.All<MessageRequests>(MessageTypes.inbox_data));
        Assert.Empty(intruder.All<DeleteRequest>(MessageTypes.delete_request));
        Assert.False(victim.Closed.IsCompleted, how);
        // The owner still finds the gift, so the intruder's delete request had no effect.
        await victim.SendAsync(Requests.Plain(MessageTypes.check_inbox, "7001"));
        Assert.Equal([gift], (await victim.WaitForAsync<MessageRequests>(MessageTypes.inbox_data)).data.Select(d => d.id));
    }

    [Fact]
    public async Task An_intruder_cannot_take_a_seat_in_a_running_match()
    {
        await using TestServer server = await TestServer.StartAsync();
        // The long turn keeps the turn clock from running out while the test watches for moves.
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "7101", "7102", turnSeconds: 200);
        await match.TablesAsync();
        await using ProtocolClient intruder = await server.ConnectAsync("7101", announce: false);
        // The token is genuine but belongs to the other seat, so being valid for some player must
        // not be enough.
        await intruder.SendAsync(Requests.AddServerId("7101", TestTokens.For("7102")));
        await intruder.SendAsync(Requests.TableInfo("7101", match.Room));
        await intruder.SendAsync(Requests.Place("7101", match.Room, "PASS", 0, 0));
        await SettledAsync(intruder);

        Assert.Empty(intruder.All<TableInfo>(MessageTypes.table_info));
        Assert.False(match.First.Closed.IsCompleted);
        // The opponent would be told of an accepted move, so silence here shows that the pass was
        // not played.
        Assert.Empty(match.Second.All<MadePlay>(MessageTypes.place_chip));
    }

    /// <summary>A connection's frames are handled in order: once "server_check" is answered, all before it were.</summary>
    private static async Task SettledAsync(ProtocolClient client)
    {
        await client.SendAsync(Requests.Plain(MessageTypes.server_check, client.ServerId));
        await client.WaitForAsync<ServerBase>(MessageTypes.server_check);
    }
}
