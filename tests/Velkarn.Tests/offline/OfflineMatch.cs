using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Offline;

/// <summary>
/// An offline match on the headless host: profile and room values set as the lobby would, the screen
/// loaded, and helpers to reach its parts and to see toasts and dialogs.
/// </summary>
public sealed class OfflineMatch : IDisposable
{
    public const string LocalId = "4242";
    public const string Canvas = MatchLayoutBuilder.CanvasName;

    public readonly TestHost Host;

    public OfflineMatch(GameType format, int turnTime = 30, int sequences = 2, long fee = 100, long reward = 200,
        bool shuffled = false, float timeScale = 1, int? seats = null, bool waitForTurn = true)
    {
        Host = TestHost.Start(() => SceneManager.RegisterScene(OfflineScene.Name, OfflineScene.Build));
        LocalPlayer.LoadLocalPlayer();
        LocalPlayer.serverID = LocalId;
        LocalPlayer.name = "Ada";
        RewardsAndStats.LoadStats();
        LocalVariable.isSinglePlayer = true;
        LocalVariable.RoomID = "0";
        LocalVariable.Current_Game_type = format;
        LocalVariable.PlayerCnt = seats ?? TeamRules.SeatCount(format);
        LocalVariable.RoomTime = turnTime;
        LocalVariable.SequenceCount = sequences;
        LocalVariable.RoomEntryFee = fee;
        LocalVariable.RoomReward = reward;
        LocalVariable.isBoardShuffled = shuffled;
        PresentationLayer.Install();
        Time.timeScale = timeScale;
        Host.LoadScene(OfflineScene.Name);
        if (waitForTurn)
            Host.StepUntil(() => Table.CanPlaceChip, 5);
    }

    public OfflineTable Table => OfflineTable.instance!;
    public OfflineManager Manager => OfflineManager.instance!;
    public Room Room => Room.instance!;
    public OfflinePlayer Local => OfflineManager.Players[0]!;

    public BoartItemscriptOffline Cell(int row, int col) => Table.GameBoard[row, col];

    public static string CellPath(int row, int col) => $"{Canvas}/BoardFrame/Board/Cell_{row}_{col}";
    public static string SlotPath(int slot) => $"{Canvas}/Hand/Slot{slot}";
    public static string DeadPath(int slot) => $"{Canvas}/Hand/Slot{slot}/DeadButton";
    public const string PassPath = Canvas + "/PassButton";
    public const string JockerPath = Canvas + "/Boosters/JockerButton";
    public const string HintPath = Canvas + "/Boosters/HintButton";
    public const string SequenceHintPath = Canvas + "/Boosters/SequenceHintButton";

    /// <summary>Gives the local seat exactly these cards, in its view and at the host's referee, and redraws the hand.</summary>
    public void SetHand(params string[] cards)
    {
        SetSeatHand(0, cards);
        Table.ShowLocalPlayerCards(Local.playerCards);
    }

    /// <summary>Gives the seat exactly these cards, in its view and at the host's referee.</summary>
    public void SetSeatHand(int seat, params string[] cards)
    {
        var view = OfflineManager.Players[seat]!;
        view.playerCards.Clear();
        view.playerCards.AddRange(cards);
        var held = Room.Engine!.Seats[seat].playerCards;
        held.Clear();
        held.AddRange(cards);
    }

    /// <summary>Puts chips straight onto the board and the referee's board, without plays or rule checks.</summary>
    public void Put(CellState state, params (int row, int col)[] cells)
    {
        foreach (var (r, c) in cells)
        {
            Cell(r, c).item.state = state;
            Room.Engine!.Cells[r, c] = state;
        }
    }

    /// <summary>The first two cells that show the card.</summary>
    public (int row, int col)[] CellsOf(string card)
    {
        var found = new List<(int, int)>();
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                if (Cell(r, c).item.CardName == card)
                    found.Add((r, c));
        return found.ToArray();
    }

    /// <summary>Empties the deck, as this turn's clock announced it too.</summary>
    public void EmptyDeck()
    {
        Room.TwoCardDeck.Clear();
        Manager.deckCount = 0;
        Room.Engine!.TurnDeckCount = 0;
    }

    /// <summary>Texts of the toasts now on screen.</summary>
    public List<string> Toasts()
    {
        var texts = new List<string>();
        foreach (var parent in new[] { Table.NotificationParent!, Host.Find(Canvas)! })
            foreach (var toast in parent.children)
                if (toast.name == "Toast" && !toast.isDestroyed && toast.FindChild("Pill/Text")?.GetComponent<Text>() is { } t)
                    texts.Add(t.text);
        return texts;
    }

    /// <summary>Message texts of the yes/no and booster dialogs now open.</summary>
    public List<string> Dialogs()
    {
        SkipEnding();
        var texts = new List<string>();
        var canvas = Host.Find(Canvas)!;
        foreach (var child in canvas.children)
            if (!child.isDestroyed && child.activeSelf && child.name is "PopDialog" or "BoosterPopDialog"
                && child.FindChild("Panel/Text")?.GetComponent<Text>() is { } t)
                texts.Add(t.text);
        return texts;
    }

    /// <summary>Skips a match's ending as a player's click does, so its result dialog is open.</summary>
    public void SkipEnding()
    {
        if (QuillonFamilyGames.Sequence.MatchEnding.playing is { } ending)
        {
            ending.Finish();
            Host.StepFrames(1);
        }
    }

    /// <summary>Presses a button of the newest open dialog ("YES Button", "NO Button" or "OK Button").</summary>
    public void Answer(string button)
    {
        SkipEnding();
        var canvas = Host.Find(Canvas)!;
        var dialog = canvas.children.Last(c => !c.isDestroyed && c.activeSelf && c.name is "PopDialog" or "BoosterPopDialog");
        Host.Click(dialog.FindChild("Panel/" + button)!.path);
        Host.Step(0.5f);
    }

    /// <summary>
    /// Presses this very button the way a player would: it must be reachable at its centre, then the mouse
    /// goes down and up there. (Paths name the first of several same-named dialogs.)
    /// </summary>
    public void Press(Button button)
    {
        var why = EventSystem.WhyNotClickable(button);
        if (why != null)
            throw new InvalidOperationException(why);
        Host.ClickAt(button.node.worldRect.Center);
    }

    /// <summary>Selects the hand card and taps the cell, through the screen's buttons.</summary>
    public void Play(string card, int row, int col)
    {
        int slot = Local.playerCards.IndexOf(card);
        Host.Click(SlotPath(slot));
        Host.Click(CellPath(row, col));
    }

    /// <summary>True while the named clip of the presenter's pool is playing.</summary>
    public static bool Playing(string clip)
    {
        var fx = GeneralFX.instance!;
        int i = fx.audioClips!.FindIndex(c => c.name == clip);
        return fx.sourceList[i].isPlaying;
    }

    /// <summary>Lets the current own turn run out and waits for the next one.</summary>
    public void NextOwnTurn()
    {
        Host.StepUntil(() => Manager.CurrentTurn != LocalId, 120);
        Host.StepUntil(() => Table.CanPlaceChip, 120);
    }

    public void UseBooster(string path)
    {
        Host.Click(path);
        Host.Step(0.3f);
        Answer("YES Button");
    }

    public void Dispose()
    {
        Time.timeScale = 1;
        Host.Dispose();
    }
}
