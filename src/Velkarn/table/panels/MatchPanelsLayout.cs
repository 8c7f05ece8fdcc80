using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>The nodes of the two side panels and the always-visible match summary beside the board.</summary>
public class MatchPanelsLayout
{
    public Node StatsPanelNode = null!;
    public Node HistoryTemplate = null!;
    public Node HistoryList = null!;
    public Button StatsClose = null!;

    public Image RecentCard = null!;
    public Text[] SequenceCounts = [];
    public Node[] SequenceBars = [];

    public Node TeamPanelNode = null!;
    public Node[] TeamBlocks = [];
    public Button TeamClose = null!;

    public float HistoryRowHeight;
}
