using System.Collections;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Stands in for the game server in a match against bots: seats the local player and the bots, deals,
/// runs the one-second turn clock and hands every play to all seats as the same records the server
/// would send.
/// </summary>
public class Room : Behaviour
{
    public static Room? instance;

    public PlayerData[] PlayersInRoom = [];
    public BotAIOffline? botLogic;
    public int Roomindex;
    public int CurrentPlayerIndex;
    public bool PlayerMadeplay;
    public bool isGameOver;
    public List<string> CardDeck = new(SequenceCards.CardDeck);
    public MatchDeck Deck = new();

    /// <summary>The match deck; its front is the top.</summary>
    public List<string> TwoCardDeck => Deck.TwoCardDeck;
    public int CardsToDistributeToEachPlayer = 7;
    public GameType Game_Type;

    /// <summary>The teams of every format, in team order.</summary>
    public Dictionary<GameType, CellState[]> TeamSelectionArrays = new();

    // Turn routine state, kept across its waits.
    public int clocktime;
    public int TotalTime;
    public bool botcalled;
    public string currentplayerId = "";
    public string playername = "";

    Coroutine? roomLoop;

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

    /// <summary>Closes the room: bots, deal, table information, then the turns.</summary>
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

        GenerateAndShuffleDeck();

        var info = new TableInfo { type = "table_info", roomId = Roomindex.ToString(), players = PlayersInRoom.ToList() };
        OfflineManager.instance?.onTableInfo(info);

        roomLoop = StartCoroutine(RoomLoop());
    }

    /// <summary>Fills the match deck with two single decks, shuffles it three times and deals in seat order.</summary>
    public void GenerateAndShuffleDeck() => Deck.GenerateAndShuffleDeck(PlayersInRoom, Game_Type);

    /// <summary>Top card of the deck, removed; empty text once the deck is used up.</summary>
    public string getCardfromDeck() => Deck.getCardfromDeck();

    public void SetGameOver() => isGameOver = true;

    public void OnChipPlace(MadePlay play)
    {
        PlayerMadeplay = true;
        play.type = "place_chip";
        play.CardFromDeck = PlayRules.DrawAfter(play.Cardname, Deck);
        foreach (var seat in SeatViews())
            seat.OnChipPlace(play);
    }

    public void OnChipRemove(ChipRemove play)
    {
        PlayerMadeplay = true;
        play.type = "remove_chip";
        play.CardFromDeck = PlayRules.DrawAfter(play.Cardname, Deck);
        foreach (var seat in SeatViews())
            seat.OnChipRemove(play);
    }

    /// <summary>A dead-card exchange; the turn goes on.</summary>
    public void OnCardReplace(DeadCardReplace rec)
    {
        rec.type = "card_replace";
        rec.ReplacedCard = getCardfromDeck();
        foreach (var seat in SeatViews())
            seat.OnCardReplace(rec);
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
        CurrentPlayerIndex = 0;
        while (PlayersInRoom.Length > 0)
        {
            if (isGameOver)
                yield break;
            BeginTurn();
            while (!PlayerMadeplay && clocktime > 0)
            {
                SendClock();
                clocktime--;
                yield return new WaitForSeconds(1f);
                if (isGameOver)
                    yield break;
                var seat = PlayersInRoom[CurrentPlayerIndex];
                if (seat.isBot && !botcalled)
                {
                    botcalled = true;
                    BotMove(seat);
                }
            }
            if (isGameOver)
                yield break;
            yield return new WaitForSeconds(0.5f);
            CurrentPlayerIndex = (CurrentPlayerIndex + 1) % PlayersInRoom.Length;
            currentplayerId = "";
            playername = "";
        }
    }

    void BeginTurn()
    {
        clocktime = TotalTime = LocalVariable.RoomTime;
        PlayerMadeplay = false;
        botcalled = false;
        var seat = PlayersInRoom[CurrentPlayerIndex];
        currentplayerId = seat.playerServerId;
        playername = seat.playerName;
    }

    void SendClock()
    {
        var clock = new Clock
        {
            type = "clock",
            ClockTime = clocktime,
            Totaltime = TotalTime,
            PlayerId = currentplayerId,
            PlayerName = playername,
            deckCount = TwoCardDeck.Count,
        };
        OfflineManager.instance?.OnClock(clock);
    }

    void BotMove(PlayerData bot)
    {
        Debug.Log("BOT// Card Played: Cards: " + string.Concat(bot.playerCards.Select(c => c + " , ")));
        if (botLogic == null || OfflineTable.instance == null)
            return;

        var view = OfflineManager.Players.FirstOrDefault(p => p != null && p.PlayerToken == bot.playerServerId);
        var hand = view != null ? new List<string>(view.GetPlayerCards()) : new List<string>(bot.playerCards);

        var decision = botLogic.Decide(hand, bot.PlayerTeam, OfflineTable.instance.GameBoard, TwoCardDeck.Count);
        Debug.Log("BOT// Card Played: " + decision.CardName + " :: Position: " + decision.ChipPos);

        var play = BotPlay.From(decision, bot.playerServerId);
        if (play.Exchange != null)
            OnCardReplace(play.Exchange);
        if (play.Removal != null)
            OnChipRemove(play.Removal);
        else
            OnChipPlace(play.Placement!);
    }
}
