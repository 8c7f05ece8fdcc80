/*
 * Creates the whole node tree of the showcase screen in one call to Build, then hands it to a
 * ShowcaseController that animates it. Each helper lays out one region and passes back, as its
 * result or through out parameters, the nodes that will move later; Build gathers them in a
 * ShowcaseView, the controller's only way to reach them. Creation order matters, because later
 * nodes draw over earlier ones. Cells and chips are stored by row * 10 + column, and the
 * controller relies on that numbering.
 */
using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using Velkarn.Art;
using Velkarn.Platform;

namespace Velkarn.Screens;

/// <summary>
/// Builds the showcase table: the felt, the header, the 10 x 10 board with chips and a sequence, the seats,
/// the boosters and a fanned hand. Positions are in the 1920 x 1080 reference layout, from the top left.
/// </summary>
public static class ShowcaseLayout
{
    /// <summary>
    /// Distance from one cell to the next. Cards are 90 wide, so a gap of 4 remains between
    /// neighbours, 2 on each card's side.
    /// </summary>
    public const float Cell = 94f;
    public const float CardSize = 90f;
    const float ChipSize = 64f;
    /// <summary>
    /// This is the corner of the first card itself. The board area starts 2 further out, at (68,
    /// 108), which is why 2 is taken off wherever the board is placed.
    /// </summary>
    static readonly Vector2 BoardOrigin = new(70, 110); // top-left of cell (0, 0)
    static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>Seeded chips: (row, column, team index). Row 4, columns 2-6 is the blue sequence.</summary>
    public static readonly (int row, int col, int team)[] StartingChips =
    [
        (4, 2, 0), (4, 3, 0), (4, 4, 0), (4, 5, 0), (4, 6, 0),
        (2, 2, 1), (2, 3, 1), (3, 3, 1), (5, 6, 1), (7, 1, 1), (8, 8, 1),
        (1, 7, 2), (2, 7, 2), (3, 7, 2), (6, 4, 2), (7, 5, 2), (1, 1, 2),
        (6, 1, 3), (6, 2, 3), (5, 8, 3), (8, 3, 3), (3, 5, 3), (7, 7, 3),
        (1, 4, 0), (8, 5, 0), (5, 1, 0),
    ];

    /// <summary>
    /// Each entry is passed to UiKit.Picture as the picture key of a card, from left to right in
    /// the fan.
    /// </summary>
    public static readonly string[] Hand = ["JS", "7H", "QD", "AS", "TC", "KH", "JD"];
    /// <summary>
    /// Index 3 is "AS", the middle of seven, so the raised card stands upright. Changing the hand's
    /// length moves the middle.
    /// </summary>
    public const int SelectedHandIndex = 3;

    /// <summary>
    /// The order is the row order in the side panel. The first seat is the active one: its row
    /// carries the glow, the clock and the bold name. The team is an index into ArtKeys.TeamChips.
    /// </summary>
    static readonly (string name, int avatar, int team, int cards)[] Seats =
    [
        ("Guest", 1, 0, 7), ("Mira", 2, 1, 7), ("Oskar", 5, 2, 7), ("Lena", 8, 3, 7),
    ];

    public static void Build(Scene scene)
    {
        // Opened without the boot screen: read the profile so the sound and vibration switches hold.
        if (!LocalPlayer.isLoaded) LocalPlayer.LoadLocalPlayer();
        PresentationLayer.Install();

        var canvas = new Node("Canvas") { tag = "canvas" };
        UiKit.Stretch(canvas);
        // Positions and sizes below are in these units, whatever the window's real size.
        canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1920, 1080);
        canvas.AddComponent<CanvasScaleMode>().isSensitiveOrientation = true;

        UiKit.Felt(canvas);
        Header(canvas, out var settings, out var gift);

        var board = Board(canvas, out var cells, out var chips, out var sequence, out var frame, out var magnifier);
        // Made after the board, so chip copies placed here by the controller draw over the cells
        // and chips.
        var animationLayer = UiKit.Stretch(UiKit.Create("AnimationLayer", canvas));

        SidePanel(canvas, out var clock, out var clockText, out var glow, out var boosters);
        var selected = HandFan(canvas, out var status);
        // Notices of the table show in the right-hand column, clear of the board.
        var notices = At("Notices", canvas, new Vector2(1490, 300), new Vector2(780, 380));

        var controller = canvas.AddComponent<ShowcaseController>();
        // The view is filled only after AddComponent returns, so the controller must not read it
        // before its Start.
        controller.view = new ShowcaseView
        {
            Canvas = canvas, Board = board, Cells = cells, CellChips = chips, AnimationLayer = animationLayer,
            SequenceChips = sequence, SequenceFrame = frame, Magnifier = magnifier, SettingsIcon = settings,
            GiftIcon = gift, TurnClock = clock, TurnClockText = clockText, ActiveSeatGlow = glow,
            SelectedCard = selected, BoosterButtons = boosters, StatusText = status, Notices = notices,
        };
    }

    /// <summary>
    /// The framed 10 x 10 board. Chips sit in their own layer above all the cells, so the card faces draw
    /// one after another and the few chip pictures after them.
    /// </summary>
    static Node Board(Node canvas, out Node[] cells, out Image[] chips, out List<Node> sequence, out Node frame, out Node magnifier)
    {
        // Works out to (70 + 470 - 2, 110 + 470 - 2) = (538, 578). The frame is 984 square around
        // a board of 940, so 22 shows on each side.
        var centre = BoardOrigin + new Vector2(Cell * 5, Cell * 5) - new Vector2(2, 2);
        UiKit.Picture(At("BoardFrame", canvas, centre, new Vector2(Cell * 10 + 44, Cell * 10 + 44)), ArtKeys.BoardFrame);
        var board = At("Board", canvas, centre, new Vector2(Cell * 10, Cell * 10));
        cells = new Node[100];
        // Cells never overlap, so their drawing order is free: the two cells of each card go one after the
        // other and share one texture switch.
        foreach (int i in Enumerable.Range(0, 100).OrderBy(i => SequenceCards.StandardBoard[i], StringComparer.Ordinal))
        {
            // The index still names the board position although the loop runs in card order: 37
            // gives row 3, column 7 and a centre of (705, 329), and the node lands in cells[37].
            int row = i / 10, col = i % 10;
            cells[i] = UiKit.Box("Cell " + row + "," + col, board, new Vector2(Cell * (col + 0.5f), Cell * (row + 0.5f)), new Vector2(CardSize, CardSize), TopLeft);
            UiKit.Picture(cells[i], SequenceCards.StandardBoard[i]);
        }

        var layer = UiKit.Stretch(UiKit.Create("Chips", board));
        chips = new Image[100];
        for (int i = 0; i < 100; i++)
        {
            int row = i / 10, col = i % 10;
            var chip = UiKit.Box("Chip " + row + "," + col, layer, new Vector2(Cell * (col + 0.5f), Cell * (row + 0.5f)), new Vector2(ChipSize, ChipSize), TopLeft);
            // Every cell gets a chip image now, invisible at alpha 0. Placing or removing a chip
            // later only changes sprite and colour, and the controller takes alpha 0 to mean an
            // empty cell.
            chips[i] = UiKit.Picture(chip, ArtKeys.TeamChips[0], new Color(1, 1, 1, 0));
        }
        sequence = [];
        foreach (var (row, col, team) in StartingChips)
        {
            var chip = chips[row * 10 + col];
            chip.sprite = ArtKeys.TeamChips[team];
            chip.color = new Color(1, 1, 1, 1);
            // Chips are added in the order of StartingChips, columns 2 to 6, so the controller's
            // ripple gets them from left to right. The test looks at position only, not at the
            // team.
            if (row == 4 && col is >= 2 and <= 6) sequence.Add(chip.node);
        }

        // Column 4 is the middle of columns 2 to 6, so both coordinates are 4.5 cells, or 423. The
        // size is five cells by one plus 8, which lets the frame reach 4 past the cells on each
        // side.
        frame = UiKit.Box("SequenceFrame", board, new Vector2(Cell * 4.5f, Cell * 4.5f), new Vector2(Cell * 5 + 8, Cell + 8), TopLeft);
        UiKit.Picture(frame, ArtKeys.SequenceFrame);
        // Starts on cell 0, the first of the four corners the controller gives it to visit.
        magnifier = UiKit.Box("HintMarker", board, new Vector2(Cell * 0.5f, Cell * 0.5f), new Vector2(86, 86), TopLeft);
        UiKit.Picture(magnifier, ArtKeys.Magnifier);
        return board;
    }

    /// <summary>Centre of a board cell in the reference layout.</summary>
    public static Vector2 CellCentre(int row, int col) => BoardOrigin - new Vector2(2, 2) + new Vector2(Cell * (col + 0.5f), Cell * (row + 0.5f));

    /// <summary>The board's outer edge (the cells' area) in the reference layout.</summary>
    public static RectF BoardArea => new(BoardOrigin.X - 2, BoardOrigin.Y - 2, Cell * 10, Cell * 10);

    static Text Label(string name, Node parent, string text, float size, Color color, Vector2 centre, Vector2 box,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false) =>
        UiKit.Label(name, parent, text, size, color, centre, box, align, bold, wrap: false, anchor: TopLeft);

    /// <summary>
    /// Pins the box to its parent's top-left corner, so centre counts right and down from there;
    /// inside a panel it is relative to that panel, not to the canvas.
    /// </summary>
    static Node At(string name, Node parent, Vector2 centre, Vector2 size) => UiKit.Box(name, parent, centre, size, TopLeft);

    static void Header(Node canvas, out Node settings, out Node gift)
    {
        // The bar's own corner is at (10, 8), and its children count from it: y = 42 is half its
        // height of 84, the vertical middle.
        var bar = At("Header", canvas, new Vector2(960, 50), new Vector2(1900, 84));
        UiKit.Picture(bar, ArtKeys.PanelDark);
        UiKit.Picture(UiKit.Box("Avatar", bar, new Vector2(44, 42), new Vector2(68, 68), TopLeft), ArtKeys.Avatar(1));
        Label("Name", bar, "Guest", 34, Palette.TextLight, new Vector2(210, 26), new Vector2(220, 44), TextAlign.MiddleLeft, bold: true);
        Label("Level", bar, "Lvl. 7", 26, Palette.GoldLight, new Vector2(210, 60), new Vector2(220, 34), TextAlign.MiddleLeft);

        var logo = UiKit.Box("Logo", bar, new Vector2(950, 42), new Vector2(330, 80), TopLeft);
        var splash = logo.AddComponent<SplashPop>();
        // The logo begins fully transparent, and SplashPop receives the image it is to work on.
        splash.LogoImg = UiKit.Picture(logo, ArtKeys.Logo, new Color(1, 1, 1, 0));

        Label("Room", bar, "Two vs Two  |  Entry 500  |  2 to win", 26, Palette.TextLight, new Vector2(1350, 42), new Vector2(470, 40));
        // The coin borrows the picture of team 3's chip, so a change to that chip shows here too.
        UiKit.Picture(UiKit.Box("CoinChip", bar, new Vector2(1640, 42), new Vector2(46, 46), TopLeft), ArtKeys.TeamChips[3]);
        Label("Coins", bar, "12,500", 32, Palette.GoldLight, new Vector2(1730, 42), new Vector2(140, 44), TextAlign.MiddleLeft, bold: true);

        gift = UiKit.Box("DailyBonus", bar, new Vector2(1808, 42), new Vector2(64, 64), TopLeft);
        UiKit.Picture(gift, ArtKeys.IconGift);
        gift.AddComponent<Button>();
        settings = UiKit.Box("Settings", bar, new Vector2(1870, 42), new Vector2(58, 58), TopLeft);
        UiKit.Picture(settings, ArtKeys.IconSettings);
        settings.AddComponent<Button>();
    }

    static void SidePanel(Node canvas, out Node clock, out Text clockText, out Node glow, out Node[] boosters)
    {
        var panel = At("Seats", canvas, new Vector2(1490, 300), new Vector2(780, 380));
        UiKit.Picture(panel, ArtKeys.PanelDark);
        Label("Title", panel, "PLAYERS", 30, Palette.GoldLight, new Vector2(390, 34), new Vector2(400, 40), bold: true);

        // Sits at y = 110, the row of seat 0, and is created before the rows so that it lies
        // behind their pictures and text.
        glow = UiKit.Box("ActiveSeat", panel, new Vector2(390, 110), new Vector2(740, 76), TopLeft);
        UiKit.Picture(glow, ArtKeys.SequenceFrame, new Color(1, 1, 1, 0.9f));
        for (int i = 0; i < Seats.Length; i++)
        {
            var (name, avatar, team, cards) = Seats[i];
            // Gives 110, 190, 270 and 350 for the four seats.
            float y = 110 + i * 80;
            UiKit.Picture(UiKit.Box("Avatar " + i, panel, new Vector2(60, y), new Vector2(64, 64), TopLeft), ArtKeys.Avatar(avatar));
            Label("Name " + i, panel, name, 32, Palette.TextLight, new Vector2(250, y), new Vector2(260, 44), TextAlign.MiddleLeft, bold: i == 0);
            UiKit.Picture(UiKit.Box("Team " + i, panel, new Vector2(450, y), new Vector2(50, 50), TopLeft), ArtKeys.TeamChips[team]);
            Label("Cards " + i, panel, cards + " cards", 26, Palette.TextLight, new Vector2(560, y), new Vector2(140, 40), TextAlign.MiddleLeft);
        }
        clock = UiKit.Box("TurnClock", panel, new Vector2(700, 110), new Vector2(96, 60), TopLeft);
        UiKit.Picture(clock, ArtKeys.ButtonGold);
        // Made without the top-left anchor, so its offset counts from the middle of the clock's
        // plate.
        clockText = UiKit.Label("Time", clock, "0:24", 30, Palette.TextLight, new Vector2(0, -3), new Vector2(86, 44), bold: true, wrap: false);

        var score = At("Sequences", canvas, new Vector2(1490, 550), new Vector2(780, 96));
        UiKit.Picture(score, ArtKeys.PanelDark);
        Label("Title", score, "SEQUENCES", 26, Palette.GoldLight, new Vector2(110, 48), new Vector2(190, 40), bold: true);
        // Fixed text by team index, not counted from the chips: the "1 / 2" for team 0 must be
        // kept in step with the seeded sequence by hand.
        string[] counts = ["1 / 2", "0 / 2", "0 / 2", "0 / 2"];
        for (int t = 0; t < 4; t++)
        {
            float x = 270 + t * 130;
            UiKit.Picture(UiKit.Box("Chip " + t, score, new Vector2(x, 48), new Vector2(46, 46), TopLeft), ArtKeys.TeamChips[t]);
            Label("Count " + t, score, counts[t], 26, Palette.TextLight, new Vector2(x + 66, 48), new Vector2(80, 40));
        }

        boosters = new Node[3];
        string[] names = ["Jocker", "Hint", "SequenceHint"];
        // The index ties together name, icon and position (x = 1230, 1380, 1530). The controller
        // pulses boosters[1], so reordering changes which button blinks.
        for (int b = 0; b < 3; b++)
        {
            var button = At(names[b] + " Button", canvas, new Vector2(1230 + b * 150, 650), new Vector2(112, 112));
            UiKit.Picture(button, ArtKeys.BoosterIcons[b]);
            button.AddComponent<Button>();
            // Counted from the button's centre, 40 right and 40 up, so the badge overhangs the
            // upper right corner by 6.
            var badge = UiKit.Box("Badge", button, new Vector2(40, -40), new Vector2(44, 44));
            UiKit.Picture(badge, ArtKeys.CountBadge);
            UiKit.Label("Count", badge, "3", 26, Palette.TextLight, Vector2.Zero, new Vector2(36, 36), bold: true, wrap: false);
            boosters[b] = button;
        }
        var exit = UiKit.PushButton("Exit Button", canvas, "LEAVE", ArtKeys.ButtonRed, new Vector2(1790, 650), new Vector2(170, 80), 32);
        // The button is created without an anchor argument; pinning it to the top left here makes
        // (1790, 650) count from the canvas corner, as for its neighbours.
        exit.node.anchorMin = exit.node.anchorMax = TopLeft;
    }

    /// <summary>
    /// Radius of the arc the cards stand on; a larger value gives a flatter fan with the cards
    /// further apart.
    /// </summary>
    const float Radius = 1100f;

    /// <summary>The hand fanned on an arc at the bottom right, the selected card raised.</summary>
    static Node HandFan(Node canvas, out Text status)
    {
        status = UiKit.Label("Status", canvas, "Your turn: select a card, then a cell.", 32, Palette.GoldLight, new Vector2(1490, 728), new Vector2(760, 44), bold: true);
        status.node.anchorMin = status.node.anchorMax = TopLeft;

        var hand = At("Hand", canvas, new Vector2(1490, 915), new Vector2(760, 220));
        // Fallback, so the method still returns a node if SelectedHandIndex lies outside the hand.
        Node selected = hand;
        // The arc's centre is far below the hand, at y = 1200, which puts the top of the arc at y
        // = 100.
        var centre = new Vector2(380, 100 + Radius);
        for (int i = 0; i < Hand.Length; i++)
        {
            // Steps from the middle of the hand: seven cards give -3 to 3, so angles from -15 to
            // 15 degrees; an even count gives halves.
            float k = i - (Hand.Length - 1) / 2f;
            float angle = k * 5f;
            float rad = angle * MathF.PI / 180f;
            // Card 0, at -15 degrees, lands near (95, 137), and the middle card at (380, 100)
            // before it is raised to y = 70. Neighbours are about 96 apart and 132 wide, so each
            // card covers part of the one before it.
            var pos = centre + new Vector2(MathF.Sin(rad) * Radius, -MathF.Cos(rad) * Radius);
            if (i == SelectedHandIndex) pos += new Vector2(0, -30);
            var card = UiKit.Box("Card " + i, hand, pos, new Vector2(132, 184), TopLeft);
            // Turning the card by its own arc angle, in degrees here, keeps it pointing away from
            // the arc's centre.
            card.localRotation = angle;
            UiKit.Picture(card, Hand[i]);
            card.AddComponent<Button>();
            if (i == SelectedHandIndex) selected = card;
        }
        return selected;
    }
}
