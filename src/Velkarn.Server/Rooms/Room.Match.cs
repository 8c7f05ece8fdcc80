/*
 * Runs one dealt match from seating to closing. StartMatch fills the seats and leaves the room in
 * Starting until every human has asked for the table or the start deadline passes; BeginFirstTurn
 * then hands over to the turn cycle, which calls back through ITurnSeats to show clocks, move bots
 * and time out seats. Human requests pass PlayingSeat before they reach the Apply methods, while
 * bot moves go to those directly, and a move the match accepts is recorded and relayed. After a
 * play, AfterPlay passes the turn or finishes the match. The phase decides whom Broadcast and
 * HumanIds reach, so the order of setting it and sending matters.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Rules.Replay;

namespace Velkarn.Server.Rooms;

// Dealing, turns, plays and the end of the match.
public sealed partial class Room : ITurnSeats
{
    /// <summary>
    /// Serves the first deal and a rematch alike, so state left from an earlier match is replaced
    /// here. The order of the list becomes the seat order: the first entry is seat 0, and that
    /// index is used for seats, seatBots and the turn cycle.
    /// </summary>
    private void StartMatch(List<PlayerData> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            PlayerData seat = list[i];
            seat.PlayerIndex = i;
            if (seat.isBot)
            {
                seat.playerName = BotNames.Name(i);
                seat.playerServerId = BotNames.ServerId(i);
            }
        }

        seats.Clear();
        // Seats and match are built from the same PlayerData objects, so the list must be
        // complete, with indexes and bot names set, before this point.
        seats.AddRange(list.Select(p => new SeatState(p)));
        // A fresh array drops the bots of an earlier match; BotFor fills each slot when it is
        // first needed.
        seatBots = new IMatchBot?[list.Count];
        thinking = new BotThinking((seat, e) => context.Log.Warn($"room {Code}: the bot of seat {seat} could not decide: {e.Message}"));
        seenCards.Clear();
        match = new Match(Settings.Format, Settings.SequenceCount, list, Settings.Shuffled, rng, context.Options.DeckTop);
        recorder = new MatchRecorder(match, Settings.IsPrivate ? "private" : "online", Settings.Shuffled);
        turns = new TurnCycle(match, this, new TurnTimings
        {
            TurnSeconds = Settings.TurnSeconds,
            ClockIntervalMs = (long)context.Options.ClockInterval.TotalMilliseconds,
            BotMoveDelayMs = (long)context.Options.BotMoveDelay.TotalMilliseconds,
            TurnGapMs = (long)context.Options.TurnGap.TotalMilliseconds,
        });
        botFillAt = 0;
        // Must be set before HumanIds is called below: in Lobby it lists the members, in later
        // phases the seats.
        phase = RoomPhase.Starting;
        Metrics.ServerMetrics.MatchStarted();
        // Upper limit on the wait for table requests. When it falls due, OnTimer starts the first
        // turn even if some player has not asked.
        startAt = After(context.Options.MatchStartTimeout);

        var start = new ServerBase { type = Settings.IsPrivate ? MessageTypes.private_success : MessageTypes.mul_success };
        byte[] frame = Settings.IsPrivate
            ? Connections.ServerFrames.Record(start)
            : Connections.ServerFrames.Record(new RoomJoinSuccess { type = MessageTypes.mul_success, roomId = Code });
        List<string> humans = HumanIds().ToList();
        foreach (string id in humans)
        {
            // The id is tied to this room before the frame goes out, so the room is already known
            // as the player's when the client answers.
            context.Rooms.Seat(id, this);
            context.Delivery.Send(id, frame);
        }

        context.Rooms.MatchDealt(this, humans);
        ShowSpectatorsTheDeal();

        context.Log.Info($"room {Code}: match dealt, {Settings.Format}, seats " +
                         string.Join(", ", seats.Select(s => $"{s.Id}:{s.Player.PlayerTeam}" + (s.IsBot ? ":" + BotLevels.FromNumber(s.Player.botLevel) : ""))));
        // With nobody to play for, the room ends at once; the phase is Starting, so Close counts
        // the match as abandoned.
        if (!HumanIds().Any())
        {
            Close("no players");
        }
    }

    /// <summary>
    /// Doubles as the ready signal: the last human to ask for the table starts the first turn from
    /// here, without waiting for startAt.
    /// </summary>
    private void AnswerTableInfo(string sender)
    {
        int index = SeatOf(sender);
        if (match is null || index < 0)
        {
            Refuse(sender, "table_info", "not seated in this match");
            return;
        }

        Send(sender, new TableInfo
        {
            type = MessageTypes.table_info,
            players = SeatsAsSeenBy(sender),
            StartToken = Code,
            roomId = Code,
            playerId = sender,
            BoardData = new List<string>(match.Layout),
        });

        seats[index].HasTable = true;
        // Bots and departed players never ask, so they count as ready. The phase check keeps a
        // repeated request during play from starting the turns again.
        if (phase == RoomPhase.Starting && seats.All(s => s.IsBot || s.Left || s.HasTable))
        {
            BeginFirstTurn();
        }
    }

    private void AnswerBoardUpdate(string sender)
    {
        if (match is null || SeatOf(sender) < 0)
        {
            Refuse(sender, "board_update", "not seated in this match");
            return;
        }

        SendBoard(sender);
    }

    /// <summary>The board and the seats as the viewer may see them (a spectator holds no seat, so no hand).</summary>
    private void SendBoard(string sender)
    {
        // Callers check that a match exists before they come here.
        Match current = match!;
        var board = new List<string>(BoardCells.Count);
        // Cells go out as one flat list, row by row: the cell at row 2, column 3 has index 2 *
        // Size + 3. Clients depend on this order.
        for (int row = 0; row < BoardLayout.Size; row++)
        {
            for (int column = 0; column < BoardLayout.Size; column++)
            {
                board.Add(RecordJson.ToJson(current.Cells.Record(row, column)));
            }
        }

        // A team with no entry in the dictionary is reported with 0 sequences.
        Dictionary<CellState, int> counts = current.Core.TeamSequenceCount;
        Send(sender, new BoardUpdate
        {
            type = MessageTypes.board_update,
            players = SeatsAsSeenBy(sender),
            StartToken = Code,
            roomId = Code,
            playerId = sender,
            game_board = board,
            Team1SequenceCount = counts.GetValueOrDefault(CellState.Team1),
            Team2SequenceCount = counts.GetValueOrDefault(CellState.Team2),
            Team3SequenceCount = counts.GetValueOrDefault(CellState.Team3),
            Team4SequenceCount = counts.GetValueOrDefault(CellState.Team4),
        });
    }

    /// <summary>
    /// Reached from the last table request, from a departure that leaves only ready seats, or from
    /// the start deadline. Clearing startAt takes that deadline out of the room's timer.
    /// </summary>
    private void BeginFirstTurn()
    {
        phase = RoomPhase.Playing;
        startAt = 0;
        context.Log.Info($"room {Code}: first turn");
        // The lowest seat that has not left opens, so a player who went away during Starting does
        // not hold up the first turn.
        turns!.Start(seats.FindIndex(s => !s.Left), context.NowMs);
    }

    int ITurnSeats.SeatCount => seats.Count;

    bool ITurnSeats.IsBot(int seat) => seats[seat].IsBot;

    /// <summary>
    /// Bots take turns like anyone else; only a departed seat is passed over.
    /// </summary>
    bool ITurnSeats.TakesTurns(int seat) => !seats[seat].Left;

    void ITurnSeats.ShowClock(int seat, int secondsLeft)
    {
        SeatState player = seats[seat];
        // One record per room, refilled each second: it is encoded at once and never kept.
        clock.type = MessageTypes.clock;
        clock.PlayerId = player.Id;
        clock.ClockTime = secondsLeft;
        clock.Totaltime = Settings.TurnSeconds;
        clock.PlayerName = player.Player.playerName;
        clock.deckCount = match!.DeckCount;
        Broadcast(clock);
        // Only the clock showing the full turn time starts a search: with 30-second turns the call
        // with 30 does, the one with 29 does not. This gives the bot the time until its move is
        // due.
        if (secondsLeft == Settings.TurnSeconds && player.IsBot)
        {
            StartSearching(seat);
        }
    }

    void ITurnSeats.PlayBot(int seat) => PlayBotTurn(seat);

    /// <summary>
    /// Returns false when the player was removed: LeaveMatch has then already ended the turn, the
    /// match or the room, and the timeout needs no record of its own here. True means an ordinary
    /// missed turn.
    /// </summary>
    bool ITurnSeats.TurnTimedOut(int index)
    {
        SeatState seat = seats[index];
        // Counts misses in a row, since AfterPlay resets the number: two misses and a play start
        // again from 0, while a third miss removes the player. Exchanging a dead card does not
        // reset it. Bots are not counted.
        if (!seat.IsBot && ++seat.MissedTurns >= MaxMissedTurns)
        {
            context.Log.Info($"room {Code}: {seat.Id} removed after {MaxMissedTurns} turns without a play");
            LeaveMatch(seat.Id, removed: true);
            return false;
        }

        recorder?.TimedOut(index);
        return true;
    }

    /// <summary>The seat of a human play, or -1 (logged) when it is not that player's move to make.</summary>
    private int PlayingSeat(string sender, string what)
    {
        int index = SeatOf(sender);
        // The order of the tests matters: the index is checked before it is used on seats, and
        // turns is consulted only once the phase is Playing. A null result means the play may go
        // ahead.
        string? why = match is null || phase != RoomPhase.Playing ? $"room is {phase}"
            : index < 0 ? "not seated here"
            : seats[index].Left ? "has left"
            : turns!.PlayRefusal(index);
        if (why is not null)
        {
            Refuse(sender, what, why);
            return -1;
        }

        return index;
    }

    private void OnPlace(string sender, MadePlay play)
    {
        // A plain play comes here straight from the queue, past the spectators' own handling.
        if (IsSpectator(sender))
        {
            OnSpectatorMessage(sender, MessageTypes.place_chip);
            return;
        }

        int seat = PlayingSeat(sender, "place_chip");
        if (seat >= 0)
        {
            ApplyPlace(seat, play);
        }
    }

    private void OnRemove(string sender, ChipRemove play)
    {
        int seat = PlayingSeat(sender, "remove_chip");
        if (seat >= 0)
        {
            ApplyRemove(seat, play);
        }
    }

    private void OnReplace(string sender, DeadCardReplace request)
    {
        int seat = PlayingSeat(sender, "card_replace");
        if (seat >= 0)
        {
            ApplyReplace(seat, request);
        }
    }

    /// <summary>
    /// Relays the play as the engine applied it: only its card and position are taken from the request. The
    /// request is the room's own once handed over, so it is rewritten into the relay rather than copied.
    /// </summary>
    private bool ApplyPlace(int seat, MadePlay request)
    {
        string card = request.Cardname ?? string.Empty;
        System.Numerics.Vector2 pos = request.CardsPlayedPos;
        MadePlay play = request;
        play.type = MessageTypes.place_chip;
        play.ConnectionId = string.Empty;
        // A pass has no target cell, so whatever position came with it is dropped before the match
        // and the relay see it.
        play.CardsPlayedPos = PlayRules.IsPass(card) ? default : pos;
        play.Cardname = card;
        play.playerId = seats[seat].Id;
        // Cleared so that nothing the sender put there can pass for a drawn card; after TryPlace
        // the field is read as the draw.
        play.CardFromDeck = string.Empty;
        // Null means accepted. On an error the method leaves before the seen cards, the recorder
        // or the other players learn of the move.
        string? error = match!.TryPlace(seat, play);
        if (error is not null)
        {
            Refuse(seats[seat].Id, $"place_chip {card} at {pos}", error);
            return false;
        }

        // Bots judge from seenCards, so it takes in a card only when the play really uses one up.
        if (PlayRules.SpendsCard(card))
        {
            seenCards.Saw(card);
        }

        recorder?.Placed(seat, play);
        // Relayed before AfterPlay, which may end the match and send the result; screens thus get
        // the last move first.
        Relay(play, seats[seat].Id, play.CardFromDeck, static (p, draw) => p.CardFromDeck = draw);
        AfterPlay(seat);
        return true;
    }

    /// <summary>
    /// Same course as ApplyPlace, but the record is built anew, with only the card and position
    /// taken from the request. False means refused, with nothing changed for the other players.
    /// </summary>
    private bool ApplyRemove(int seat, ChipRemove request)
    {
        string card = request.Cardname ?? string.Empty;
        System.Numerics.Vector2 pos = request.ChipPos;
        var play = new ChipRemove
        {
            type = MessageTypes.remove_chip,
            Cardname = card,
            ChipPos = pos,
            playerId = seats[seat].Id,
        };
        string? error = match!.TryRemove(seat, play);
        if (error is not null)
        {
            Refuse(seats[seat].Id, $"remove_chip {card} at {pos}", error);
            return false;
        }

        if (PlayRules.SpendsCard(card))
        {
            seenCards.Saw(card);
        }

        recorder?.Removed(seat, play);
        Relay(play, seats[seat].Id, play.CardFromDeck, static (p, draw) => p.CardFromDeck = draw);
        AfterPlay(seat);
        return true;
    }

    /// <summary>
    /// Swaps a dead card without using up the turn: AfterPlay is not called, so the same seat still
    /// has its play to make.
    /// </summary>
    private void ApplyReplace(int seat, DeadCardReplace request)
    {
        string card = request.CardToReplace ?? string.Empty;
        // Checked before the match is touched, as a second exchange in the same turn must not
        // reach the hand or the deck.
        if (turns!.Exchanged)
        {
            Refuse(seats[seat].Id, "card_replace", "one dead card per turn");
            return;
        }

        var replace = new DeadCardReplace
        {
            type = MessageTypes.card_replace,
            ConnectionId = seats[seat].Id,
            CardToReplace = card,
            CardIndex = request.CardIndex,
        };
        string? error = match!.TryReplace(seat, replace);
        if (error is not null)
        {
            Refuse(seats[seat].Id, $"card_replace {card}", error);
            return;
        }

        // Tells the turn cycle that this turn's exchange is spent; Exchanged is what the check
        // above and the bots' mayExchange read.
        turns.AfterExchange();
        // The old card counts as seen only when a replacement came back.
        if (replace.ReplacedCard.Length > 0)
        {
            seenCards.Saw(card);
        }

        recorder?.Exchanged(seat, replace);
        Relay(replace, seats[seat].Id, replace.ReplacedCard, static (r, draw) => r.ReplacedCard = draw);
    }

    /// <summary>
    /// The seats as one member may see them: its own hand, everyone else's left empty, so no client
    /// learns a card it does not hold.
    /// </summary>
    private List<PlayerData> SeatsAsSeenBy(string viewer) =>
        seats.Select(s => s.Id == viewer ? s.Player : WithoutHand(s.Player)).ToList();

    /// <summary>
    /// Builds a new object, because blanking the hand on the seat's own PlayerData would take the
    /// cards from the player. A field not copied here reaches the other viewers with its default
    /// value, which is how the hand is withheld.
    /// </summary>
    private static PlayerData WithoutHand(PlayerData seat) => new()
    {
        playerName = seat.playerName,
        playerServerId = seat.playerServerId,
        playerFbId = seat.playerFbId,
        PlayerIndex = seat.PlayerIndex,
        PlayerTeam = seat.PlayerTeam,
        isBot = seat.isBot,
        avatarId = seat.avatarId,
        botLevel = seat.botLevel,
    };

    /// <summary>
    /// The play with its drawn card to the player who drew it, and without it to everyone else: the same
    /// record is encoded twice, its drawn card blanked for the second (the frames are copies).
    /// </summary>
    private void Relay<T>(T play, string drawer, string drawn, Action<T, string> setDrawn) where T : ServerBase
    {
        Send(drawer, play);
        // The blanking must come after the drawer's copy and before the broadcast, which also goes
        // to spectators.
        setDrawn(play, string.Empty);
        Broadcast(play, except: drawer);
        // Puts the draw back, so the record is whole again for any holder of the same object.
        setDrawn(play, drawn);
    }

    /// <summary>
    /// Ends every accepted placement or removal, by human or bot. It either finishes the match or
    /// lets the turn cycle move on, never both.
    /// </summary>
    private void AfterPlay(int seat)
    {
        seats[seat].MissedTurns = 0;
        if (match!.Outcome.IsOver)
        {
            if (match.Outcome.Kind == MatchOutcomeKind.Draw)
            {
                // The screens see only their own hand, so a draw of dead hands is theirs to learn from here.
                Broadcast(new ServerBase { type = MessageTypes.gameover });
            }

            Metrics.ServerMetrics.MatchFinished();
            Finish();
            return;
        }

        turns!.AfterPlay(context.NowMs);
    }

    private void PlayBotTurn(int current)
    {
        SeatState seat = seats[current];
        // A bot's move can fall due after the match has ended, and must then do nothing.
        if (phase != RoomPhase.Playing)
        {
            return;
        }

        BotDecision decision = BotDecisionFor(current);
        BotPlay bot = BotPlay.From(decision, seat.Id);
        // The exchange goes first, while the turn is still open; the play that follows ends it.
        // The index is looked up in the hand as it stands now.
        if (bot.Exchange is { } exchange)
        {
            exchange.CardIndex = seat.Player.playerCards.IndexOf(exchange.CardToReplace);
            ApplyReplace(current, exchange);
        }

        // A decision holds either a removal or a placement, so Placement is present when there is
        // no removal.
        bool done = bot.Removal is { } removal ? ApplyRemove(current, removal) : ApplyPlace(current, bot.Placement!);
        if (!done)
        {
            // A refused bot move falls back to a pass, so the seat does not sit out its whole
            // clock.
            ApplyPlace(current, BotPlay.Pass(seat.Id).Placement!);
        }
    }

    /// <summary>A searching bot starts on the view of its turn's first clock; the others decide when their move is due.</summary>
    private void StartSearching(int seat)
    {
        IMatchBot bot = BotFor(seat);
        if (bot.Level == BotLevel.Hard)
        {
            // The search runs on while the room keeps working, so it gets its own copy of the seen
            // cards and its own board. Seat and turn number label the result, and BotDecisionFor
            // asks for it by the same pair.
            thinking!.Start(bot, BotView.Of(match!, seat, seenCards.Copy(), ownBoard: true), seat, turns!.TurnNumber);
        }
    }

    private BotDecision BotDecisionFor(int seat)
    {
        // Read when the move is due rather than when the search began, since the exchange may have
        // been used in between.
        bool mayExchange = !turns!.Exchanged;
        IMatchBot bot = BotFor(seat);
        if (bot.Level != BotLevel.Hard)
        {
            // Decide finishes before anything else changes in the room, so it can read the live
            // seenCards without a copy.
            return bot.Decide(BotView.Of(match!, seat, seenCards, mayExchange));
        }

        if (thinking!.Take(seat, turns.TurnNumber) is { } ready)
        {
            // The search started with the turn and may name a dead card to exchange; that part is
            // dropped once the exchange is spent, and the rest of the decision stands.
            if (!mayExchange)
            {
                ready.DeadCardName = "";
            }

            return ready;
        }

        context.Log.Info($"room {Code}: the search of seat {seat} is not in; the evaluator plays");
        return thinking.Fallback(BotView.Of(match!, seat, seenCards, mayExchange));
    }

    /// <summary>The seat's bot, made on its first turn at the seat's level (a departed player's seat plays Easy).</summary>
    private IMatchBot BotFor(int seat)
    {
        BotLevel level = BotLevels.FromNumber(seats[seat].Player.botLevel);
        // Kept for the whole match once made. StartMatch renews the array, so a rematch makes new
        // bots.
        return seatBots[seat] ??= MatchBots.Create(level, BotBudget.Server with { Time = context.Options.BotThinkBudget });
    }

    /// <summary>
    /// What leaving means depends on the phase. A closed room has no case, so a late departure does
    /// nothing.
    /// </summary>
    private void OnPlayerLeft(string sender)
    {
        switch (phase)
        {
            case RoomPhase.Lobby when Settings.IsPrivate:
                LeavePrivateLobby(sender);
                break;
            case RoomPhase.Lobby:
                context.Tables.Withdraw(sender);
                break;
            case RoomPhase.Starting or RoomPhase.Playing:
                LeaveMatch(sender, removed: false);
                break;
            case RoomPhase.Finished:
                int index = SeatOf(sender);
                if (index >= 0 && !seats[index].Left)
                {
                    // Runs while Left is still false, so the leaver is still among those told that
                    // the offer is off.
                    RematchLeaver(sender);
                    seats[index].Left = true;
                    context.Rooms.Unseat(sender, this);
                    // Those still on the result screen follow departures too (a private admin's ends the voice channel).
                    Broadcast(new PlayerLeft { type = MessageTypes.player_left, playerId = sender });
                    if (!HumanIds().Any())
                    {
                        Close("every player left");
                    }
                }

                break;
        }
    }

    /// <summary>
    /// The others are told first, then the member is dropped, and those who remain get a fresh
    /// lobby table. The room does not outlive its admin.
    /// </summary>
    private void LeavePrivateLobby(string sender)
    {
        if (!IsMember(sender))
        {
            return;
        }

        Broadcast(new PlayerLeft { type = MessageTypes.player_left, playerId = sender }, except: sender);
        // Must precede the Close below: Close announces the admin's departure only while the admin
        // is still a member, so the notice is not sent twice.
        members.RemoveAll(m => m.playerServerId == sender);
        context.Log.Info($"room {Code}: {sender} left the lobby");
        if (sender == Settings.AdminId)
        {
            Close("admin left");
            return;
        }

        SendLobbyTable();
    }

    /// <summary>
    /// Shared by players who leave and players removed for missed turns. After marking the seat it
    /// picks one outcome: close, abandon, start the first turn, end the current turn, or simply
    /// play on.
    /// </summary>
    private void LeaveMatch(string playerId, bool removed)
    {
        int index = SeatOf(playerId);
        // A second report of the same departure stops here, so nothing is announced or counted
        // twice.
        if (index < 0 || seats[index].Left)
        {
            return;
        }

        var left = new PlayerLeft { type = MessageTypes.player_left, playerId = playerId };
        if (removed)
        {
            // The removed player is told too: its screen explains why it is back in the menu.
            Send(playerId, left);
        }

        // Set before the broadcast and the counts below, which all skip departed seats; a removed
        // player therefore gets the notice only from the Send above.
        seats[index].Left = true;
        context.Rooms.Unseat(playerId, this);
        Broadcast(left);
        context.Log.Info($"room {Code}: {playerId} left the match{(removed ? " (inactive)" : string.Empty)}");

        // Bots still in play keep their team alive. If seats of Team1, Team2 and Team1 lose the
        // middle one, one team is left and wins.
        var teamsLeft = seats.Where(s => !s.Left).Select(s => s.Player.PlayerTeam).Distinct().ToList();
        if (!HumanIds().Any())
        {
            Close("every player left");
        }
        else if (Settings.IsPrivate || teamsLeft.Count < 2)
        {
            // A private match ends at any departure. With two teams still present there is no
            // single survivor, so Empty is passed in place of a winner.
            match!.Abandon(teamsLeft.Count == 1 ? teamsLeft[0] : CellState.Empty);
            Metrics.ServerMetrics.MatchAbandoned();
            Finish(abandoned: true);
        }
        else if (phase == RoomPhase.Starting && seats.All(s => s.IsBot || s.Left || s.HasTable))
        {
            // The leaver may have been the only one still to ask for the table.
            BeginFirstTurn();
        }
        else if (phase == RoomPhase.Playing && index == turns!.Current && !turns.Played)
        {
            // The turn of a player who left ends without a play, as a timeout would.
            recorder?.TimedOut(index);
            turns.EndTurn(context.NowMs);
        }
    }

    private void Finish(bool abandoned = false)
    {
        // Remembered before the phase changes: a match abandoned while Starting has no turns to
        // show, so no record is sent for it.
        bool wasPlaying = phase == RoomPhase.Playing;
        phase = RoomPhase.Finished;
        startAt = 0;
        turns?.Stop();
        foreach (SeatState seat in seats)
        {
            // Frees the ids for other rooms while the seats list itself stays, as the result
            // screen and a rematch still need it.
            context.Rooms.Unseat(seat.Id, this);
        }

        closeAt = After(context.Options.FinishedRoomLinger);
        MatchOutcome outcome = match!.Outcome;
        context.Log.Info($"room {Code}: match over, " +
                         (outcome.Kind == MatchOutcomeKind.Win ? outcome.WinText : "draw"));
        if (wasPlaying)
        {
            SendRecord(abandoned);
        }

        // Comes last because it may move closeAt, set above, to a later time.
        OfferRematch();
    }

    /// <summary>
    /// The finished match's record to every player still at the table, each copy naming the receiver's seat.
    /// Sent after the result, so the hands it shows can no longer help anyone.
    /// </summary>
    private void SendRecord(bool abandoned)
    {
        if (recorder is null)
        {
            return;
        }

        MatchRecord record = recorder.Finish(context.Time.GetUtcNow().ToUnixTimeMilliseconds(), abandoned: abandoned);
        // A recorder is finished once; clearing it makes a second call return early.
        recorder = null;
        FinishedRecord = record;
        for (int i = 0; i < seats.Count; i++)
        {
            SeatState seat = seats[i];
            if (seat.IsBot || seat.Left)
            {
                continue;
            }

            // One object is changed and written out for each receiver. With humans in seats 0 and
            // 2 and a bot in 1, two copies go out, naming 0 and 2.
            record.LocalSeat = i;
            Send(seat.Id, new MatchRecordMessage { type = MessageTypes.match_record, roomId = Code, record = MatchRecordJson.Write(record) });
        }

        // FinishedRecord is this same object and must end up naming no local seat.
        record.LocalSeat = -1;
    }

    /// <summary>
    /// Can be called from any phase and more than once; only the first call acts. Completion is
    /// signalled later, by the drain that finds the room closed.
    /// </summary>
    private void Close(string reason)
    {
        if (phase == RoomPhase.Closed)
        {
            return;
        }

        if (phase == RoomPhase.Lobby && Settings.IsPrivate && IsMember(Settings.AdminId))
        {
            // A waiting lobby learns of its end only through its admin's departure.
            Broadcast(new PlayerLeft { type = MessageTypes.player_left, playerId = Settings.AdminId }, except: Settings.AdminId);
        }

        // Sent before the phase changes, because Broadcast reaches lobby members only while the
        // phase is still Lobby.
        Broadcast(new ServerBase { type = MessageTypes.Close_Room });
        // A finished match was already counted when it ended, so only one cut short is counted
        // here.
        if (phase is RoomPhase.Starting or RoomPhase.Playing)
        {
            Metrics.ServerMetrics.MatchAbandoned();
        }

        phase = RoomPhase.Closed;
        foreach (SeatState seat in seats)
        {
            context.Rooms.Unseat(seat.Id, this);
        }

        context.Rooms.Remove(this);
        if (Settings.Table is { } table)
        {
            context.Tables.Forget(table, Code);
        }

        // Zero cancels the room's timer.
        context.RoomTimers.Schedule(this, 0);
        // Refuses new work. Commands already queued are not handled either, as the drain loop
        // stops at a closed phase.
        StopQueue();
        context.Log.Info($"room {Code}: closed ({reason})");
    }
}
