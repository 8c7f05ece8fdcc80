/*
 * Draws the current match source's team data into that source's ready-made blocks, steered by two
 * stored values: the team listed first and the token of the player on turn. TeamInfo sets both and
 * draws, which also opens the panel; updateChance replaces only the token. Draw gives each listed
 * team one block through UpdateTeamUI. The source is looked up again on each draw, and without one
 * nothing is drawn.
 */
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Lists the teams of the match with their players and marks the player whose turn it is. One panel per
/// match screen, offline or online; it draws into the current table's team blocks.
/// </summary>
public class TeamInfoPanel : Behaviour
{
    sealed class State
    {
        public TeamInfoPanel? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static TeamInfoPanel? instance { get => S.instance; set => S.instance = value; }

    public CellState teamState = CellState.Empty;
    public string chancePlayerToken = "";

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// False as well when there is no source or the source has no panel object.
    /// </summary>
    public bool isShown => MatchPanelSources.Current?.TeamInfoPanel_Obj is { activeSelf: true };

    public void TeamInfo(CellState team, string chanceplayerToken)
    {
        teamState = team;
        chancePlayerToken = chanceplayerToken;
        Draw();
    }

    public void updateChance(string token)
    {
        chancePlayerToken = token;
        // Draw ends by opening the panel, so a turn change while it is hidden only stores the
        // token.
        if (isShown)
            Draw();
    }

    public void togglePanel(bool mode) => MatchPanelSources.Current?.TeamInfoPanel_Obj?.SetActive(mode);

    public static string GetTeam(CellState team) => team switch
    {
        CellState.Team1 => "Team 1",
        CellState.Team2 => "Team 2",
        CellState.Team3 => "Team 3",
        CellState.Team4 => "Team 4",
        _ => "",
    };

    void Draw()
    {
        var source = MatchPanelSources.Current;
        if (source == null)
            return;
        var blocks = source.TeamInfo_Teams;
        // Hides every block first, so none stays visible from an earlier draw that listed more
        // teams.
        foreach (var block in blocks)
            block.SetActive(false);
        var teams = source.TeamInfoDict_Data;
        int next = 0;
        if (blocks.Count > 0)
        {
            // The chosen team takes the first block and the rest follow in key order: with
            // teamState Team2 and keys Team1, Team2, Team3 the blocks read Team2, Team1, Team3.
            UpdateTeamUI(source, blocks[0], teamState);
            next = 1;
        }
        foreach (var team in teams.Keys)
        {
            if (team == teamState)
                continue;
            // Teams beyond the number of blocks are left out.
            if (next >= blocks.Count)
                break;
            UpdateTeamUI(source, blocks[next++], team);
        }
        togglePanel(true);
    }

    void UpdateTeamUI(IMatchPanelSource source, Node block, CellState team)
    {
        block.SetActive(true);
        if (block.GetChild(0).GetComponent<Text>() is { } title)
            title.text = GetTeam(team);
        if (block.FindChild("Mark")?.GetComponent<Image>() is { } mark)
            mark.sprite = source.GetChip(team);
        // A team without an entry gets an empty list, so its title and mark show but its player
        // rows are hidden.
        var players = source.TeamInfoDict_Data.TryGetValue(team, out var list) ? list : new();
        // Child 0 is the title, so player r uses child r + 1; at most four players are shown,
        // fewer if the block has fewer children.
        for (int r = 0; r < 4 && r + 1 < block.childCount; r++)
        {
            var row = block.GetChild(r + 1);
            if (r >= players.Count)
            {
                row.SetActive(false);
                continue;
            }
            row.SetActive(true);
            var player = players[r];
            if (row.GetChild(0).GetComponent<Text>() is { } name)
                name.text = player.playerName;
            var marker = row.GetChild(1);
            bool hasTurn = player.playerServerId == chancePlayerToken;
            marker.SetActive(hasTurn);
            if (hasTurn && marker.GetComponent<Image>() is { } chip)
                chip.sprite = source.GetChip(player.PlayerTeam);
        }
    }
}
