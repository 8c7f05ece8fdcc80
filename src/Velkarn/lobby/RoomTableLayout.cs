/*
 * Builds the node tree of a room-table panel in code and hands back the nodes its owner has to
 * drive. Build lays out the dimmed root, the framed panel, the captions, the rows and the two
 * buttons, then adds the matchmaking overlay on request. Captions and row cells both read the
 * Columns table, which keeps them aligned. Row labels start empty and no button gets a handler
 * here, so the caller fills and binds them, then activates the root, which is returned inactive.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Looks of the two room-table panels: a framed table of rows, quick play, close, and the matchmaking wait.</summary>
public static class RoomTableLayout
{
    /// <summary>Column centres and widths across the panel: mode, entry fee, reward, turn time, sequences, board.</summary>
    static readonly (string name, string caption, float x, float width)[] Columns =
    [
        ("Mode", "MODE", -530, 440),
        ("EntryFee", "ENTRY", -210, 190),
        ("Reward", "PRIZE", 20, 220),
        ("Time", "TURN", 230, 170),
        ("Sequences", "SEQUENCES", 420, 200),
        ("Board", "BOARD", 620, 190),
    ];

    public const float PanelWidth = 1640;
    public const float PanelHeight = 980;

    /// <summary>
    /// Root to Close are set on each Build; MatchPanel and Timer stay null, and Chips empty, unless
    /// the match panel was requested.
    /// </summary>
    public sealed class Parts
    {
        public Node Root = null!;
        public Node Rows = null!;
        public Button QuickPlay = null!;
        public Button Close = null!;
        public Node? MatchPanel;
        public Text? Timer;
        public Node[] Chips = [];
    }

    public static Parts Build(Node canvas, string name, string title, int rows, bool withMatchPanel)
    {
        var parts = new Parts();
        var root = parts.Root = UiKit.Stretch(UiKit.Create(name, canvas));
        UiKit.Dimmer(root, 0.6f);
        var panel = DialogTemplates.Panel(root, new Vector2(PanelWidth, PanelHeight), title);

        var header = UiKit.Box("Header", panel, new Vector2(0, -372), new Vector2(1480, 50));
        foreach (var (_, caption, x, width) in Columns)
            UiKit.Label(caption, header, caption, 30, Palette.TextDark, new Vector2(x, 0), new Vector2(width, 44), bold: true, wrap: false);

        // More than six rows switches to a tighter layout. Positions are row centres and y grows
        // downward: eight rows end at -292 + 7 * 76 = 240, six at -275 + 5 * 96 = 205, both clear
        // of the quick play button, whose top edge is 388 - 46 = 342.
        float step = rows > 6 ? 76 : 96;
        float height = rows > 6 ? 66 : 84;
        float top = rows > 6 ? -292 : -275;
        parts.Rows = UiKit.Box("Rows", panel, Vector2.Zero, new Vector2(1480, 1));
        for (int i = 0; i < rows; i++)
            Row(parts.Rows, i, new Vector2(0, top + i * step), new Vector2(1480, height), rows > 6 ? 32 : 36);

        parts.QuickPlay = UiKit.PushButton("QuickPlayButton", panel, "QUICK PLAY", ArtKeys.ButtonGreen, new Vector2(0, 388), new Vector2(380, 92), 42);
        parts.Close = UiKit.CloseButton("CloseButton", panel, new Vector2(PanelWidth / 2 - 40, -PanelHeight / 2 + 40));

        if (withMatchPanel)
            MatchPanel(root, parts);
        root.SetActive(false);
        return parts;
    }

    /// <summary>
    /// Cells are named after their column, and those names also select the coin, colour and bold
    /// text, so renaming a column means changing the comparisons here too.
    /// </summary>
    static void Row(Node rows, int index, Vector2 at, Vector2 size, float font)
    {
        var row = UiKit.Box("Row" + index, rows, at, size);
        UiKit.Picture(row, MenuArt.Row);
        row.AddComponent<Button>();
        foreach (var (name, _, x, width) in Columns)
        {
            bool coins = name is "EntryFee" or "Reward";
            if (coins)
                UiKit.Picture(UiKit.Box(name + "Coin", row, new Vector2(x - width / 2 + 22, 0), new Vector2(size.Y * 0.6f, size.Y * 0.6f)), MenuArt.Coin);
            // A coin takes the left end of its cell, so the label shifts right and narrows. For
            // EntryFee (x -210, width 190) the coin centres on -283 and the label spans -260 to
            // -120.
            var offset = coins ? new Vector2(x + 20, 0) : new Vector2(x, 0);
            var box = new Vector2(coins ? width - 50 : width - 10, size.Y * 0.8f);
            var color = name == "Reward" ? Palette.GoldLight : Palette.TextLight;
            UiKit.Label(name, row, "", font, color, offset, box, bold: name is "Mode" or "Reward", wrap: false);
        }
    }

    static void MatchPanel(Node root, Parts parts)
    {
        var wait = UiKit.Stretch(UiKit.Create("MatchPanel", root));
        UiKit.Dimmer(wait, 0.55f);
        var panel = DialogTemplates.Panel(wait, new Vector2(1000, 620), "FINDING MATCH");
        var chips = new List<Node>();
        for (int i = 0; i < 4; i++)
        {
            // Subtracting 1.5 centres the four chips on the panel: x is -240, -80, 80 and 240.
            var chip = UiKit.Box("Chip" + i, panel, new Vector2((i - 1.5f) * 160, -120), new Vector2(96, 96));
            UiKit.Picture(chip, ArtKeys.TeamChips[i]);
            chips.Add(chip);
        }
        UiKit.Label("Text", panel, "Looking for players at your table...", 40, Palette.TextDark, new Vector2(0, 20), new Vector2(860, 70), wrap: false);
        var badge = UiKit.Box("TimerBadge", panel, new Vector2(0, 160), new Vector2(140, 140));
        UiKit.Picture(badge, ArtKeys.CountBadge);
        parts.Timer = UiKit.Label("Timer", badge, "15", 60, Palette.TextLight, Vector2.Zero, new Vector2(110, 90), bold: true, wrap: false);
        parts.Chips = [.. chips];
        parts.MatchPanel = wait;
        wait.AddComponent<MatchingAnimation>().loadingChips = parts.Chips;
        // The overlay carries its own inactive state, so showing the root does not show it; it
        // must be activated separately when matching starts.
        wait.SetActive(false);
    }
}
