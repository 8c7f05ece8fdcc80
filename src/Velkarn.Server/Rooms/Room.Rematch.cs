/*
 * Offers the finished table another match and deals it once all the humans accept. Finish calls
 * OfferRematch, answers arrive through OnRematch, and the offer ends in DealRematch or, after a
 * refusal, a departure or the deadline, in EndRematch. The offer and its deadline are set and
 * cleared together with closeAt, which keeps the room open long enough for the answers.
 */
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Rooms;

// The rematch offer after a result: same seats, teams and settings, a new deal.
public sealed partial class Room
{
    /// <summary>
    /// Null whenever no offer is open.
    /// </summary>
    private RematchOffer? rematch;
    /// <summary>
    /// The deadline as OnTimer polls it; 0 means none.
    /// </summary>
    private long rematchAt;

    /// <summary>Keeps the seats for a rematch when every human is still at the table.</summary>
    private void OfferRematch()
    {
        // A table of bots alone, or one that a human has already left, gets no offer.
        if (!seats.Any(s => !s.IsBot) || seats.Any(s => !s.IsBot && s.Left))
        {
            return;
        }

        rematchAt = After(context.Options.RematchWindow);
        rematch = new RematchOffer(rematchAt, seats.Where(s => !s.IsBot).Select(s => s.Id).ToList());
        // The room must outlast the offer: with 60 seconds of lingering and a 90-second window it
        // stays for 90. If both fall due in one tick, OnTimer handles the rematch first and
        // EndRematch then moves closeAt on.
        closeAt = Math.Max(closeAt, rematchAt);
        TellRematch(open: true, string.Empty);
    }

    private void OnRematch(string sender, RematchRequest request)
    {
        int index = SeatOf(sender);
        if (index < 0 || seats[index].Left)
        {
            Refuse(sender, "rematch", "not seated at this table");
            Send(sender, RematchReply(open: false, "You have no seat at this table."));
            return;
        }

        // Asking about a rematch shows that this client knows the notices, so it receives them
        // from now on.
        audience.Listen(sender);
        if (rematch is null)
        {
            Send(sender, RematchReply(open: false, phase == RoomPhase.Finished ? "The rematch is off." : string.Empty));
            return;
        }

        string name = seats[index].Player.playerName;
        switch (request.action)
        {
            // This guarded case must stand before the plain Accept. With a fee of 100, a balance
            // of 99 ends the offer for everyone and 100 goes on. The sender gets its own message
            // and is left out of the general one.
            case RematchRequest.Accept when request.balance < EntryFeeCoins():
                Send(sender, RematchReply(open: false, "Insufficient Balance."));
                EndRematch($"{name} does not have the entry fee; no rematch.", except: sender);
                break;
            case RematchRequest.Accept:
                // True once the last missing player has accepted; until then the others are shown
                // who has.
                if (rematch.Accept(sender))
                {
                    DealRematch();
                }
                else
                {
                    TellRematch(open: true, string.Empty);
                }

                break;
            case RematchRequest.Decline:
                EndRematch($"{name} declined the rematch.");
                break;
            default:
                // Any other action only asks for the current state and changes nothing.
                Send(sender, RematchReply(open: true, string.Empty));
                break;
        }
    }

    private void RematchTimedOut()
    {
        if (rematch is not null && phase == RoomPhase.Finished)
        {
            EndRematch("Not everyone accepted the rematch in time.");
        }
    }

    /// <summary>A departure from the result screen ends the offer for everyone.</summary>
    private void RematchLeaver(string playerId)
    {
        if (rematch is not null)
        {
            int index = SeatOf(playerId);
            EndRematch($"{(index >= 0 ? seats[index].Player.playerName : playerId)} left; no rematch.");
        }
    }

    private void EndRematch(string why, string? except = null)
    {
        // Cleared before the notice is built, so the notice shows the offer closed, with no time
        // left.
        rematch = null;
        rematchAt = 0;
        // The seats are free again: the room lingers only as any finished room does.
        closeAt = After(context.Options.FinishedRoomLinger);
        TellRematch(open: false, why, except);
        context.Log.Info($"room {Code}: rematch off ({why})");
    }

    private void DealRematch()
    {
        rematch = null;
        rematchAt = 0;
        // Essential: OnTimer closes the room on closeAt whatever the phase, so an old deadline
        // would end the new match midway.
        closeAt = 0;
        // Seat order, teams and bot levels carry over. Bots get a blank record that StartMatch
        // names again, and the list is complete before StartMatch clears the seats it came from.
        var list = seats.Select(s => s.IsBot
            ? new PlayerData { isBot = true, PlayerTeam = s.Player.PlayerTeam, botLevel = s.Player.botLevel }
            : Copy(s.Player)).ToList();
        var dealt = RematchReply(open: false, string.Empty);
        dealt.dealt = true;
        BroadcastToListeners(dealt);
        context.Log.Info($"room {Code}: rematch accepted by every player");
        StartMatch(list);
    }

    private void TellRematch(bool open, string why, string? except = null) =>
        BroadcastToListeners(RematchReply(open, why), except);

    private RematchState RematchReply(bool open, string why) => new()
    {
        type = MessageTypes.rematch_state,
        roomID = Code,
        open = open && rematch is not null,
        accepted = rematch?.Accepted.ToList() ?? new List<string>(),
        secondsLeft = rematch is null ? 0 : (int)Math.Ceiling(Math.Max(0, rematch.Deadline - context.NowMs) / 1000.0),
        msg = why,
    };

    /// <summary>To the seated players that asked for the newer notices, and to spectators.</summary>
    private void BroadcastToListeners(object record, string? except = null)
    {
        using Connections.PooledFrame frame = Connections.ServerFrames.Encode(record);
        foreach (string id in HumanIds())
        {
            if (id != except && audience.Listens(id))
            {
                context.Delivery.Send(id, frame.Span);
            }
        }

        // Spectators need not have asked: joining the audience is enough.
        foreach (string id in audience.Spectators)
        {
            if (id != except)
            {
                context.Delivery.Send(id, frame.Span);
            }
        }
    }
}
