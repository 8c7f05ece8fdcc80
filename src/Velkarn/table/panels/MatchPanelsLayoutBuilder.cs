/*
 * Creates the nodes of the match side panels and summary in code and hands them on through one
 * MatchPanelsLayout. Build must run first: its three private steps each fill their part of the
 * layout, and AddBehaviours then reads those fields to wire the panels. Both side panels share one
 * frame from SidePanel and start hidden, as do the summary's team bars, the team blocks and the
 * history row template. Y grows downward, so negative offsets lie above a parent's centre.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Looks and positions of the match side panels (play history, teams) and of the match summary beside
/// the board (last card played, sequences per team). Shared by both match screens.
/// </summary>
public static class MatchPanelsLayoutBuilder
{
    /// <summary>
    /// Anchor for boxes placed directly on the canvas, whose positions count from its top left
    /// corner; boxes given no anchor here are placed from their parent's centre.
    /// </summary>
    static readonly Vector2 TopLeft = Vector2.Zero;
    /// <summary>
    /// The step from one history row to the next, not the height of a row: the template is 6
    /// shorter, which leaves the gap.
    /// </summary>
    const float RowHeight = 66;
    const int VisibleRows = 10;

    /// <summary>Builds the panels under the canvas; the summary is centred on summaryCentre.</summary>
    public static MatchPanelsLayout Build(Node canvas, Vector2 summaryCentre)
    {
        var layout = new MatchPanelsLayout { HistoryRowHeight = RowHeight };
        BuildSummary(canvas, summaryCentre, layout);
        BuildStatsPanel(canvas, layout);
        BuildTeamPanel(canvas, layout);
        return layout;
    }

    /// <summary>Adds the panel behaviours to a host node and wires them to the built nodes.</summary>
    public static (StatsPanel stats, TeamInfoPanel teams) AddBehaviours(Node host, MatchPanelsLayout layout)
    {
        // Call once per layout, as each call adds further listeners to the same close buttons.
        var stats = host.AddComponent<StatsPanel>();
        stats.Statspanel = layout.StatsPanelNode;
        stats.HistoryBar = layout.HistoryTemplate;
        stats.HistroyScrollParent = layout.HistoryList;
        stats.RecentPlayedCard = layout.RecentCard;
        // ToArray makes new arrays holding the same nodes, so replacing an entry in the layout
        // later does not reach the panel.
        stats.SequenceCounttext = layout.SequenceCounts.Cast<Text?>().ToArray();
        stats.SequencebarObjects = layout.SequenceBars.Cast<Node?>().ToArray();
        stats.RowHeight = layout.HistoryRowHeight;
        layout.StatsClose.onClick.AddListener(stats.Hide);

        var teams = host.AddComponent<TeamInfoPanel>();
        // The team panel gets no nodes from here, only its close action; the layout carries
        // TeamPanelNode and TeamBlocks for other code to pass on.
        layout.TeamClose.onClick.AddListener(() => teams.togglePanel(false));
        return (stats, teams);
    }

    static void BuildSummary(Node canvas, Vector2 centre, MatchPanelsLayout layout)
    {
        var box = UiKit.Box("MatchSummary", canvas, centre, new Vector2(480, 430), TopLeft);
        UiKit.Picture(box, ArtKeys.PanelDark);
        UiKit.Label("LastPlayTitle", box, "LAST PLAY", 28, Palette.GoldLight, new Vector2(-120, -180), new Vector2(200, 40), bold: true, wrap: false);
        var card = UiKit.Box("RecentCard", box, new Vector2(-120, -50), new Vector2(130, 182));
        // A picture without a sprite shows as a plain plate, as the bars below do, so alpha 0
        // keeps the empty slot unseen. Whoever sets the card must raise the alpha too.
        layout.RecentCard = UiKit.Picture(card, null, new Color(1, 1, 1, 0));
        layout.RecentCard.preserveAspect = true;

        UiKit.Label("SequencesTitle", box, "SEQUENCES", 28, Palette.GoldLight, new Vector2(110, -180), new Vector2(220, 40), bold: true, wrap: false);
        layout.SequenceCounts = new Text[4];
        layout.SequenceBars = new Node[4];
        for (int i = 0; i < 4; i++)
        {
            // Bars are 54 high at a step of 62, leaving 8 between them: the centres fall at -115,
            // -53, 9 and 71.
            var bar = UiKit.Box("Seq" + i, box, new Vector2(110, -115 + i * 62), new Vector2(220, 54));
            UiKit.Picture(bar, null, new Color(0, 0, 0, 0.25f)).cornerRadius = 12;
            UiKit.Picture(UiKit.Box("Chip", bar, new Vector2(-78, 0), new Vector2(44, 44)), ArtKeys.TeamChips[i]);
            UiKit.Label("Team", bar, "Team " + (i + 1), 24, Palette.TextLight, new Vector2(0, 0), new Vector2(96, 40), TextAlign.MiddleLeft, wrap: false);
            layout.SequenceCounts[i] = UiKit.Label("Count", bar, "0", 34, Palette.GoldLight, new Vector2(80, 0), new Vector2(50, 44), bold: true, wrap: false);
            // All four bars are built whatever the number of teams, and stay hidden until one is
            // switched on.
            bar.SetActive(false);
            layout.SequenceBars[i] = bar;
        }
        UiKit.Label("Hint", box, "Tap a team bar to see its players", 20, Palette.Parchment, new Vector2(0, 180), new Vector2(440, 30), wrap: false);
    }

    /// <summary>
    /// The shared frame: panel, title plate, close button and slide. The button comes back without
    /// a listener, which AddBehaviours adds.
    /// </summary>
    static Node SidePanel(Node canvas, string name, string title, Vector2 centre, Vector2 slideFrom, out Button close)
    {
        var panel = UiKit.Box(name, canvas, centre, new Vector2(540, 860), TopLeft);
        var look = UiKit.Picture(panel, ArtKeys.Panel);
        // Keeps taps on the panel from reaching what lies beneath it.
        look.blocksRaycasts = true;
        var plate = UiKit.Box("Title", panel, new Vector2(0, -400), new Vector2(360, 80));
        UiKit.Picture(plate, ArtKeys.ButtonGold);
        UiKit.Label("Caption", plate, title, 34, Palette.TextLight, new Vector2(0, -4), new Vector2(330, 64), bold: true, wrap: false);
        close = UiKit.CloseButton("CloseButton", panel, new Vector2(225, -400), 70);
        var slide = panel.AddComponent<SlideIn>();
        slide.FromOffset = slideFrom;
        // Hidden last, with the slide already set up, so the panel is complete before it is first
        // shown.
        panel.SetActive(false);
        return panel;
    }

    static void BuildStatsPanel(Node canvas, MatchPanelsLayout layout)
    {
        // Slides in from the right: 540 wide around 1650 it covers 1380 to 1920, and the offset of
        // 700 starts it at 2080.
        var panel = SidePanel(canvas, "StatsPanel", "PLAY HISTORY", new Vector2(1650, 560), new Vector2(700, 0), out var close);
        layout.StatsPanelNode = panel;
        layout.StatsClose = close;

        // A clipped, wheel-scrolled window onto the list, which grows downward one row per play.
        var viewport = UiKit.Box("HistoryViewport", panel, new Vector2(0, -330), new Vector2(480, RowHeight * VisibleRows));
        // With the pivot on the top edge, the window runs from -330 down to 330 (10 rows of 66),
        // starting 30 below the title plate, which ends at -360.
        viewport.pivot = new Vector2(0.5f, 0f);
        viewport.AddComponent<RectMask>();
        // Starts with no height, so the code that adds rows must also grow the list for the
        // scrolling to cover them.
        var list = UiKit.Box("History", viewport, Vector2.Zero, new Vector2(480, 0), new Vector2(0.5f, 0f));
        list.pivot = new Vector2(0.5f, 0f);
        viewport.AddComponent<ScrollRect>().content = list;
        layout.HistoryList = list;

        // The row template stays hidden under the panel; rows are copies of it in the list.
        var row = UiKit.Box("HistoryTemplate", panel, Vector2.Zero, new Vector2(480, RowHeight - 6), new Vector2(0.5f, 0f));
        row.pivot = new Vector2(0.5f, 0f);
        UiKit.Picture(row, null, new Color(0, 0, 0, 0.08f)).cornerRadius = 10;
        UiKit.Picture(UiKit.Box("Chip", row, new Vector2(-205, 0), new Vector2(44, 44)), null);
        var card = UiKit.Picture(UiKit.Box("Card", row, new Vector2(-145, 0), new Vector2(40, 56)), null);
        card.preserveAspect = true;
        UiKit.Label("Name", row, "", 28, Palette.TextDark, new Vector2(60, 0), new Vector2(330, 50), TextAlign.MiddleLeft, wrap: false);
        row.SetActive(false);
        layout.HistoryTemplate = row;
    }

    static void BuildTeamPanel(Node canvas, MatchPanelsLayout layout)
    {
        // Mirrors the history panel: it covers 20 to 560 and slides in from 700 further left,
        // wholly outside the canvas.
        var panel = SidePanel(canvas, "TeamInfoPanel", "TEAMS", new Vector2(290, 560), new Vector2(-700, 0), out var close);
        layout.TeamPanelNode = panel;
        layout.TeamClose = close;
        layout.TeamBlocks = new Node[4];
        for (int b = 0; b < 4; b++)
        {
            // A step of 190 for blocks 176 high leaves 14 between them; the last is centred at 320
            // and ends at 408, inside the panel's 430.
            var block = UiKit.Box("Team" + b, panel, new Vector2(0, -250 + b * 190), new Vector2(480, 176));
            UiKit.Picture(block, null, new Color(0, 0, 0, 0.08f)).cornerRadius = 14;
            UiKit.Label("Title", block, "", 30, Palette.TextDark, new Vector2(0, -66), new Vector2(440, 40), bold: true, wrap: false);
            for (int r = 0; r < 4; r++)
            {
                // Two columns, filled row by row: r = 0 and 1 sit left and right at -14, r = 2 and
                // 3 at 44. The integer division r / 2 gives the line.
                var row = UiKit.Box("Row" + r, block, new Vector2(r % 2 == 0 ? -115 : 115, -14 + r / 2 * 58), new Vector2(225, 50));
                UiKit.Label("Name", row, "", 26, Palette.TextDark, new Vector2(22, 0), new Vector2(170, 44), TextAlign.MiddleLeft, wrap: false);
                UiKit.Picture(UiKit.Box("Marker", row, new Vector2(-92, 0), new Vector2(38, 38)), null);
            }
            // After the rows, so the title and the four rows keep their places: the team's chip and mark by its name.
            UiKit.Picture(UiKit.Box("Mark", block, new Vector2(-84, -66), new Vector2(40, 40)), null).raycastTarget = false;
            block.SetActive(false);
            layout.TeamBlocks[b] = block;
        }
    }
}
