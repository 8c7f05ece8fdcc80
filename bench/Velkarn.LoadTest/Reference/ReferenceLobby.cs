namespace Velkarn.LoadTest.Reference;

/// <summary>The reference relay's message switch and its matchmaking: two players who ask for a room share one.</summary>
public sealed class ReferenceLobby(ThinkClock clock, int turnGapMs = 300)
{
    private readonly object gate = new();
    private ReferencePeer? waiting;
    private int rooms;

    public void OnMessage(ReferencePeer peer, ReadOnlySpan<byte> json)
    {
        ReadOnlySpan<byte> type = ReferenceMessages.TypeOf(json);
        if (type.StartsWith("place_chip"u8))
        {
            peer.Room?.OnPlay(peer, json);
        }
        else if (type.StartsWith("card_replace"u8))
        {
            peer.Room?.OnReplace(peer, json);
        }
        else if (type.StartsWith("table_info"u8))
        {
            peer.Room?.OnTableRequest(peer);
        }
        else if (type.SequenceEqual("find_room"u8))
        {
            FindRoom(peer, ReferenceMessages.IntField(json, "\"room_time\":"u8, 30));
        }
        else if (type.SequenceEqual("ADD_SERVER_ID"u8))
        {
            peer.Id = ReferenceMessages.Ascii(ReferenceMessages.StringField(json, "\"ConnectionId\":\""u8));
            Span<byte> buffer = stackalloc byte[256];
            var frame = new JsonFrame(buffer);
            frame.Raw("{\"type\":\"serverid\",\"playerId\":\""u8);
            frame.Text(peer.Id);
            frame.Raw("\",\"success\":true}"u8);
            peer.Send(frame.Done());
        }
    }

    public void Gone(ReferencePeer peer)
    {
        lock (gate)
        {
            if (waiting == peer)
            {
                waiting = null;
            }
        }

        peer.Room?.Leave(peer);
    }

    private void FindRoom(ReferencePeer peer, int turnSeconds)
    {
        ReferencePeer? first;
        int number;
        lock (gate)
        {
            if (waiting is null || waiting == peer)
            {
                waiting = peer;
                return;
            }

            first = waiting;
            waiting = null;
            number = ++rooms;
        }

        new ReferenceRoom("R" + number, first, peer, clock, turnSeconds, turnGapMs).Open();
    }
}
