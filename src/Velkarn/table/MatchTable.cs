using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Board and hand view of a match, offline or online: lays out the board, shows the local hand, turns the
/// local player's taps into plays for its match source, applies the chip changes the seats report with
/// their animations and sounds, marks the sequences they make for the eye and offers the three boosters.
/// What differs between the two screens is the injected <see cref="Source"/>.
/// </summary>
public class MatchTable : Behaviour, IMatchPanelSource
{
    public BoartItemscriptOffline[,] GameBoard = new BoartItemscriptOffline[BoardLayout.Size, BoardLayout.Size];
    public BotAIOffline? botLogic;
    public List<string> StandardBoard = new(SequenceCards.StandardBoard);
    public List<string> StandardBoardCards = new(SequenceCards.StandardBoardCards);
    public Dictionary<string, string> CardSpriteDict = new();
    public string[] TeamChips = [];

    /// <summary>Hand slots; each has a card picture and select button, and as child 0 its dead-card button.</summary>
    public Node[] LocalPlayerCards = [];

    public string SelectedCardName = "";
    public bool CanPlaceChip;
    public bool DeadCardReplaced;
    public Node? HintBox;
    public bool UseJocker;
    public bool UsedHint;
    public bool UsedSequenceHint;

    /// <summary>Wild cards the local player may still select in this match.</summary>
    public int maxJockerCnt => WildCards.LeftInMatch(LocalWildCardSeat);
    public Node? popup;
    public bool IsPassPopShown;

    /// <summary>The shared rule core over the cells' own records; built with the board.</summary>
    public SequenceRuleCore? RuleCore;

    public int WinStateCount => RuleCore?.WinStateCount ?? 0;
    public List<BoardItem> PossibeWinPos = new();
    public List<Node> PossWinObjects = new();

    // Screen parts, wired by the scene builder.
    public Node? BoardParent;
    public Node? NotificationParent;
    public Node? AnimationLayer;
    public Node[] teamBars = [];
    public Node? TeamInfoPanel_Obj;
    public Node[] TeamInfo_Teams = [];
    public Node? RoomInfoPanel;
    public Text? RoomInfoText;
    public Node? PassButton;
    public Text? JockerCountText;
    public Text? HintCountText;
    public Text? SequenceHintCountText;
    public Text? SoundBtnText;
    public Text? VibrateBtnText;

    /// <summary>The picture names of the screen: every card face, the corner, the wild card and the pass.</summary>
    public string[] CardPictures = [];

    /// <summary>Makes one cell view under the board parent; the layout builder owns its looks.</summary>
    public Func<Node, int, int, BoartItemscriptOffline>? CellFactory;

    /// <summary>Puts the hand slots where the fan wants them; the layout builder owns the positions.</summary>
    public Action<Node[], int, int>? ArrangeHand;

    IMatchSource? source;

    /// <summary>The side that runs the match; the screen builder sets it with the table.</summary>
    public IMatchSource Source
    {
        get => source ?? throw new InvalidOperationException("The match table was built without a match source");
        set => source = value;
    }

    TableBoosters boosters = null!;

    public override void Awake()
    {
        boosters = new TableBoosters(this);
        GameBoard = new BoartItemscriptOffline[BoardLayout.Size, BoardLayout.Size];
        CanPlaceChip = false;
        CardSpriteDict = new Dictionary<string, string>();
    }

    public override void Start()
    {
        SelectedCardName = "";
        foreach (var picture in CardPictures)
            CardSpriteDict[picture] = picture;
        MenuBtntextUpdate();
        LayOutBoardAtStart();
        UpdateBoosterCount();
        setRoomInfo();
    }

    void LayOutBoardAtStart()
    {
        if (Source.LaysOutBoardAtStart)
            GenerateBoard();
        else if (BoardParent != null)
            BoardParent.localScale = Vector3.Zero;
    }

    // ---------------------------------------------------------------- what the match source knows

    /// <summary>The local player's team, as the seat views know it.</summary>
    public CellState TableLocalTeam => Source.LocalTeam;

    /// <summary>The local player's hand as seat 0 holds it.</summary>
    public List<string>? LocalHand => Source.LocalHand;

    /// <summary>Cards left in the deck, as last reported by the clock.</summary>
    public int DeckCount => Source.DeckCount;

    /// <summary>Server id of the player whose turn it is.</summary>
    public string CurrentTurnToken => Source.CurrentTurnToken;

    /// <summary>The hands of every seated player this screen knows.</summary>
    public List<List<string>> AllHands() => Source.AllHands();

    /// <summary>The table's own wild-card count, where no local host referees (online the server counts again).</summary>
    readonly WildCardAllowance tableWildCards = new(1);

    /// <summary>
    /// The wild-card counts of the local player: where a local referee keeps them, its own (the booster
    /// counts at selection, the referee lets that turn's play of it through); else the table's.
    /// </summary>
    public WildCardAllowance WildCards => Source.WildCards ?? tableWildCards;

    /// <summary>The local player's seat in <see cref="WildCards"/>: seat 0 of the host, the only seat of the table's own.</summary>
    public const int LocalWildCardSeat = 0;

    IEnumerable<BoartItemscriptOffline> Cells()
    {
        foreach (var cell in GameBoard)
            if (cell != null)
                yield return cell;
    }

    /// <summary>The card names of the board, row-major; null until the board is laid out.</summary>
    public IReadOnlyList<string>? Layout()
    {
        var names = new string[BoardLayout.Size * BoardLayout.Size];
        for (int r = 0; r < BoardLayout.Size; r++)
            for (int c = 0; c < BoardLayout.Size; c++)
            {
                if (GameBoard[r, c] is not { } cell)
                    return null;
                names[r * BoardLayout.Size + c] = cell.item.CardName;
            }
        return names;
    }

    /// <summary>The cells' own records as a grid, so the rule core marks the cells directly.</summary>
    public BoardItem[,] BoardItems()
    {
        var grid = new BoardItem[BoardLayout.Size, BoardLayout.Size];
        for (int r = 0; r < BoardLayout.Size; r++)
            for (int c = 0; c < BoardLayout.Size; c++)
                grid[r, c] = GameBoard[r, c]?.item ?? new BoardItem(new Vector2(r, c), "", CellState.Empty);
        return grid;
    }

    internal BoartItemscriptOffline? CellAt(Vector2 pos)
    {
        int r = (int)pos.X, c = (int)pos.Y;
        return r is >= 0 and < BoardLayout.Size && c is >= 0 and < BoardLayout.Size ? GameBoard[r, c] : null;
    }

    // ---------------------------------------------------------------- board

    public void GenerateBoard() => LayOutBoard(LocalVariable.isBoardShuffled ? BoardLayout.Shuffled() : StandardBoard);

    /// <summary>Makes the 100 cells from a row-major list of card names and grows the board into view.</summary>
    protected void LayOutBoard(IReadOnlyList<string> layout)
    {
        if (BoardParent == null || CellFactory == null)
            return;
        if (layout.Count < BoardLayout.Size * BoardLayout.Size)
        {
            Debug.LogError("Board layout has " + layout.Count + " cells; the board stays empty");
            return;
        }
        BoardParent.localScale = Vector3.Zero;
        for (int row = 0; row < BoardLayout.Size; row++)
        {
            for (int col = 0; col < BoardLayout.Size; col++)
            {
                var cell = CellFactory(BoardParent, row, col);
                cell.Table = this;
                var name = layout[row * 10 + col];
                cell.setItem(new Vector2(row, col), name, cell.node);
                GameBoard[row, col] = cell;
                Debug.Log("Card added at pos row : " + row + " Col : " + col + "card name :: " + name);
            }
        }
        BuildRuleCore();
        CustomAnimations.instance?.ScaleObject(BoardParent, Vector3.Zero, Vector3.One, 4);
        if (CustomAnimations.instance == null)
            BoardParent.localScale = Vector3.One;
    }

    // ---------------------------------------------------------------- hand

    public string getSelectedCardName() => SelectedCardName;

    public void ClearAndResetHighlight() => OnCardSelect(SelectedCardName);

    public void OnCardSelect(string cardName)
    {
        SelectedCardName = cardName ?? "";
        var local = TableLocalTeam;
        bool wild = PlayRules.IsWildCard(SelectedCardName) || PlayRules.Classify(SelectedCardName) == CardKind.TwoEyedJack;
        string ghost = GetChip(local);
        foreach (var cell in Cells())
        {
            cell.ClearHiglighPlace();
            switch (PlayRules.ActionOn(SelectedCardName, cell.item, local))
            {
                case PlayAction.Place:
                    cell.HiglighPlace(wild ? TargetKind.WildPlace : TargetKind.Card, ghost == "" ? null : ghost);
                    break;
                case PlayAction.Remove:
                    cell.HiglighPlace(TargetKind.Remove, null);
                    break;
            }
        }
        RaiseSelectedSlot();
        CardSelected?.Invoke();
    }

    /// <summary>Raised after every selection, so the keyboard cursor can follow the new targets.</summary>
    public event Action? CardSelected;

    /// <summary>The cells the selected card can take now, row by row.</summary>
    public IEnumerable<BoartItemscriptOffline> TargetCells() => Cells().Where(c => c.IsHighlighted);

    public void ShowLocalPlayerCards(List<string> cards)
    {
        foreach (var cell in Cells())
            cell.ClearHiglighPlace();
        foreach (var cell in Cells())
            if (cell.item.state != CellState.Empty && cards.Contains(cell.item.CardName))
                Debug.Log("Dead card added :: " + cell.item.CardName);

        int dead = 0;
        for (int j = 0; j < LocalPlayerCards.Length; j++)
        {
            var slot = LocalPlayerCards[j];
            var card = j < cards.Count ? cards[j] : "";
            if (string.IsNullOrEmpty(card))
            {
                slot.SetActive(false);
                continue;
            }
            slot.SetActive(true);
            if (slot.GetComponent<Image>() is { } picture)
                picture.sprite = CardSpriteDict.TryGetValue(card, out var key) ? key : card;
            if (slot.GetComponent<Button>() is { } select)
            {
                select.onClick.RemoveAllListeners();
                select.onClick.AddListener(() => OnCardSelect(card));
            }
            var deadButton = slot.childCount > 0 ? slot.GetChild(0) : null;
            deadButton?.SetActive(false);
            if (RuleCore != null && PlayRules.IsDead(card, RuleCore.Board))
            {
                int index = j;
                deadButton?.SetActive(true);
                if (deadButton?.GetComponent<Button>() is { } replace)
                {
                    replace.onClick.RemoveAllListeners();
                    replace.onClick.AddListener(() => OndeadCardreplace(card, index));
                }
                dead++;
            }
        }
        ArrangeHand?.Invoke(LocalPlayerCards, Math.Min(cards.Count, LocalPlayerCards.Length), SelectedSlotIndex(cards));
        Source.HandShown(cards.Count, dead);

        int deck = DeckCount;
        if (dead < cards.Count || deck > 0)
        {
            PassButton?.SetActive(false);
            IsPassPopShown = false;
        }
        else
        {
            PassButton?.SetActive(true);
            if (!IsPassPopShown)
            {
                IsPassPopShown = true;
                GeneralFX.instance?.ShowDialog(
                    "All Your cards are DeadCards and there no cards left in deck,you can either use \"Jocker\" Booster or Pass Chance",
                    () => { }, null, false);
            }
        }
    }

    int SelectedSlotIndex(List<string> cards) => string.IsNullOrEmpty(SelectedCardName) ? -1 : cards.IndexOf(SelectedCardName);

    void RaiseSelectedSlot()
    {
        var hand = LocalHand;
        if (hand != null)
            ArrangeHand?.Invoke(LocalPlayerCards, Math.Min(hand.Count, LocalPlayerCards.Length), SelectedSlotIndex(hand));
    }

    public void OndeadCardreplace(string card, int slotIndex)
    {
        if (!CanPlaceChip)
        {
            Toast(NotYourTurnText);
            return;
        }
        if (DeadCardReplaced)
        {
            GeneralFX.instance?.ShowDialog("You can replace \"Dead Card\" only once per round", () => { }, null, false);
            return;
        }
        DeadCardReplaced = true;
        Debug.Log("Dead card replace called ");
        Source.SendReplace(new DeadCardReplace
        {
            type = "card_replace" + LocalVariable.RoomID,
            CardToReplace = card,
            ConnectionId = LocalPlayer.serverID,
            CardIndex = slotIndex,
        });
    }

    public void OnPassBtnClick()
    {
        if (!CanPlaceChip)
            return;
        CanPlaceChip = false;
        Source.SendPlay(new MadePlay
        {
            type = "place_chip" + LocalVariable.RoomID,
            Cardname = SequenceCards.Pass,
            CardsPlayedPos = Vector2.Zero,
            playerId = LocalPlayer.serverID,
        });
    }

    // ---------------------------------------------------------------- cell taps

    public void OnCellTapped(BoartItemscriptOffline cell, Vector2 position)
    {
        Debug.Log("On Board item click 1 " + cell.item.CardName);
        if (!CanPlaceChip)
        {
            Toast(NotYourTurnText);
            return;
        }
        Debug.Log("On Board item click 2 " + cell.item.CardName);
        var card = SelectedCardName;
        switch (PlayRules.ActionOn(card, cell.item, TableLocalTeam))
        {
            case PlayAction.Place:
                Debug.Log("On Board item click 3 " + card);
                SendPlace(card, position);
                return;
            case PlayAction.Remove:
                SendRemove(card, position);
                return;
            default:
                // The wild card ignores a cell it cannot take; any other card is told it cannot go there.
                if (!PlayRules.IsWildCard(card))
                    Toast("Selected Position is not valid");
                return;
        }
    }

    void SendPlace(string card, Vector2 position)
    {
        CanPlaceChip = false;
        Source.SendPlay(new MadePlay
        {
            type = "place_chip" + LocalVariable.RoomID,
            Cardname = card,
            CardsPlayedPos = position,
            playerId = LocalPlayer.serverID,
        });
    }

    void SendRemove(string card, Vector2 position)
    {
        CanPlaceChip = false;
        Source.SendRemoval(new ChipRemove
        {
            type = "remove_chip" + LocalVariable.RoomID,
            Cardname = card,
            ChipPos = position,
            playerId = LocalPlayer.serverID,
        });
    }

    /// <summary>What a press on the board or the hand out of turn says.</summary>
    string NotYourTurnText => Source.NotYourTurnText;

    internal void Toast(string text) => GeneralFX.instance?.ShowToast(text, 2f, NotificationParent);

    // ---------------------------------------------------------------- chips

    public string GetChip(CellState team) => TeamChips.Length == 4 ? TeamRules.GetChip(TeamChips, team) : "";

    public int GetTeamIndex(CellState team) => TeamRules.GetTeamIndex(team);

    bool IsLocalTurn => CurrentTurnToken == LocalPlayer.serverID;

    public void SetChipAtPos(Vector2 position, CellState team)
    {
        var cell = CellAt(position);
        if (cell == null)
            return;
        if (cell.ChipImage != null)
        {
            cell.ChipImage.sprite = GetChip(team);
            cell.ChipImage.color = new Color(1, 1, 1, 1);
        }
        var copy = ChipCopy(cell);
        cell.item.state = team;
        SelectedCardName = "";
        GeneralFX.instance?.PlayClip("chip_placement_sound");
        if (IsLocalTurn && LocalPlayer.isVibrateEnabled)
            GeneralFX.instance?.Vibrate(50);
        if (copy != null)
            CustomAnimations.instance?.BlinkObject(copy, Vector3.One, new Vector3(2, 2, 2), 3, true, 4);
        CheckForSequence(team);
        CheckifPlayerCanWin();
    }

    public void RemoveChipAtPos(Vector2 position)
    {
        var cell = CellAt(position);
        if (cell == null)
            return;
        var copy = ChipCopy(cell);
        if (cell.ChipImage != null)
            cell.ChipImage.color = new Color(1, 1, 1, 0);
        cell.item.state = CellState.Empty;
        SelectedCardName = "";
        GeneralFX.instance?.PlayClip("chip_placement_sound");
        if (IsLocalTurn && LocalPlayer.isVibrateEnabled)
            GeneralFX.instance?.Vibrate(50);
        if (copy != null)
        {
            var start = copy.position;
            var end = new Vector3(MatchLayoutBuilder.ReferenceWidth + 500, start.Y, 0);
            CustomAnimations.instance?.Blink_Remove_Object(copy, 2, true, Vector3.One, new Vector3(2, 2, 2), start, end, 3, 1);
        }
        CheckifPlayerCanWin();
    }

    /// <summary>A copy of the cell's chip on the animation layer, over the chip, for the blink.</summary>
    Node? ChipCopy(BoartItemscriptOffline cell)
    {
        if (AnimationLayer == null || cell.ChipImage == null)
            return null;
        if (CustomAnimations.instance == null)
            return null;
        return BoardBuilder.ChipCopy(AnimationLayer, cell.ChipImage);
    }

    /// <summary>A new turn: the local player may play (and replace a dead card again), or loses this turn's boosters.</summary>
    public void HandOverTurn(bool mine)
    {
        tableWildCards.NewTurn();
        if (mine)
        {
            DeadCardReplaced = false;
            CanPlaceChip = true;
        }
        else
        {
            CanPlaceChip = false;
            HideHintBox();
            UsedHint = false;
            UseJocker = false;
        }
    }

    public void HideHintBox()
    {
        HintBox?.SetActive(false);
        HintBox = null;
    }

    // ---------------------------------------------------------------- rule checks

    /// <summary>Marks every sequence the team has just completed, then lets the controller decide the match.</summary>
    public void CheckForSequence(CellState team) => RuleCore?.CheckForSequence(team);

    /// <summary>Finds the cells that would complete a sequence for any team of the match.</summary>
    public void CheckifPlayerCanWin()
    {
        if (RuleCore == null)
            return;
        var teams = Source.Teams();
        PossibeWinPos = RuleCore.CheckifPlayerCanWin(teams);
        foreach (var pos in PossibeWinPos)
            Debug.Log("Found possible win pos at ::" + pos.ItemPos.X + "::" + pos.ItemPos.Y);
        ShowPossibleSequence();
    }

    public void ShowPossibleSequence()
    {
        if (!UsedSequenceHint)
            return;
        foreach (var marker in PossWinObjects)
            marker.SetActive(false);
        PossWinObjects.Clear();
        Debug.Log("Found possible display called count" + PossibeWinPos.Count);
        foreach (var pos in PossibeWinPos)
        {
            var cell = CellAt(pos.ItemPos);
            if (cell?.PossWinHighlight == null)
                continue;
            cell.PossWinHighlight.SetActive(true);
            PossWinObjects.Add(cell.PossWinHighlight);
        }
    }

    void BuildRuleCore()
    {
        RuleCore = new SequenceRuleCore(BoardItems(), Source.SequenceCounts);
        RuleCore.SequenceMarked += new SequenceMarks(this).OnSequenceMarked;
        RuleCore.SequenceCountUpdated += (team, count) => StatsPanel.instance?.UpdatePlayerSequenceInfo(GetTeamIndex(team), count);
        RuleCore.GameWinCheckRequested += _ => Source.SequencesScanned();
    }

    // ---------------------------------------------------------------- boosters

    public void onJockerSelect() => popup = boosters.OpenJocker();

    public void OnHintSuggest() => popup = boosters.OpenHint();

    public void SequenceHintClick() => popup = boosters.OpenSequenceHint();

    public void UpdateBoosterCount()
    {
        if (JockerCountText != null)
            JockerCountText.text = LocalPlayer.JockerHintCount.ToString();
        if (HintCountText != null)
            HintCountText.text = LocalPlayer.HelpHintCount.ToString();
        if (SequenceHintCountText != null)
            SequenceHintCountText.text = LocalPlayer.SequenceHelpHintCount.ToString();
    }

    // ---------------------------------------------------------------- team bars, panels, switches

    public void onTeaminfoClick(int index) =>
        TeamInfoPanel.instance?.TeamInfo(TeamRules.GetTeam(index), CurrentTurnToken);

    public void onStatsClick() => StatsPanel.instance?.Display();

    public bool isRoomInfoShown => RoomInfoPanel != null && RoomInfoPanel.activeSelf;

    public void onRoomInfoClick()
    {
        if (RoomInfoPanel == null)
            return;
        if (isRoomInfoShown)
            HideRoomInfo();
        else
            RoomInfoPanel.SetActive(true);
    }

    public void HideRoomInfo()
    {
        if (RoomInfoPanel != null)
            RoomInfoPanel.SetActive(false);
    }

    public void setRoomInfo()
    {
        if (RoomInfoText == null)
            return;
        // The bots' level sits under the mode, one line: the panel has no room for another spaced line.
        RoomInfoText.text = "Room Mode: " + TeamRules.DisplayName(LocalVariable.Current_Game_type) +
                            Source.BotsLine +
                            "\n\nEntry Fees: " + LocalVariable.RoomEntryFee +
                            "\n\nReward: " + LocalVariable.RoomReward +
                            "\n\nTime Limit: " + LocalVariable.RoomTime + " s / round" +
                            "\n\nSequence Required: " + LocalVariable.SequenceCount +
                            "\n\nBoard Type: " + (LocalVariable.isBoardShuffled ? "Shuffled" : "Standard") ;
    }

    public void OnSoundClick()
    {
        LocalPlayer.isSoundEnabled = !LocalPlayer.isSoundEnabled;
        MenuBtntextUpdate();
    }

    public void OnVibrateClick()
    {
        LocalPlayer.isVibrateEnabled = !LocalPlayer.isVibrateEnabled;
        MenuBtntextUpdate();
    }

    public void MenuBtntextUpdate()
    {
        if (SoundBtnText != null)
            SoundBtnText.text = LocalPlayer.isSoundEnabled ? "Sound ON" : "Sound OFF";
        if (VibrateBtnText != null)
            VibrateBtnText.text = LocalPlayer.isVibrateEnabled ? "Vibrate ON" : "Vibrate OFF";
    }

    // ---------------------------------------------------------------- side panel source

    IReadOnlyDictionary<string, string> IMatchPanelSource.CardSpriteDict => CardSpriteDict;

    Dictionary<CellState, List<PlayerData>> IMatchPanelSource.TeamInfoDict_Data => Source.TeamData();

    Node? IMatchPanelSource.TeamInfoPanel_Obj => TeamInfoPanel_Obj;

    IReadOnlyList<Node> IMatchPanelSource.TeamInfo_Teams => TeamInfo_Teams;
}
