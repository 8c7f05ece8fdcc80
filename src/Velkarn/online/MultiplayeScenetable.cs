using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The match table of the online screen, fed by the game server (<see cref="RelayedMatchSource"/>): the board
/// comes from the server, the local player's plays go to the server instead of being applied, and the board
/// changes only when the server relays a play back to every seat. It adds the server's board and the team
/// bars turned so that bar 0 is the local team's.
/// </summary>
public sealed class MultiplayeScenetable : MatchTable
{
    sealed class State
    {
        public MultiplayeScenetable? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static MultiplayeScenetable? instance { get => S.instance; set => S.instance = value; }

    public override void Awake()
    {
        base.Awake();
        instance = this;
        MatchPanelSources.Online = this;
    }

    public override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        if (MatchPanelSources.Online == this)
            MatchPanelSources.Online = null;
    }

    // ---------------------------------------------------------------- board from the server

    public void GenerateBoard(List<string> BoardList)
    {
        foreach (var cell in GameBoard)
            if (cell != null)
                Node.Destroy(cell.node);
        // A fresh array, so no slot still points at a cell destroyed above.
        GameBoard = new BoartItemscriptOffline[BoardLayout.Size, BoardLayout.Size];
        LayOutBoard(BoardList);
    }

    /// <summary>Redraws every cell from the server's board: card, state, chip and sequence frame.</summary>
    public void UpdateGameBoard(IReadOnlyList<string> board)
    {
        for (int r = 0; r < BoardLayout.Size; r++)
        {
            for (int c = 0; c < BoardLayout.Size; c++)
            {
                var cell = GameBoard[r, c];
                // The list is row by row: with a size of 10, for example, row 2, column 3 is entry
                // 23. A short list leaves the remaining cells as they were.
                int index = r * BoardLayout.Size + c;
                if (cell == null || index >= board.Count)
                    continue;
                BoardItem item;
                try
                {
                    item = RecordJson.FromJson<BoardItem>(board[index]);
                }
                catch (Exception e)
                {
                    Debug.LogError("Board update cell " + index + " unreadable: " + e.Message);
                    // Each entry is its own JSON text, so one unreadable entry costs only that
                    // cell its update.
                    continue;
                }
                cell.item.CardName = item.CardName;
                cell.item.state = item.state;
                // The range test relies on the win states of teams 1 to 4 being consecutive in the
                // enum.
                bool won = item.state is >= CellState.Team1Win and <= CellState.Team4Win;
                cell.WinSequnceBox?.SetActive(won);
                bool chip = item.state is not (CellState.Empty or CellState.CORNER);
                if (cell.ChipImage != null)
                {
                    // A cell without a chip keeps its old sprite, hidden by the zero alpha below.
                    if (chip)
                        cell.ChipImage.sprite = GetChip(TeamRules.getTeamFromWinState(item.state));
                    cell.ChipImage.color = new Color(1, 1, 1, chip ? 1 : 0);
                }
            }
        }
        // Runs after the loop, so the hand and the win check see the fully updated board.
        var hand = LocalHand;
        if (hand != null)
            ShowLocalPlayerCards(hand);
        CheckifPlayerCanWin();
    }

    // ---------------------------------------------------------------- team bars, rotated so bar 0 is the local team

    public void setTeamBars(int no, int team)
    {
        for (int i = 0; i < teamBars.Length; i++)
        {
            var bar = teamBars[i];
            // Bars from the team count upwards are hidden and skipped, which also keeps a count of
            // zero away from the modulo below.
            bar.SetActive(i < no);
            if (i >= no)
                continue;
            // With 3 teams and local team 2, bars 0, 1, 2 show teams 2, 0, 1. The second modulo
            // keeps the result in range for a negative team.
            int k = ((team + i) % no + no) % no;
            if (Highlight(bar) is { } selection)
                selection.color = new Color(0, 1, 0, 0);
            bar.FindChild("TurnRing")?.SetActive(false);
            if (bar.GetComponent<Image>() is { } tint)
                tint.color = Palette.WithAlpha(Palette.Team[k], 0.35f);
            if (bar.childCount > 1)
            {
                if (bar.GetChild(0).GetComponent<Image>() is { } chip)
                    chip.sprite = GetChip(TeamRules.GetTeam(k));
                if (bar.GetChild(1).GetComponent<Text>() is { } label)
                    label.text = "Team " + (k + 1);
            }
            if (bar.GetComponent<Button>() is { } button)
            {
                // Repeated calls would otherwise stack handlers. k is declared inside the loop, so
                // each handler keeps its own team.
                button.onClick.RemoveAllListeners();
                button.onClick.AddListener(() => onTeaminfoClick(k));
            }
        }
    }

    /// <summary>Marks the playing team's bar. A seated player's own bar (bar 0) stays unmarked; a spectator has no
    /// team of its own, so <paramref name="firstBarToo"/> lets bar 0 light up when its team plays.</summary>
    public void highlightTeam(int no, int playingTeam, int localTeam, bool firstBarToo = false)
    {
        if (no < 1)
            return;
        foreach (var bar in teamBars)
        {
            if (Highlight(bar) is { } selection)
                selection.color = new Color(0, 1, 0, 0);
            bar.FindChild("TurnRing")?.SetActive(false);
        }
        int k = ((no + playingTeam - localTeam) % no + no) % no;
        if (k < (firstBarToo ? 0 : 1) || k >= teamBars.Length)
            return;
        if (Highlight(teamBars[k]) is { } playing)
            playing.color = new Color(0, 1, 0, 0.3f);
        // The green frame says "playing"; the ring over it says which team, in that team's colour.
        if (teamBars[k].FindChild("TurnRing") is { } ring && ring.GetComponent<Image>() is { } look)
        {
            ring.SetActive(true);
            look.color = Palette.WithAlpha(TeamLook.Colour(playingTeam), 0.9f);
        }
    }

    /// <summary>
    /// Bar children are found by position: chip, label, then highlight. A bar with fewer than three
    /// yields null, and callers skip it.
    /// </summary>
    static Image? Highlight(Node bar) => bar.childCount > 2 ? bar.GetChild(2).GetComponent<Image>() : null;
}
