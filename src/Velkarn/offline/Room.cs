using System.Collections;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Replay;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Stands in for the game server in a match against bots: seats the local player and the bots, deals,
/// runs the turns on the shared turn cycle and referees every play through the match engine the server
/// runs. An accepted play goes to all seats as the same records the server would send; a refused one is
/// logged and changes nothing. The engine's outcome, decided after every placement, removal and pass,
/// ends the match.
/// </summary>
public class Room : Behaviour, ITurnSeats
{
    sealed class State
    {
        public Room? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static Room? instance { get => S.instance; set => S.instance = value; }

    public PlayerData[] PlayersInRoom = [];
    public BotAIOffline? botLogic;
    public int Roomindex;
    public bool isGameOver;
    public List<string> CardDeck = new(SequenceCards.CardDeck);

    /// <summary>The referee of the match; made when the room closes and deals.</summary>
    public MatchEngine? Engine;

    TurnCycle? turns;

    /// <summary>The bots above Easy and the cards they have seen; null while the bots play Easy.</summary>
    public OfflineBotSeats? LevelBots { get; private set; }
    MatchRecorder? recorder;
    readonly MatchDeck undealt = new();

    /// <summary>The match deck (empty until the deal).</summary>
    public MatchDeck Deck => Engine?.Deck ?? undealt;

    /// <summary>The match deck; its front is the top.</summary>
    public List<string> TwoCardDeck => Deck.TwoCardDeck;
    public int CardsToDistributeToEachPlayer = MatchFormats.DefaultHandSize;
    public GameType Game_Type;

    /// <summary>The teams of every format, in team order.</summary>
    public Dictionary<GameType, CellState[]> TeamSelectionArrays = new();

    /// <summary>Seat whose turn it is.</summary>
    public int CurrentPlayerIndex => turns?.Current ?? 0;

    /// <summary>The current seat has placed, removed or passed in this turn.</summary>
    public bool PlayerMadeplay => turns?.Played ?? false;

    /// <summary>The clock value shown last in this turn.</summary>
    public int clocktime => turns?.ClockLeft ?? 0;

    public int TotalTime => turns?.Timings.TurnSeconds ?? LocalVariable.RoomTime;

    public string currentplayerId => turns is { Running: true } t ? PlayersInRoom[t.Current].playerServerId : "";

    public string playername => turns is { Running: true } t ? PlayersInRoom[t.Current].playerName : "";

    /// <summary>The turn pace of the local host: first clock at once, ticks of a second, a bot one second in,
    /// a play noticed at the next tick and the next turn half a second after that.</summary>
    public static TurnTimings Timings(int turnSeconds) => new()
    {
        TurnSeconds = turnSeconds,
        ClockIntervalMs = 1000,
        BotMoveDelayMs = 1000,
        TurnGapMs = 500,
        PlayNoticedAtTick = true,
    };

    /// <summary>Game time in milliseconds: the turns follow the game's clock and its time scale.</summary>
    static long NowMs => (long)(Time.timeAsDouble * 1000);

    public override void Awake()
    {
        instance = this;
        foreach (var format in TeamRules.AllFormats)
            TeamSelectionArrays[format] = TeamRules.SetteamSelectionArray(format);
        botLogic = node.GetComponent<BotAIOffline>();
        if (botLogic == null)
            Debug.LogError("Bot ai script is null");
    }

    public override void OnDestroy()
    {
        // A match left before its result is still kept, as unfinished, once a turn has been played.
        if (recorder is { TurnCount: > 0 } && !isGameOver)
            MatchHistory.Keep(recorder.Finish(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Array.FindIndex(PlayersInRoom, p => !p.isBot)));
        recorder = null;
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Creates the empty seats of the match: as many as the format has, whatever count was asked for, since
    /// a seat beyond the format's team table would play for no team. A match without a format seats nobody.
    /// </summary>
    public void initilizeListeners(long PlayerNumber, GameType type)
    {
        int seats = TeamRules.SeatCount(type);
        if (seats == 0)
            Debug.LogError("Room " + Roomindex + " refused: format " + type + " has no seats");
        else if (PlayerNumber != seats)
            Debug.LogWarning("Room " + Roomindex + " asked for " + PlayerNumber + " players; " + type + " seats " + seats);
        PlayersInRoom = new PlayerData[seats];
        for (int i = 0; i < PlayersInRoom.Length; i++)
            PlayersInRoom[i] = new PlayerData();
        Game_Type = type;
        CardsToDistributeToEachPlayer = TeamRules.CardsToDistributeToEachPlayer(type);
        Debug.Log("Room " + Roomindex + " player count is :: " + PlayersInRoom.Length);
    }

    /// <summary>Seats a human in the first free seat (the local player always lands in seat 0).</summary>
    public void AddnewplayerToRoom(PlayerData data)
    {
        for (int seat = 0; seat < PlayersInRoom.Length; seat++)
        {
            var p = PlayersInRoom[seat];
            if (!string.IsNullOrEmpty(p.playerName))
                continue;
            p.PlayerIndex = seat;
            p.playerName = data.playerName;
            p.playerFbId = data.playerFbId;
            p.playerServerId = data.playerServerId;
            p.isBot = false;
            p.PlayerTeam = TeamRules.setPlayerTeam(Game_Type, seat);
            return;
        }
    }

    /// <summary>Closes the room: bots, the engine on the table's board (which deals), table information, then the turns.</summary>
    public void StartRoom()
    {
        Debug.Log("Room " + Roomindex + " CLOSED .......................");
        for (int seat = 0; seat < PlayersInRoom.Length; seat++)
        {
            var p = PlayersInRoom[seat];
            if (p.PlayerIndex != -1)
                continue;
            p.PlayerIndex = seat;
            p.isBot = true;
            p.PlayerTeam = TeamRules.setPlayerTeam(Game_Type, seat);
            p.playerName = BotNames.Name(seat);
            p.playerServerId = BotNames.ServerId(seat);
            Debug.Log("Room " + Roomindex + " bot added with ID :: " + p.playerServerId);
        }

        if (PlayersInRoom.Length > 0)
        {
            var layout = OfflineTable.instance?.Layout() ?? SequenceCards.StandardBoard;
            Engine = new MatchEngine(Game_Type, LocalVariable.SequenceCount, PlayersInRoom, layout, CSharpExtensions.rng);
            turns = new TurnCycle(Engine, this, Timings(LocalVariable.RoomTime));
            var level = OfflineLaunchOptions.BotLevelToPlay;
            LevelBots = LocalVariable.isSinglePlayer && level != BotLevel.Easy ? new OfflineBotSeats(level) : null;
            recorder = new MatchRecorder(Engine, MatchHistory.OfflineMode, LocalVariable.isBoardShuffled);
        }

        var info = new TableInfo { type = "table_info", roomId = Roomindex.ToString(), players = PlayersInRoom.ToList() };
        OfflineManager.instance?.onTableInfo(info);

        StartCoroutine(RoomLoop());
    }

    /// <summary>Top card of the deck, removed; empty text once the deck is used up.</summary>
    public string getCardfromDeck() => Deck.getCardfromDeck();

    /// <summary>No more turns or plays: the match is decided (or the screen ends it).</summary>
    public void SetGameOver()
    {
        isGameOver = true;
        turns?.Stop();
    }

    /// <summary>A placement, a wild-card placement or a pass: refereed, then handed to every seat. False when refused.</summary>
    public bool OnChipPlace(MadePlay play)
    {
        int seat = SeatOf(play.playerId);
        if ((RefusalToPlay(seat) ?? Engine!.TryPlace(seat, play)) is { } why)
            return Refuse("place_chip " + play.Cardname + " at " + play.CardsPlayedPos, play.playerId, why);
        if (PlayRules.SpendsCard(play.Cardname))
            LevelBots?.Seen.Saw(play.Cardname);
        recorder?.Placed(seat, play);
        play.type = "place_chip";
        foreach (var view in SeatViews())
            view.OnChipPlace(play);
        AfterPlay();
        return true;
    }

    /// <summary>A removal by a one-eyed jack or the wild card: refereed, then handed to every seat. False when refused.</summary>
    public bool OnChipRemove(ChipRemove play)
    {
        int seat = SeatOf(play.playerId);
        if ((RefusalToPlay(seat) ?? Engine!.TryRemove(seat, play)) is { } why)
            return Refuse("remove_chip " + play.Cardname + " at " + play.ChipPos, play.playerId, why);
        LevelBots?.Seen.Saw(play.Cardname);
        recorder?.Removed(seat, play);
        play.type = "remove_chip";
        foreach (var view in SeatViews())
            view.OnChipRemove(play);
        AfterPlay();
        return true;
    }

    /// <summary>A dead-card exchange: refereed, then handed to every seat; the turn goes on. False when refused.</summary>
    public bool OnCardReplace(DeadCardReplace rec)
    {
        int seat = SeatOf(rec.ConnectionId);
        if ((seat < 0 ? "not seated here" : turns == null ? "the match has not started" : turns.ExchangeRefusal(seat)) is { } turnWhy)
            return Refuse("card_replace " + rec.CardToReplace, rec.ConnectionId, turnWhy);
        if (Engine!.TryReplace(seat, rec) is { } why)
            return Refuse("card_replace " + rec.CardToReplace, rec.ConnectionId, why);
        turns!.AfterExchange();
        if (!string.IsNullOrEmpty(rec.ReplacedCard))
            LevelBots?.Seen.Saw(rec.CardToReplace);
        recorder?.Exchanged(seat, rec);
        rec.type = "card_replace";
        foreach (var view in SeatViews())
            view.OnCardReplace(rec);
        return true;
    }

    string? RefusalToPlay(int seat) =>
        seat < 0 ? "not seated here" : turns == null ? "the match has not started" : turns.PlayRefusal(seat);

    /// <summary>Why the last refused play was refused; null while none has been.</summary>
    public string? LastRefusal { get; private set; }

    bool Refuse(string what, string? playerId, string why)
    {
        LastRefusal = why;
        Debug.LogWarning("Room " + Roomindex + " refused " + what + " from " + playerId + ": " + why);
        return false;
    }

    void AfterPlay()
    {
        turns!.AfterPlay(NowMs);
        var outcome = Engine!.Outcome;
        if (!outcome.IsOver)
            return;
        SetGameOver();
        KeepRecord();
        OfflineManager.instance?.AnnounceOutcome(outcome);
    }

    /// <summary>The finished match's record, kept in the history (unless the player turned recording off).</summary>
    public MatchRecord? LastRecord { get; private set; }

    void KeepRecord()
    {
        if (recorder == null)
            return;
        int local = Array.FindIndex(PlayersInRoom, p => !p.isBot);
        LastRecord = recorder.Finish(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), local, SettledPrize.ForRecord);
        recorder = null;
        var kept = MatchHistory.Keep(LastRecord);
        SettledPrize.Kept(kept);
        if (OfflineLaunchOptions.Current.ExitAfterMatch)
        {
            Console.WriteLine("match over after " + LastRecord.Turns.Count + " turns; record " + (kept ?? "not kept (recording is off)"));
            Application.Quit();
        }
    }

    int SeatOf(string? playerId)
    {
        for (int i = 0; i < PlayersInRoom.Length; i++)
            if (!string.IsNullOrEmpty(playerId) && PlayersInRoom[i].playerServerId == playerId)
                return i;
        return -1;
    }

    static IEnumerable<OfflinePlayer> SeatViews()
    {
        // A copy, so that a seat view destroyed by a scene change mid-delivery cannot break the loop.
        foreach (var seat in OfflineManager.Players.ToArray())
            if (seat != null && !seat.node.isDestroyed)
                yield return seat;
    }

    IEnumerator RoomLoop()
    {
        Debug.Log("find room " + Roomindex + " called ->add new player->closeroom->roomloop ");
        isGameOver = false;
        yield return new WaitForSeconds(0.1f);
        if (turns == null || isGameOver)
            yield break;
        turns.Start(0, NowMs);
        while (turns.Running)
        {
            yield return null;
            turns.Tick(NowMs);
        }
    }

    int ITurnSeats.SeatCount => PlayersInRoom.Length;

    bool ITurnSeats.IsBot(int seat) => PlayersInRoom[seat].isBot;

    bool ITurnSeats.TakesTurns(int seat) => true;

    // A turn that runs out passes on with no penalty, no card drawn and no record sent.
    bool ITurnSeats.TurnTimedOut(int seat)
    {
        recorder?.TimedOut(seat);
        return true;
    }

    void ITurnSeats.ShowClock(int seat, int secondsLeft)
    {
        var player = PlayersInRoom[seat];
        if (player.isBot && LevelBots != null && Engine != null && turns != null && !turns.Played)
            LevelBots.TurnStarted(Engine, seat, turns.TurnNumber);
        var clock = new Clock
        {
            type = "clock",
            ClockTime = secondsLeft,
            Totaltime = TotalTime,
            PlayerId = player.playerServerId,
            PlayerName = player.playerName,
            deckCount = TwoCardDeck.Count,
        };
        OfflineManager.instance?.OnClock(clock);
    }

    void ITurnSeats.PlayBot(int seat) => BotMove(PlayersInRoom[seat]);

    void BotMove(PlayerData bot)
    {
        Debug.Log("BOT// Card Played: Cards: " + string.Concat(bot.playerCards.Select(c => c + " , ")));
        if (botLogic == null || OfflineTable.instance == null)
            return;

        var decision = LevelBots != null && Engine != null && turns != null
            ? LevelBots.Decide(Engine, bot.PlayerIndex, turns.TurnNumber, !turns.Exchanged)
            : botLogic.Decide(new List<string>(bot.playerCards), bot.PlayerTeam, OfflineTable.instance.GameBoard, TwoCardDeck.Count);
        Debug.Log("BOT// Card Played: " + decision.CardName + " :: Position: " + decision.ChipPos);

        var play = BotPlay.From(decision, bot.playerServerId);
        if (play.Exchange != null)
            OnCardReplace(play.Exchange);
        bool done = play.Removal != null ? OnChipRemove(play.Removal) : OnChipPlace(play.Placement!);
        // A move the referee refuses costs the bot its turn, as on the server.
        if (!done && !isGameOver)
            OnChipPlace(BotPlay.Pass(bot.playerServerId).Placement!);
    }
}
