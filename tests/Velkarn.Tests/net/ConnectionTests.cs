/*
 * Drives a real Client_Manager over loopback TCP and checks the bytes it sends, the messages its
 * listeners get and the lines it logs. A typical test connects through the harness, writes or
 * reads raw frames on the fake server, then steps the host so that packets queued by the read loop
 * are handled on the test's own thread. Listeners must be registered before the frame that handles
 * their packet. The socket loops run outside the frames, so their progress is awaited in real
 * time, while sends need no frame to go out.
 */
using System.Net;
using System.Net.Sockets;
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Tests.Net;

/// <summary>The connection against a real TCP peer on loopback.</summary>
public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so no client, server port or log
    /// capture is shared between tests.
    /// </summary>
    private readonly NetHarness net = new();
    /// <summary>
    /// Whole JSON texts in the order the listeners ran. They run inside a frame, so the list
    /// changes only while the test steps the host and needs no lock.
    /// </summary>
    private readonly List<string> heard = new();

    public void Dispose() => net.Dispose();

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Gives the four bytes in the machine's order: on a little-endian machine 16 becomes 10000000.
    /// </summary>
    private static string HexInt(int value) => Hex(BitConverter.GetBytes(value));

    private static string Message(string type) => "{\"type\":\"" + type + "\"}";

    /// <summary>Runs one frame: whatever finished loops queued for the main thread (log lines, packets) is handled.</summary>
    private void RunQueued() => net.PumpUntil(() => true, "one frame");

    /// <summary>
    /// Registers for the current screen, here the harness's BootScene. The listener notes only the
    /// text, so messages are told apart by their content.
    /// </summary>
    private void Listen(params string[] types)
    {
        foreach (string type in types)
        {
            ServerResponseHandler.AddServerResposeListner(type, json => heard.Add(json));
        }
    }

    [Fact]
    public void WelcomeSetsTheIdAndTheReplyCarriesItWithTheServerIdentity()
    {
        net.Connect();
        // Set before the welcome is written, because the client's second message after it already
        // carries the token.
        LocalPlayer.playerToken = "T-P100";

        net.server.Write(FakeGameServer.Welcome("Hello player", 7));
        // Frames have to run here: the welcome is handled in one, and ReadFrame blocks this
        // thread, so without the pump no reply would come.
        net.PumpUntil(() => net.client.myId == 7, "welcome");
        byte[] reply = net.server.ReadFrame();

        // The length counts what follows it: packet id 1, client id 7 and text count 4 take 12
        // bytes and P100 four more, hence 16.
        Assert.Equal(HexInt(16) + HexInt(1) + HexInt(7) + HexInt(4) + Hex("P100"u8.ToArray()), Hex(reply));
        Assert.Contains("Message from server: Hello player", net.log.Lines);

        // The handshake carries no secret: the identity is proven right after it with its token.
        Assert.Equal("{\"type\":\"ADD_SERVER_ID\",\"ConnectionId\":\"P100\",\"token\":\"T-P100\"}", net.server.ReadJson());
        // SendToServer logs a record's JSON behind "Json sent :: "; this guards against the token
        // showing up in the log that way.
        Assert.DoesNotContain(net.log.Lines, l => l.Contains("T-P100"));

        ServerSendData.sendJson("{}");
        byte[] json = net.server.ReadFrame();
        // Bytes 0 to 3 are the length, 4 to 7 the packet id and 8 to 11 the client id, now the 7
        // from the welcome.
        Assert.Equal(HexInt(7), Hex(json[8..12]));
    }

    /// <summary>
    /// Text goes out as ASCII: in the second case é and € each turn into 3F, a question mark, and
    /// only x survives as 78. An empty text is still a frame, of length 12 with a count of 0.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"a\"}", "7B2274797065223A2261227D")]
    [InlineData("é€x", "3F3F78")]
    [InlineData("", "")]
    public void JsonBeforeAnyWelcomeCarriesClientIdZeroAndAsciiText(string text, string textHex)
    {
        net.Connect();

        ServerSendData.sendJson(text);
        byte[] frame = net.server.ReadFrame();

        // Two hex digits make one byte, so the 24 digits of the first case give a count of 12 and
        // a length of 24.
        int count = textHex.Length / 2;
        Assert.Equal(HexInt(12 + count) + HexInt(2) + HexInt(0) + HexInt(count) + textHex, Hex(frame));
    }

    [Fact]
    public void SendsArriveInCallOrder()
    {
        net.Connect();

        for (int i = 0; i < 200; i++)
        {
            ServerSendData.sendJson(Message("m" + i));
        }

        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(Message("m" + i), net.server.ReadJson());
        }
    }

    [Fact]
    public void TwoPacketsInOneReadAreHandledInStreamOrderWithinOneFrame()
    {
        Listen("a", "b");
        net.Connect();

        net.server.Write([.. FakeGameServer.Json(Message("a")), .. FakeGameServer.Json(Message("b"))]);
        // Waits without running frames, so both packets are queued before the single step. A pump
        // could spread them over two frames and hide a handler that takes one per frame.
        NetHarness.WaitQueued(2);
        net.host.StepFrames(1);

        Assert.Equal([Message("a"), Message("b")], heard);
    }

    [Fact]
    public void APacketOverThreeReadsIsHandledOnceAfterTheLast()
    {
        Listen("split", "after");
        net.Connect();
        byte[] bytes = FakeGameServer.Json("{\"type\":\"split\",\"ConnectionId\":\"abc\"}");

        // Three bytes stop short of the four-byte length, and the cut at 20 falls inside the
        // packet, so a partial length and a partial body both have to survive between reads.
        net.WriteAsOwnRead(bytes[..3]);
        net.WriteAsOwnRead(bytes[3..20]);
        Assert.Empty(heard);

        net.WriteAsOwnRead(bytes[20..]);
        // Packets are handled in stream order: once the next one is, a packet handled early or twice is there too.
        net.server.Write(FakeGameServer.Json(Message("after")));
        net.PumpUntil(() => heard.Contains(Message("after")), "the packet after the split one");

        Assert.Equal(["{\"type\":\"split\",\"ConnectionId\":\"abc\"}", Message("after")], heard);
    }

    [Fact]
    public void APacketLargerThanTheReadBufferIsAssembled()
    {
        Listen("big");
        net.Connect();
        string json = "{\"type\":\"big\",\"ConnectionId\":\"" + new string('z', 10_000) + "\"}";

        // The short packet follows directly behind the long one and is found only if that one is
        // cut at its exact end.
        net.server.Write([.. FakeGameServer.Json(json), .. FakeGameServer.Json(Message("big"))]);
        net.PumpUntil(() => heard.Count == 2, "both packets");

        Assert.Equal([json, Message("big")], heard);
    }

    [Fact]
    public void AReadEndingTwoBytesIntoTheNextLengthKeepsThemForTheNextRead()
    {
        Listen("a", "b");
        net.Connect();
        byte[] b = FakeGameServer.Json(Message("b"));

        // The two length bytes of b end this read. If they were dropped, the later b[2..] would be
        // taken to start with a wrong length.
        net.WriteAsOwnRead([.. FakeGameServer.Json(Message("a")), .. b[..2]]);
        net.PumpUntil(() => heard.Count == 1, "first packet");
        net.server.Write(b[2..]);
        net.PumpUntil(() => heard.Count == 2, "second packet");

        Assert.Equal([Message("a"), Message("b")], heard);
    }

    /// <summary>
    /// Covers both ends of the range: zero and below, and one above MaxPacketLength. The connection
    /// stays open, and the next packet is read from a fresh start.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(Client_Manager.TCP.MaxPacketLength + 1)]
    public void ALengthOfZeroOrLessDropsEverythingBuffered(int length)
    {
        Listen("after");
        net.Connect();

        // Three stray bytes behind the bad length would misframe the next packet if they were kept.
        net.WriteAsOwnRead([.. BitConverter.GetBytes(length), 0x2A, 0x00, 0x00]);
        // Written only after the seven bad bytes were scanned; in the same read it could be
        // dropped along with them.
        net.server.Write(FakeGameServer.Json(Message("after")));
        net.PumpUntil(() => heard.Count == 1, "packet after the bad length");

        Assert.Equal([Message("after")], heard);
    }

    [Fact]
    public void AnUnknownPacketIdIsLoggedAndDroppedAloneWhileThePacketsAroundItInTheSameReadAreHandled()
    {
        Listen("a", "b");
        net.Connect();

        net.server.Write([.. FakeGameServer.Json(Message("a")), .. FakeGameServer.Raw(3, 1, 2, 3, 4), .. FakeGameServer.Json(Message("b"))]);
        // The unknown packet takes a place in the main-thread queue too, so waiting for only two
        // could step the frame before b has arrived.
        NetHarness.WaitQueued(3);
        net.host.StepFrames(1);
        Assert.Equal([Message("a"), Message("b")], heard);
        Assert.Single(net.log.Lines, l => l.Contains("No handler for packet id 3"));
    }

    [Fact]
    public void MessagesWithoutTypeAreIgnoredAndUnreadableJsonIsLogged()
    {
        // The empty type is registered on purpose: without a listener for it, a wrongly dispatched
        // message would leave no trace in heard.
        Listen("", "ok");
        net.Connect();

        net.server.Write([.. FakeGameServer.Json("{\"ConnectionId\":\"x\"}"), .. FakeGameServer.Json("{\"type\":\"\"}")]);
        NetHarness.WaitQueued(2);
        net.host.StepFrames(1);
        net.server.Write(FakeGameServer.Json("not json"));
        // The failure is awaited first, so the good message is known to come after it and shows
        // that handling goes on.
        net.PumpUntil(() => net.log.Lines.Any(l => l.Contains("JsonException") || l.Contains("invalid")), "parse failure");
        net.server.Write(FakeGameServer.Json(Message("ok")));
        net.PumpUntil(() => heard.Count == 1, "good message");

        Assert.Equal([Message("ok")], heard);
    }

    [Fact]
    public void NoServerIdentityOpensNoConnection()
    {
        // The harness has set P100; emptying it makes ConnectToServer return before it creates a
        // TCP half, so tcp stays null.
        LocalPlayer.serverID = "";

        net.client.ConnectToServer();

        Assert.Null(net.client.tcp);
        // An absence can't be awaited, so a stray connect gets 200 ms to turn up.
        Assert.Null(net.server.TryAccept(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void ARefusedConnectIsLoggedAndSendsOnTheHalfAreLoggedAndLost()
    {
        // Port 0 asks the system for a free port, and stopping the listener leaves a port where
        // nothing answers.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        LocalPlayer.gameServerPort = port.ToString();

        net.client.ConnectToServer();
        // There is no stream yet, so this send fails and is logged. The late one does the same,
        // which makes the two lines counted below.
        ServerSendData.sendJson(Message("early"));
        net.PumpUntil(() => net.log.Lines.Any(l => l.StartsWith("Error connecting to server via TCP: ")), "connect failure");
        ServerSendData.sendJson(Message("late"));

        // A failed connect keeps its socket and lacks only the stream. Sends on such a half are
        // logged, whereas a half cleared by a receive failure drops them silently.
        Assert.NotNull(net.client.tcp!.socket);
        Assert.Null(net.client.tcp.stream);
        Assert.Equal(2, net.log.Lines.Count(l => l.StartsWith("Error sending data to server via TCP: ")));
    }

    [Fact]
    public void ABadPortTextKeepsThePreviousPort()
    {
        // This text is no number, so port keeps its value. That value is the fake server's port,
        // and Accept throws after five seconds if the client went elsewhere.
        LocalPlayer.gameServerPort = "not-a-port";
        net.client.port = net.server.Port;

        net.client.ConnectToServer();
        net.server.Accept();

        Assert.Equal(net.server.Port, net.client.port);
    }

    [Fact]
    public void TheServerClosingTheStreamStopsReadingQuietly()
    {
        net.Connect();
        Client_Manager.TCP half = net.client.tcp!;

        // Closes only the server's sending direction: the client reads the end of the stream, yet
        // the server can still receive.
        net.server.Peer.Client.Shutdown(SocketShutdown.Send);
        NetHarness.Wait(() => half.Receiving.IsCompleted, "the read loop to see the end of the stream");
        // An error queued by the read loop would reach the log only in a frame, so one runs before
        // the log is checked for its absence.
        RunQueued();
        ServerSendData.sendJson(Message("after close"));

        Assert.NotNull(half.socket);
        Assert.NotNull(half.stream);
        Assert.DoesNotContain(net.log.Lines, l => l.StartsWith("Error"));
        Assert.Equal(Message("after close"), net.server.ReadJson());
    }

    [Fact]
    public void DisconnectAndQuitCloseNothing()
    {
        Listen("still");
        net.Connect();
        Client_Manager.TCP half = net.client.tcp!;
        // Held from before the hooks run, so the checks can tell an untouched connection from a
        // reopened one.
        var socket = half.socket;
        var stream = half.stream;

        net.client.Disconnect();
        net.client.OnApplicationQuit();
        ServerSendData.sendJson(Message("out"));
        net.server.Write(FakeGameServer.Json(Message("still")));
        net.PumpUntil(() => heard.Count == 1, "a packet after the disconnect hook");

        Assert.Same(half, net.client.tcp);
        Assert.Same(socket, half.socket);
        Assert.Same(stream, half.stream);
        Assert.Equal(Message("out"), net.server.ReadJson());
    }

    [Fact]
    public void AReceiveFailureClearsTheHalfAndLaterSendsAreDroppedSilently()
    {
        net.Connect();
        Client_Manager.TCP half = net.client.tcp!;

        net.server.Peer.Client.Close(0); // reset, not a clean close
        NetHarness.Wait(() => half.socket == null, "the half to clear");
        NetHarness.Wait(() => half.Receiving.IsCompleted && half.Sending.IsCompleted, "the half's loops to end");
        RunQueued();
        // Counted once the loops have ended and their log lines are in, so an earlier failed write
        // can't be blamed on the lost message.
        int errorsBefore = net.log.Lines.Count(l => l.StartsWith("Error sending"));
        ServerSendData.sendJson(Message("lost"));

        Assert.Null(half.stream);
        Assert.Null(half.receivedData);
        Assert.Null(half.receiveBuffer);
        Assert.Equal(errorsBefore, net.log.Lines.Count(l => l.StartsWith("Error sending")));
    }

    [Fact]
    public void AResetByTheServerIsLoggedWithItsErrorCodeAndClosingOurOwnHalfIsNot()
    {
        net.Connect();
        Client_Manager.TCP reset = net.client.tcp!;
        net.server.Peer.Client.Close(0);
        // Must end before the reconnect: replacing the half closes it, and the reset might then
        // pass for our own close and go unlogged.
        NetHarness.Wait(() => reset.Receiving.IsCompleted, "the reset half to stop reading");

        net.Connect();
        Client_Manager.TCP closed = net.client.tcp!;
        closed.Dispose();
        NetHarness.Wait(() => closed.Receiving.IsCompleted && closed.Sending.IsCompleted, "the closed half to stop");
        NetHarness.Wait(() => reset.Sending.IsCompleted, "the reset half's writer to stop");
        RunQueued();

        // One line for two halves: the reset one logs its receive error, the disposed one nothing.
        // Assert.Single also fails when there is no line at all.
        string failure = Assert.Single(net.log.Lines, l => l.StartsWith("Error"));
        Assert.StartsWith("Error receiving TCP data: " + SocketError.ConnectionReset + ": ", failure);
        Assert.Null(closed.socket);
    }

    [Fact]
    public void AReconnectClosesTheReplacedHalfQuietlyAndTheNewOneCarriesEverything()
    {
        Listen("new");
        net.Connect();
        // Peer is the client accepted last, so the first is held here before the second connect
        // moves it on.
        TcpClient first = net.server.Peer;
        Client_Manager.TCP oldHalf = net.client.tcp!;

        net.Connect();
        TcpClient second = net.server.Peer;
        net.server.Write(FakeGameServer.Json(Message("new")), second);
        net.PumpUntil(() => heard.Count == 1, "the new half");
        ServerSendData.sendJson(Message("out"));

        Assert.True(net.server.SeesEndOfStream(first, TimeSpan.FromSeconds(5)), "the replaced half's socket is still open");
        NetHarness.Wait(() => oldHalf.Receiving.IsCompleted && oldHalf.Sending.IsCompleted, "the replaced half's loops to end");
        RunQueued();
        Assert.NotSame(oldHalf, net.client.tcp);
        Assert.Null(oldHalf.socket);
        Assert.Null(oldHalf.stream);
        Assert.Equal([Message("new")], heard);
        Assert.Equal(Message("out"), net.server.ReadJson(second));
        // Closing our own half is not a network failure: nothing is logged for it.
        Assert.DoesNotContain(net.log.Lines, l => l.StartsWith("Error"));
    }

    /// <summary>
    /// Filler lengths run from 2,000 to 21,999: for i = 3, 23757 % 20000 gives 3757, so "3:" is
    /// followed by 5,757 times d. The index exposes swapped texts, the letter mixed ones.
    /// </summary>
    [Fact]
    public void ManyLargeSendsFromOneFrameArriveWholeAndInCallOrder()
    {
        net.Connect();
        // Far more than the socket buffers take at once, so most writes wait behind others.
        string[] texts = Enumerable.Range(0, 60).Select(i => i + ":" + new string((char)('a' + i % 26), 2000 + i * 7919 % 20000)).ToArray();

        foreach (string text in texts)
        {
            ServerSendData.sendJson(text);
        }

        foreach (string text in texts)
        {
            Assert.Equal(text, net.server.ReadJson());
        }
    }

    [Fact]
    public void SendsToAServerThatReadsNothingAreRefusedPastTheQueueLimitAndTheQueuedOnesStillArriveInOrder()
    {
        net.Connect();
        string body = new string('q', 60_000);
        int sent = 0;
        // Ends at the first refusal or after 200 sends. No frame runs here, so the refusal has to
        // be logged without one.
        while (sent < 200 && !net.log.Lines.Any(l => l.StartsWith("Error sending data to server via TCP: ")))
        {
            ServerSendData.sendJson(sent++ + ":" + body);
        }

        Assert.True(sent < 200, "12 MB went out to a server that reads nothing without a refusal");
        // Numbering starts at 0 and the last send is the refused one: with sent at 81, number 80
        // was refused and 0 to 79 must arrive. Reading them empties the queue, which makes room
        // for the later send.
        int refused = sent - 1;
        for (int i = 0; i < refused; i++)
        {
            Assert.Equal(i + ":" + body, net.server.ReadJson());
        }

        // The refused packet is gone; the connection itself carries on.
        ServerSendData.sendJson(Message("after"));
        Assert.Equal(Message("after"), net.server.ReadJson());
    }

    [Fact]
    public void RecordsTravelAsTheirJsonWithRoomScopedTypesCarryingTheRoomCode()
    {
        net.Connect();
        // SendToRoom appends this to the type, giving place_chipR42, while SendToServer leaves the
        // type as it is.
        LocalVariable.RoomID = "R42";

        ServerSendData.SendToRoom(MessageTypes.place_chip, new MadePlay { Cardname = "JC", CardsPlayedPos = new(3, 4), playerId = "P100" });
        new ServerBase { type = MessageTypes.server_check, ConnectionId = "P100" }.SendToServer();
        CSharpExtensions.SendToServer(new ServerBase { type = MessageTypes.check_room, ConnectionId = "P100" });
        string play = net.server.ReadJson();
        string check = net.server.ReadJson();
        string roomCheck = net.server.ReadJson();

        Assert.StartsWith("{\"type\":\"place_chipR42\",\"ConnectionId\":\"\",\"CardsPlayedPos\":{\"x\":3", play);
        Assert.EndsWith(",\"Cardname\":\"JC\",\"playerId\":\"P100\",\"CardFromDeck\":\"\"}", play);
        Assert.Equal("{\"type\":\"server_check\",\"ConnectionId\":\"P100\"}", check);
        Assert.Equal("{\"type\":\"check_room\",\"ConnectionId\":\"P100\"}", roomCheck);
        Assert.Contains("Json sent :: " + check, net.log.Lines);
        // Static, so it would carry over into the next test if left set.
        LocalVariable.RoomID = "";
    }

    [Fact]
    public void EveryCatalogueRecordTravelsWithItsTypeString()
    {
        net.Connect();
        LocalVariable.RoomID = "R7";
        var plain = new (string type, ServerBase record)[]
        {
            (MessageTypes.ADD_SERVER_ID, new ServerBase { ConnectionId = "P100" }),
            (MessageTypes.server_check, new ServerBase { ConnectionId = "P100" }),
            (MessageTypes.find_room, new TableInfoRecieve { room_index = 2, isShuffle = true }),
            (MessageTypes.check_room, new AssignServerId { playerId = "P100", roomID = "2abc" }),
            (MessageTypes.create_room, new CreatePrivateRoom { entryfee = "500", isAudioChat = true }),
            (MessageTypes.join_room, new JoinPrivateRoom { roomId = "P200", balance = 1000 }),
            (MessageTypes.check_inbox, new ServerBase { ConnectionId = "P100" }),
            (MessageTypes.delete_request, new DeleteRequest { inboxID = 5, ConnectionId = "P100" }),
        };
        var scoped = new (string type, ServerBase record)[]
        {
            (MessageTypes.update_players, new PrivateRoomPlayers { players = [new PlayerData { playerName = "A" }] }),
            (MessageTypes.start_room, new PrivateroomStart()),
            (MessageTypes.table_info, new TableInfo { playerId = "P100" }),
            (MessageTypes.board_update, new ServerBase { ConnectionId = "P100" }),
            (MessageTypes.place_chip, new MadePlay { Cardname = "PASS" }),
            (MessageTypes.remove_chip, new ChipRemove { Cardname = "JD", ChipPos = new(1, 2) }),
            (MessageTypes.card_replace, new DeadCardReplace { CardToReplace = "2C", CardIndex = 3 }),
            (MessageTypes.player_left, new PlayerLeft { playerId = "P100" }),
            (MessageTypes.gameover, new ServerBase()),
        };

        foreach (var (type, record) in plain)
        {
            // sendJson takes the type from the record itself, whereas SendToRoom gets it as an
            // argument.
            record.type = type;
            ServerSendData.sendJson(record);
        }

        foreach (var (type, record) in scoped)
        {
            ServerSendData.SendToRoom(type, record);
        }

        // The third argument takes the place of RoomID, so the type becomes player_left2old
        // although the room is R7.
        ServerSendData.SendToRoom(MessageTypes.player_left, new PlayerLeft(), "2old");

        // Follows the send order: 8 plain, 9 scoped and the explicit room make 18 frames.
        var expected = plain.Select(r => r.type).Concat(scoped.Select(r => r.type + "R7")).Append("player_left2old");
        foreach (string type in expected)
        {
            string json = net.server.ReadJson();
            Assert.StartsWith("{\"type\":\"" + type + "\",\"ConnectionId\":", json);
        }

        LocalVariable.RoomID = "";
    }

    [Fact]
    public void JsonIsRoutedWithItsWholeTextToPermanentListeners()
    {
        var got = new List<string>();
        // Unlike Listen, this registration isn't tied to the current screen.
        ServerResponseHandler.AddServerResposeListner1("serverid", got.Add);
        net.Connect();
        string json = "{\"type\":\"serverid\",\"ConnectionId\":\"\",\"playerId\":\"P100\",\"roomID\":\"7x\"}";

        net.server.Write(FakeGameServer.Json(json));
        net.PumpUntil(() => got.Count == 1, "serverid");

        Assert.Equal([json], got);
    }
}
