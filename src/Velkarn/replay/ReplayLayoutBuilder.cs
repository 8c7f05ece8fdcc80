/*
 * Creates the whole node tree of the replay screen and returns a ReplayLayout holding the parts
 * that ReplayController later fills, moves or wires. Build makes the felt first and the error box
 * last, with the bars, board and eight seat panels between. Texts, sprites and click handlers are
 * mostly left empty here. Once the record is known, the controller calls PlaceSeats for the number
 * of seats and SequenceButton for each sequence button, so both need a layout that Build has
 * finished.
 */
using System.Numerics;
using QuillonFamilyGames;
using Velkarn.Art;
using Velkarn.Platform;

/// <summary>
/// Looks and positions of the replay screen (1920 x 1080 reference): the board in the middle as in a match,
/// the seats' open hands on both sides, the turn slider and the controls along the bottom.
/// </summary>
public static class ReplayLayoutBuilder
{
    /// <summary>
    /// As an anchor, this measures a position from the parent's top left corner; boxes made without
    /// an anchor are placed from the parent's centre.
    /// </summary>
    static readonly Vector2 TopLeft = Vector2.Zero;
    /// <summary>
    /// With its border the board is 746 x 766 and spans y 69 to 835, which leaves room for the play
    /// line centred at 872.
    /// </summary>
    static readonly Vector2 BoardCentre = new(960, 452);
    /// <summary>
    /// Distance between cell centres. It is 4 more than CellSize both ways, and that difference is
    /// the gap between cards.
    /// </summary>
    static readonly Vector2 CellPitch = new(72, 74);
    static readonly Vector2 CellSize = new(68, 70);
    /// <summary>
    /// Card slots per seat panel. ReplayController draws no card beyond them, so a format with
    /// larger hands needs more slots and a narrower spacing in Seat.
    /// </summary>
    const int MaxHand = 7;
    static readonly Vector2 SeatCard = new(56, 78);

    public static ReplayLayout Build(Node canvas)
    {
        var layout = new ReplayLayout();
        UiKit.Picture(UiKit.Stretch(UiKit.Create("Felt", canvas)), ArtKeys.Felt);
        TopBar(canvas, layout);
        Board(canvas, layout);
        // All eight panels are built because the record is not known yet; the controller hides
        // those without a player.
        layout.Seats = Enumerable.Range(0, 8).Select(i => Seat(canvas, i)).ToArray();
        Bottom(canvas, layout);
        layout.ErrorLabel = UiKit.Label("Error", canvas, "", 40, Palette.GoldLight, new Vector2(960, 452), new Vector2(1200, 300), bold: true, anchor: TopLeft);
        // The backdrop sits on the label's own node, so showing or hiding that node takes both
        // along.
        UiKit.Picture(layout.ErrorLabel.node, null, Palette.WithAlpha(Palette.WoodDark, 0.92f)).cornerRadius = 24;
        layout.ErrorLabel.node.SetActive(false);
        return layout;
    }

    static void TopBar(Node canvas, ReplayLayout layout)
    {
        var bar = UiKit.Box("TopBar", canvas, new Vector2(960, 36), new Vector2(1920, 72), TopLeft);
        UiKit.Picture(bar, null, Palette.WithAlpha(Palette.WoodDark, 0.85f));
        UiKit.Label("Replay", bar, "REPLAY", 38, Palette.GoldLight, new Vector2(-840, 0), new Vector2(200, 60), bold: true, wrap: false);
        layout.Title = UiKit.Label("Title", bar, "", 30, Palette.TextLight, new Vector2(-250, 0), new Vector2(960, 56), TextAlign.MiddleLeft, wrap: false);
        layout.ScoreLabel = UiKit.Label("Score", bar, "", 30, Palette.GoldLight, new Vector2(450, 0), new Vector2(560, 56), TextAlign.MiddleRight, wrap: false);
        layout.Exit = UiKit.PushButton("Exit", bar, "BACK", ArtKeys.ButtonRed, new Vector2(850, 0), new Vector2(170, 58), 30);
    }

    static void Board(Node canvas, ReplayLayout layout)
    {
        // The extra 26 gives a border of 13 on each side of the ten by ten cells.
        var frame = UiKit.Box("BoardFrame", canvas, BoardCentre, new Vector2(CellPitch.X * 10 + 26, CellPitch.Y * 10 + 26), TopLeft);
        UiKit.Picture(frame, ArtKeys.BoardFrame);
        var board = UiKit.Box("Board", frame, Vector2.Zero, new Vector2(CellPitch.X * 10, CellPitch.Y * 10));
        for (var i = 0; i < 100; i++)
        {
            var (row, col) = (i / 10, i % 10);
            // The half cell turns a corner into a centre: row 3, column 7 lies at (540, 259) from
            // the board's top left. The cell number i must stay row * 10 + column, as the
            // controller indexes the arrays that way.
            var cell = UiKit.Box("Cell_" + row + "_" + col, board, new Vector2((col + 0.5f) * CellPitch.X, (row + 0.5f) * CellPitch.Y), CellSize, TopLeft);
            layout.CellCards[i] = UiKit.Picture(UiKit.Stretch(UiKit.Create("Card", cell)), null);
            // 8 larger than the card, so 4 shows on each side, just filling the gap to the
            // neighbouring cell. The sequence frame below is 6 larger and shows 3.
            var mark = UiKit.Box("Last", cell, Vector2.Zero, CellSize + new Vector2(8, 8));
            UiKit.Picture(mark, null, Palette.WithAlpha(Palette.GoldLight, 0.75f)).cornerRadius = 10;
            mark.SetActive(false);
            layout.CellMarks[i] = mark;
            // Starts fully transparent, since a picture without art would otherwise show as a
            // white square.
            layout.CellChips[i] = UiKit.Picture(UiKit.Box("Chip", cell, Vector2.Zero, new Vector2(50, 50)), null, new Color(1, 1, 1, 0));
            var seq = UiKit.Box("Frame", cell, Vector2.Zero, CellSize + new Vector2(6, 6));
            UiKit.Picture(seq, ArtKeys.SequenceFrame);
            seq.SetActive(false);
            layout.CellFrames[i] = seq;
        }
    }

    /// <summary>Seats 0, 2, 4, 6 down the left, 1, 3, 5, 7 down the right, so team-mates of most formats face each other.</summary>
    static ReplaySeatView Seat(Node canvas, int seat)
    {
        var x = seat % 2 == 0 ? 290f : 1630f;
        // The integer division comes first, so seats 4 and 5 both get row 2. This height is
        // provisional: PlaceSeats replaces it and keeps only x.
        var y = 130f + seat / 2 * 196f;
        var root = UiKit.Box("Seat" + seat, canvas, new Vector2(x, y + 70), new Vector2(540, 184), TopLeft);
        var view = new ReplaySeatView { Root = root };
        view.Backdrop = UiKit.Picture(root, null, Palette.WithAlpha(Palette.FeltDark, 0.85f));
        view.Backdrop.cornerRadius = 18;
        view.Chip = UiKit.Picture(UiKit.Box("Chip", root, new Vector2(-236, -60), new Vector2(44, 44)), null);
        view.Name = UiKit.Label("Name", root, "", 28, Palette.TextLight, new Vector2(24, -60), new Vector2(460, 44), TextAlign.MiddleLeft, bold: true, wrap: false);
        view.Cards = new Image[MaxHand];
        for (var c = 0; c < MaxHand; c++)
        {
            // Seven cards at a pitch of 74 run from -222 to 222, centred in the panel; with their
            // own width they reach 250 of the 270 on each side.
            var card = UiKit.Box("Card" + c, root, new Vector2(-222 + c * 74, 26), SeatCard);
            view.Cards[c] = UiKit.Picture(card, null);
            view.Cards[c].preserveAspect = true;
        }
        return view;
    }

    /// <summary>Centres the seats in use beside the board, each column from the top down.</summary>
    public static void PlaceSeats(ReplayLayout layout, int count)
    {
        // Rounds up, so three seats take two rows.
        var rows = (count + 1) / 2;
        // Four rows a side only just fit between the top bar and the line under the board.
        var pitch = rows >= 4 ? 190f : 196f;
        // Centre of the first row, chosen so that the rows balance around y 460. Four seats: 460 -
        // 196 + 98 = 362, and the second row at 558. Eight seats: 175 to 745, so the 184-high
        // panels span 83 to 837.
        var top = BoardCentre.Y + 8 - rows * pitch / 2 + pitch / 2;
        for (var s = 0; s < layout.Seats.Length; s++)
        {
            var x = layout.Seats[s].Root.anchoredPosition.X;
            layout.Seats[s].Root.anchoredPosition = new Vector2(x, top + s / 2 * pitch);
        }
    }

    static void Bottom(Node canvas, ReplayLayout layout)
    {
        var bar = UiKit.Box("Controls", canvas, new Vector2(960, 992), new Vector2(1920, 176), TopLeft);
        UiKit.Picture(bar, null, Palette.WithAlpha(Palette.WoodDark, 0.88f));
        layout.Controls = bar;
        // A child of the canvas and not of the bar, so it is placed in screen coordinates and must
        // be hidden on its own when an error is shown.
        layout.PlayLabel = UiKit.Label("Play", canvas, "", 30, Palette.TextLight, new Vector2(960, 872), new Vector2(1300, 44), wrap: false, anchor: TopLeft);
        layout.TurnLabel = UiKit.Label("Turn", bar, "", 30, Palette.GoldLight, new Vector2(-800, -48), new Vector2(280, 44), TextAlign.MiddleLeft, bold: true, wrap: false);
        layout.DeckLabel = UiKit.Label("Deck", bar, "", 26, Palette.TextLight, new Vector2(800, -48), new Vector2(280, 44), TextAlign.MiddleRight, wrap: false);

        var track = UiKit.Box("Slider", bar, new Vector2(0, -48), new Vector2(1240, 30));
        UiKit.Picture(track, null, Palette.WithAlpha(Palette.FeltDark, 1f)).cornerRadius = 15;
        // No handler is attached; ReplayController.Slide reads the mouse against the track's
        // rectangle itself.
        track.AddComponent<Button>();
        var fill = UiKit.Box("Fill", track, Vector2.Zero, Vector2.Zero);
        // Replaces the zero size given above with the whole track. The visible part then comes
        // from fillAmount, set to the player's fraction.
        UiKit.Stretch(fill);
        layout.SliderFill = UiKit.Picture(fill, null, Palette.Gold);
        layout.SliderFill.cornerRadius = 15;
        layout.SliderFill.fillMethod = FillMethod.Horizontal;
        layout.SliderFill.raycastTarget = false;
        // Anchored at the middle of the track's left edge, so the controller can use fraction *
        // track width as x: 0.25 of 1240 puts the knob at 310.
        var knob = UiKit.Box("Knob", track, Vector2.Zero, new Vector2(40, 40), new Vector2(0, 0.5f));
        UiKit.Picture(knob, null, Palette.GoldLight).cornerRadius = 20;
        knob.raycastTarget = false;
        layout.SliderTrack = track;
        layout.SliderKnob = knob;

        var y = 34f;
        layout.First = UiKit.PushButton("First", bar, "|<", ArtKeys.ButtonBlue, new Vector2(-600, y), new Vector2(110, 74), 34);
        layout.Back = UiKit.PushButton("Back", bar, "<", ArtKeys.ButtonBlue, new Vector2(-476, y), new Vector2(110, 74), 34);
        layout.Play = UiKit.PushButton("PlayPause", bar, "PLAY", ArtKeys.ButtonGreen, new Vector2(-332, y), new Vector2(150, 74), 32);
        // The button's own label, kept so that the controller can switch it between PLAY and
        // PAUSE.
        layout.PlayCaption = layout.Play.node.FindChild("Label")!.GetComponent<Text>()!;
        layout.Forward = UiKit.PushButton("Forward", bar, ">", ArtKeys.ButtonBlue, new Vector2(-188, y), new Vector2(110, 74), 34);
        layout.Last = UiKit.PushButton("Last", bar, ">|", ArtKeys.ButtonBlue, new Vector2(-64, y), new Vector2(110, 74), 34);
        layout.Speed = UiKit.PushButton("Speed", bar, "1x", ArtKeys.ButtonGold, new Vector2(80, y), new Vector2(130, 74), 32);
        layout.SpeedCaption = layout.Speed.node.FindChild("Label")!.GetComponent<Text>()!;
        layout.SequenceBar = UiKit.Box("Sequences", bar, new Vector2(560, y), new Vector2(700, 74));
    }

    /// <summary>A "jump to this sequence" button in the bar.</summary>
    public static Button SequenceButton(ReplayLayout layout, int index, int count, string caption)
    {
        // Buttons share the 700-wide bar with 10 kept free for each, up to 220 wide. Six get about
        // 107 each, while three reach the limit of 220. The inner Max avoids dividing by zero.
        var width = Math.Min(220f, 700f / Math.Max(1, count) - 10);
        // Counted from the bar's left edge at -350, plus half a button to reach its centre. With
        // six buttons, index 1 lands at -180.
        var x = -350 + width / 2 + index * (width + 10);
        return UiKit.PushButton("Seq" + index, layout.SequenceBar, caption, ArtKeys.ButtonGold, new Vector2(x, 0), new Vector2(width, 66), 24);
    }
}
