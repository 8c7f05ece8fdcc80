/*
 * Runs a game server and a voice relay side by side on one signing key and follows tokens from the
 * request to the relayed audio. RoomAsync seats two players, GrantAsync asks the server for a
 * token, and EnterAsync spends a login and a join token on a new relay connection. Tests then
 * check who is granted tokens, which tokens the relay accepts, and which connections hear a frame.
 * A room must exist and the player must be in it before a token is asked for, and login comes
 * before join.
 */
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Voice;
using Velkarn.Server.Tests.Support;
using Velkarn.Server.Voice;

namespace Velkarn.Server.Tests.Voice;

/// <summary>
/// Voice tokens from the game server to the relay: members of a room with voice get them, nobody else does,
/// and the relay takes only a live token of the servers' key, once, from the member and channel it names.
/// </summary>
public sealed class VoiceTokenTests : IAsyncLifetime
{
    /// <summary>
    /// Given to both the server and the relay, since the relay can only verify what was signed with
    /// its own key. The expired case also signs with it directly.
    /// </summary>
    const string VoiceKey = "voice-key-of-the-servers-0123456789";
    /// <summary>
    /// Set in InitializeAsync, which xunit awaits before each test. Every test case gets a new
    /// instance of the class, so player ids and room codes can repeat between tests.
    /// </summary>
    TestServer server = null!;
    VoiceRelayHost relay = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.VoiceSigningKey = VoiceKey);
        relay = await VoiceRelayHost.StartAsync(new VoiceRelayOptions { Port = 0, SigningKey = VoiceKey }, new TestLog());
    }

    public async Task DisposeAsync()
    {
        await relay.DisposeAsync();
        await server.DisposeAsync();
    }

    /// <summary>
    /// The request has the same type as the reply. The player is a separate argument from the
    /// connection that sends it, which lets a test name somebody else.
    /// </summary>
    static VoiceGrant Ask(string player, string room, string account, string action) => new()
    {
        type = MessageTypes.voice_token, ConnectionId = player, roomID = room, account = account, action = action,
    };

    static async Task<VoiceGrant> GrantAsync(ProtocolClient client, string room, string account, string action)
    {
        await client.SendAsync(Ask(client.ServerId, room, account, action));
        // Matching on account and action keeps a login reply from being taken for a join reply
        // when both are asked for in turn.
        return await client.WaitForAsync<VoiceGrant>(MessageTypes.voice_token, g => g.account == account && g.action == action);
    }

    /// <summary>A private room of two seats with voice chat on (or off), both players seated.</summary>
    async Task<(ProtocolClient admin, ProtocolClient guest)> RoomAsync(string adminId, string guestId, bool voice = true)
    {
        ProtocolClient admin = await server.ConnectAsync(adminId);
        ProtocolClient guest = await server.ConnectAsync(guestId);
        CreatePrivateRoom create = Requests.CreateRoom(adminId, GameType.Two_player);
        create.isAudioChat = voice;
        await admin.SendAsync(create);
        // The room must exist before the guest can join it, so the guest's request waits for this
        // reply.
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
        // The admin's id doubles as the room code, which is why tests pass it as the room.
        await guest.SendAsync(Requests.JoinRoom(guestId, adminId));
        await guest.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        return (admin, guest);
    }

    /// <summary>Logs a fresh account of the player in and joins the room's channel with tokens the server issued.</summary>
    async Task<RelayClient> EnterAsync(ProtocolClient player, string room)
    {
        // Both tokens are asked for under one account, because the relay refuses a join whose
        // account differs from the login's.
        string account = Guid.NewGuid().ToString();
        VoiceGrant login = await GrantAsync(player, room, account, VoiceToken.Login);
        VoiceGrant join = await GrantAsync(player, room, account, VoiceToken.Join);
        Assert.True(login.success && join.success);
        RelayClient voice = await RelayClient.ConnectAsync(relay.Port);
        Assert.True(await voice.AskAsync(VoiceFrameKind.Login, login.token));
        Assert.True(await voice.AskAsync(VoiceFrameKind.Join, join.token));
        return voice;
    }

    [Fact]
    public async Task Members_get_tokens_that_carry_their_voice_to_each_other()
    {
        var (admin, guest) = await RoomAsync("7001", "7002");
        await using (admin)
        await using (guest)
        {
            await using RelayClient a = await EnterAsync(admin, "7001");
            await using RelayClient b = await EnterAsync(guest, "7001");
            // EnterAsync returns only after the join is accepted, so the guest is already in the
            // channel when this frame is sent.
            await a.SendAsync(VoiceFrameKind.Audio, [1, 2, 3]);
            var heard = await b.ReadAsync();
            Assert.Equal(VoiceFrameKind.Audio, heard.kind);
            // The relay puts 4 bytes in front of the audio, so the sent bytes start at index 4.
            Assert.Equal([1, 2, 3], heard.payload[4..]);
        }
    }

    /// <summary>
    /// The asking value picks both the client and the room. 7103 is the outsider asking for room
    /// 7101, 7102 is the guest asking for its own voiceless room, and nosuchroom is the guest, a
    /// member of a voice room, asking for a code that has no room.
    /// </summary>
    [Theory]
    [InlineData("an outsider", "7103", true)]
    [InlineData("a member of a room without voice", "7102", false)]
    [InlineData("a room that does not exist", "nosuchroom", true)]
    public async Task Nobody_but_a_member_of_a_room_with_voice_gets_a_token(string who, string asking, bool voice)
    {
        var (admin, guest) = await RoomAsync("7101", "7102", voice);
        await using ProtocolClient outsider = await server.ConnectAsync("7103");
        await using (admin)
        await using (guest)
        {
            ProtocolClient client = asking == "7103" ? outsider : guest;
            string room = asking == "nosuchroom" ? "nosuchroom" : "7101";
            VoiceGrant grant = await GrantAsync(client, room, Guid.NewGuid().ToString(), VoiceToken.Login);
            Assert.False(grant.success, who);
            Assert.Equal("", grant.token);
        }
    }

    /// <summary>
    /// The spectator is heard as a listener only when both the room's voice chat and its spectator
    /// switch are on; either one alone gives a refusal.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public async Task A_spectator_hears_the_room_only_where_the_admin_let_spectators_into_its_voice_chat(bool voice, bool spectatorVoice, bool heard)
    {
        ProtocolClient admin = await server.ConnectAsync("7401");
        ProtocolClient guest = await server.ConnectAsync("7402");
        await using ProtocolClient spectator = await server.ConnectAsync("7403");
        await using (admin)
        await using (guest)
        {
            CreatePrivateRoom create = Requests.CreateRoom("7401", GameType.Two_player);
            (create.isAudioChat, create.spectatorVoice) = (voice, spectatorVoice);
            await admin.SendAsync(create);
            await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
            await guest.SendAsync(Requests.JoinRoom("7402", "7401"));
            await guest.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
            await spectator.SendAsync(Requests.Watch("7403", "7401"));
            // The server must have seated the spectator before a token is asked for, or the
            // refusal could come from not being in the room at all.
            Assert.True((await spectator.WaitForAsync<WatchRoom>(MessageTypes.watch_room)).success);

            if (!heard)
            {
                // The login request alone settles the refused rows, so no relay connection is
                // opened for them.
                VoiceGrant grant = await GrantAsync(spectator, "7401", Guid.NewGuid().ToString(), VoiceToken.Login);
                Assert.Equal((false, ""), (grant.success, grant.token));
                return;
            }

            await using RelayClient speaking = await EnterAsync(admin, "7401");
            // A spectator takes the same path as a player: its own account, then a login and a
            // join token.
            await using RelayClient listening = await EnterAsync(spectator, "7401");
            await speaking.SendAsync(VoiceFrameKind.Audio, [4, 5, 6]);
            var frame = await listening.ReadAsync();
            Assert.Equal(VoiceFrameKind.Audio, frame.kind);
            Assert.Equal([4, 5, 6], frame.payload[4..]);
        }
    }

    [Fact]
    public async Task A_token_asked_in_another_players_name_is_refused()
    {
        var (admin, guest) = await RoomAsync("7201", "7202");
        await using (admin)
        await using (guest)
        {
            // Sent on the guest's connection but naming the admin, 7201, as the player.
            await guest.SendAsync(Ask("7201", "7201", Guid.NewGuid().ToString(), VoiceToken.Login));
            // The log line shows that the server has dealt with the request. Without this wait the
            // check for no reply could pass simply because it ran too early.
            await server.Log.WaitForAsync("names player 7201");
            Assert.Empty(guest.All<VoiceGrant>(MessageTypes.voice_token));
        }
    }

    /// <summary>What the relay is handed in place of the member's own tokens.</summary>
    public static TheoryData<string> Refusals() =>
    [
        "forged with another key", "login token used twice", "another member's join token", "join token of another account",
        "join token used to log in", "login token of another channel's member joining here", "expired",
    ];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task The_relay_refuses_every_token_the_server_did_not_issue_for_that_member_and_channel(string what)
    {
        var (admin, guest) = await RoomAsync("7301", "7302");
        // The second room supplies the member of another channel; the other cases leave it idle.
        var (otherAdmin, otherGuest) = await RoomAsync("7311", "7312");
        await using (admin)
        await using (guest)
        await using (otherAdmin)
        await using (otherGuest)
        {
            string account = Guid.NewGuid().ToString();
            VoiceGrant login = await GrantAsync(guest, "7301", account, VoiceToken.Login);
            VoiceGrant join = await GrantAsync(guest, "7301", account, VoiceToken.Join);
            // Two connections are kept apart: voice presents the token to be refused, while first
            // takes the genuine pair, so a refusal on one cannot disturb the other.
            await using RelayClient first = await RelayClient.ConnectAsync(relay.Port);
            await using RelayClient voice = await RelayClient.ConnectAsync(relay.Port);
            // A minute ahead, so the forged token is not refused for its age.
            long soon = DateTimeOffset.UtcNow.AddSeconds(60).ToUnixTimeSeconds();
            switch (what)
            {
                case "forged with another key":
                    // Names the guest's own account, member and channel, so the key is what makes
                    // it unacceptable.
                    string forged = VoiceToken.Sign("some-other-key-0123456789abcdef", new VoiceClaims("velkarn", account, VoiceToken.Login,
                        "V_7301", "7302", "any-room", VoiceToken.NewNonce(), soon));
                    Assert.False(await voice.AskAsync(VoiceFrameKind.Login, forged));
                    break;
                case "login token used twice":
                    // The first login must succeed, since that is what uses the token up; the same
                    // token then fails on a second connection.
                    Assert.True(await first.AskAsync(VoiceFrameKind.Login, login.token));
                    Assert.False(await voice.AskAsync(VoiceFrameKind.Login, login.token));
                    break;
                case "another member's join token":
                {
                    // The admin's join token for the same channel and even the same account name, on the guest's login.
                    VoiceGrant adminJoin = await GrantAsync(admin, "7301", account, VoiceToken.Join);
                    // The guest's login is accepted first, so the refusal that follows is about
                    // the join token and not about a missing login.
                    Assert.True(await voice.AskAsync(VoiceFrameKind.Login, login.token));
                    Assert.False(await voice.AskAsync(VoiceFrameKind.Join, adminJoin.token));
                    break;
                }
                case "join token of another account":
                {
                    // Same member and same room, but an account that differs from the one logged
                    // in on this connection.
                    VoiceGrant otherJoin = await GrantAsync(guest, "7301", Guid.NewGuid().ToString(), VoiceToken.Join);
                    Assert.True(await voice.AskAsync(VoiceFrameKind.Login, login.token));
                    Assert.False(await voice.AskAsync(VoiceFrameKind.Join, otherJoin.token));
                    break;
                }
                case "join token used to log in":
                    // The token is genuine and unused, but it was issued for joining and is
                    // presented in a login frame.
                    Assert.False(await voice.AskAsync(VoiceFrameKind.Login, join.token));
                    break;
                case "login token of another channel's member joining here":
                {
                    // A member of another room may log in, but a join for this room's channel is not its to use.
                    string otherAccount = Guid.NewGuid().ToString();
                    VoiceGrant otherLogin = await GrantAsync(otherGuest, "7311", otherAccount, VoiceToken.Login);
                    Assert.True(await voice.AskAsync(VoiceFrameKind.Login, otherLogin.token));
                    // The join token is valid for the guest of room 7301, but this connection is
                    // logged in as 7312 under another account.
                    Assert.False(await voice.AskAsync(VoiceFrameKind.Join, join.token));
                    break;
                }
                case "expired":
                    // Signed with the right key and claims but five seconds past its expiry, so
                    // age is the only ground for refusal.
                    string old = VoiceToken.Sign(VoiceKey, new VoiceClaims("velkarn", account, VoiceToken.Login, "V_7301", "7302", "any-room",
                        VoiceToken.NewNonce(), DateTimeOffset.UtcNow.AddSeconds(-5).ToUnixTimeSeconds()));
                    Assert.False(await voice.AskAsync(VoiceFrameKind.Login, old));
                    break;
            }

            // The member's own pair still works where it was not used up.
            if (what is not ("login token used twice" or "another member's join token" or "join token of another account"
                or "login token of another channel's member joining here"))
            {
                // Reached by the forged, expired and join-as-login cases, where the login token
                // has not been presented. In the last of these the join token was already refused
                // once as a login, so its success here shows that such a refusal does not use it
                // up.
                Assert.True(await first.AskAsync(VoiceFrameKind.Login, login.token));
                Assert.True(await first.AskAsync(VoiceFrameKind.Join, join.token));
            }
        }
    }

    [Fact]
    public async Task A_member_who_stays_in_the_channel_of_a_closed_room_hears_nothing_of_the_next_room_under_its_code()
    {
        var (admin, formerGuest) = await RoomAsync("7501", "7502");
        await using (admin)
        await using (formerGuest)
        {
            // Stays open for the rest of the test, so the old seat is still there when the new
            // room starts talking.
            await using RelayClient stale = await EnterAsync(formerGuest, "7501");

            // The admin opens a new room: its code is the admin's id again, and the old room gives way.
            CreatePrivateRoom again = Requests.CreateRoom("7501", GameType.Two_player);
            // Voice has to be switched on again for the new room, or its members would be refused
            // tokens.
            again.isAudioChat = true;
            // RoomAsync has already received a successful create_room reply on this client, and
            // the wait below must be met by the reply for the new room.
            admin.Skip();
            await admin.SendAsync(again);
            await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success);
            await using ProtocolClient newGuest = await server.ConnectAsync("7503");
            await newGuest.SendAsync(Requests.JoinRoom("7503", "7501"));
            await newGuest.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
            // Both enter with tokens asked for after the new room was made, under the same code as
            // the old one.
            await using RelayClient talker = await EnterAsync(admin, "7501");
            await using RelayClient listener = await EnterAsync(newGuest, "7501");

            // The old member is refused a token for the new room, and its old seat in the channel carries nothing of it.
            Assert.False((await GrantAsync(formerGuest, "7501", Guid.NewGuid().ToString(), VoiceToken.Join)).success);
            await talker.SendAsync(VoiceFrameKind.Audio, [7]);
            // Reading the frame at the new guest first proves that the relay has sent it out, so
            // the silence checked next is not just a frame still on its way.
            Assert.Equal(VoiceFrameKind.Audio, (await listener.ReadAsync()).kind);
            // A connection the relay has closed also counts 0, so this holds whether the old
            // member is cut off or merely left out.
            Assert.Equal(0, await stale.CountAudioAsync(TimeSpan.FromMilliseconds(300)));
        }
    }

    [Fact]
    public async Task A_relayed_frame_reaches_only_its_own_channel()
    {
        var (admin, guest) = await RoomAsync("7401", "7402");
        var (otherAdmin, otherGuest) = await RoomAsync("7411", "7412");
        await using (admin)
        await using (guest)
        await using (otherAdmin)
        await using (otherGuest)
        {
            await using RelayClient a = await EnterAsync(admin, "7401");
            await using RelayClient b = await EnterAsync(guest, "7401");
            // The stranger is fully joined to a voice channel of its own, so its silence is due to
            // the channel and not to a missing login.
            await using RelayClient stranger = await EnterAsync(otherGuest, "7411");
            await a.SendAsync(VoiceFrameKind.Audio, [9]);
            Assert.Equal(VoiceFrameKind.Audio, (await b.ReadAsync()).kind);
            // Checked after the guest has heard the frame, with 300 ms more for a stray copy to
            // arrive.
            Assert.Equal(0, await stranger.CountAudioAsync(TimeSpan.FromMilliseconds(300)));
        }
    }
}
