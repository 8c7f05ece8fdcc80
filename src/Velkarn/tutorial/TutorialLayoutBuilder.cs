/*
 * Builds the tutorial's node tree in code and returns the parts its controller needs. Build lays
 * out the logo, frame and controls, and calls BuildPage for each entry of the Pages table; that
 * adds the heading and lesson and runs the entry's own picture method on an empty picture box. The
 * picture methods share the Card, Chip and Caption helpers. Positions are offsets from the
 * parent's centre with Y growing downwards, so a negative Y is higher up. Pages are built hidden,
 * and showing one is left to the Tutorial controller.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Looks of the tutorial: a felt table with one framed page at a time, each page a picture made of the
/// game's own cards, chips and icons beside a short lesson, and the page controls below.
/// </summary>
public static class TutorialLayoutBuilder
{
    public const string CanvasName = "TutorialCanvas";

    /// <summary>
    /// The picture fills the left part of the 1680 wide frame, from X -770 to 50; the lesson text
    /// starts at X 120.
    /// </summary>
    static readonly Vector2 PictureCentre = new(-360, 10);
    static readonly Vector2 PictureSize = new(820, 620);
    /// <summary>
    /// Card size at scale 1; Card multiplies both sides, so scale 1.5 gives 99 by 132.
    /// </summary>
    static readonly Vector2 CardSize = new(66, 88);

    /// <summary>
    /// Picture receives the dark picture box, 820 by 620, and should keep its drawing within 410
    /// sideways and 310 up or down of the centre.
    /// </summary>
    sealed record Page(string Name, string Title, string Lesson, Action<Node> Picture);

    /// <summary>
    /// The order here is the order of the lessons: it carries over into layout.Pages, which the
    /// controller steps through by index. A new page needs an entry here and a picture method.
    /// </summary>
    static readonly Page[] Pages =
    [
        new("Board", "THE BOARD",
            "The board has 100 cells, each showing a playing card. Every card except the jacks is on it twice.\n\nThe four gold corners are free cells: they count for every team.",
            BoardPicture),
        new("CardsAndChips", "CARDS AND CHIPS",
            "On your turn, play a card from your hand and put your team's chip on a free cell showing that card.\n\nYou then draw a new card.",
            CardsAndChipsPicture),
        new("Jacks", "JACKS",
            "Two-eyed jacks (clubs and spades) are wild: put a chip on any free cell.\n\nOne-eyed jacks (hearts and diamonds) take an opponent's chip off the board.",
            JacksPicture),
        new("DeadCards", "DEAD CARDS",
            "A card whose two cells are both taken is dead.\n\nOnce per turn you may exchange a dead card for a new one, and then play as usual.",
            DeadCardPicture),
        new("Sequences", "SEQUENCES AND WINNING",
            "Five chips of one team in a row, a column or a diagonal make a sequence.\n\nThe team that first makes the sequences the room asks for wins the match and its reward.",
            SequencePicture),
        new("Boosters", "BOOSTERS",
            "Joker: play a chip on any free cell.\nHint: the best move for your hand.\nSequence hint: the cells that would complete a sequence.\n\nBuy them with coins in the store.",
            BoosterPicture),
        new("Rooms", "ROOMS",
            "Play alone against bots, online against players found for you, or in a private room with friends by sharing its code.\n\nEvery match has an entry fee; the winners take the reward.",
            RoomsPicture),
    ];

    public static TutorialLayout Build(Node canvas)
    {
        var layout = new TutorialLayout();
        UiKit.Felt(canvas);
        var logo = UiKit.Box("Logo", canvas, new Vector2(0, -470), new Vector2(360, 130));
        UiKit.Picture(logo, ArtKeys.Logo);

        var frame = UiKit.Box("Frame", canvas, new Vector2(0, 20), new Vector2(1680, 760));
        UiKit.Picture(frame, ArtKeys.Panel);
        var plate = UiKit.Box("Title", frame, new Vector2(0, -374), new Vector2(460, 86));
        UiKit.Picture(plate, ArtKeys.ButtonGold);
        UiKit.Label("Caption", plate, "HOW TO PLAY", 40, Palette.TextLight, new Vector2(0, -4), new Vector2(420, 70), bold: true, wrap: false);

        // Each page is laid over the same frame at the same place, so only one may be active at a
        // time.
        foreach (var page in Pages)
            layout.Pages.Add(BuildPage(frame, page));

        var size = new Vector2(300, 100);
        layout.Previous = UiKit.PushButton("Previous Button", canvas, "PREVIOUS", ArtKeys.ButtonBlue, new Vector2(-560, 465), size);
        // TutorialScene looks up this button's "Label" child so that the controller can change the
        // caption to "FINISH" on the last page.
        layout.Next = UiKit.PushButton("Next Button", canvas, "NEXT", ArtKeys.ButtonGreen, new Vector2(560, 465), size);
        layout.Skip = UiKit.PushButton("Skip Button", canvas, "SKIP", ArtKeys.ButtonRed, new Vector2(800, -470), new Vector2(220, 90), 36);
        var pill = UiKit.Box("PageBox", canvas, new Vector2(0, 465), new Vector2(220, 80));
        UiKit.Picture(pill, ArtKeys.PanelDark);
        // Starts empty; the controller writes the page number, such as "1 / 7", when it shows a
        // step.
        layout.PageText = UiKit.Label("PageText", pill, "", 38, Palette.GoldLight, Vector2.Zero, new Vector2(200, 64), bold: true, wrap: false);
        return layout;
    }

    static Node BuildPage(Node frame, Page page)
    {
        var root = UiKit.Box(page.Name, frame, Vector2.Zero, new Vector2(1680, 760));
        var picture = UiKit.Box("Picture", root, PictureCentre, PictureSize);
        UiKit.Picture(picture, ArtKeys.PanelDark);
        page.Picture(picture);
        UiKit.Label("Heading", root, page.Title, 50, Palette.WoodDark, new Vector2(440, -250), new Vector2(660, 80), bold: true, wrap: false);
        var rule = UiKit.Box("Rule", root, new Vector2(440, -200), new Vector2(560, 4));
        UiKit.Picture(rule, null, Palette.GoldDark);
        // The box is centred at Y 40 and 440 high, so its top edge is at -180, just below the rule
        // at -200.
        UiKit.Label("Lesson", root, page.Lesson, 36, Palette.TextDark, new Vector2(440, 40), new Vector2(640, 440), TextAlign.UpperLeft);
        // Hidden only after it is filled; the controller's ShowStep activates the page whose index
        // matches.
        root.SetActive(false);
        return root;
    }

    // ---- pictures: the game's own cards and chips ----

    static Image Card(Node parent, string card, Vector2 at, float scale = 1f)
    {
        // The card's name serves both in the node name and as the picture key, so it must be a key
        // the art knows, such as "7H" or ArtKeys.CardBack.
        var n = UiKit.Box("Card " + card, parent, at, CardSize * scale);
        return UiKit.Picture(n, card);
    }

    /// <summary>
    /// The team is a zero-based index into ArtKeys.TeamChips. The image is returned so that a
    /// caller can recolour it, as the jacks page does.
    /// </summary>
    static Image Chip(Node parent, int team, Vector2 at, float size = 54)
    {
        var n = UiKit.Box("Chip", parent, at, new Vector2(size, size));
        return UiKit.Picture(n, ArtKeys.TeamChips[team]);
    }

    static void Caption(Node parent, string text, Vector2 at, float width = 360)
    {
        // Wrapping is off, so the width should be chosen to hold the whole text on one line.
        UiKit.Label("Caption " + text, parent, text, 30, Palette.GoldLight, at, new Vector2(width, 44), bold: true, wrap: false);
    }

    static void BoardPicture(Node area)
    {
        var board = UiKit.Box("Board", area, Vector2.Zero, new Vector2(560, 590));
        UiKit.Picture(board, ArtKeys.BoardFrame);
        var names = BoardLayout.Standard();
        var pitch = new Vector2(52, 56);
        for (int r = 0; r < BoardLayout.Size; r++)
            for (int c = 0; c < BoardLayout.Size; c++)
            {
                // Subtracting 4.5 centres ten columns and rows: column 0 lies at X -234 and column
                // 9 at 234, row 0 at Y -252 and row 9 at 252.
                var at = new Vector2((c - 4.5f) * pitch.X, (r - 4.5f) * pitch.Y);
                // Cells are 4 smaller than the pitch, which leaves a gap between neighbours. The
                // names are read row by row, so row 2, column 3 is entry 23 on a ten-wide board.
                UiKit.Picture(UiKit.Box("Cell", board, at, pitch - new Vector2(4, 4)), names[r * BoardLayout.Size + c]);
            }
    }

    static void CardsAndChipsPicture(Node area)
    {
        // The hand, with the card being played raised.
        string[] hand = ["7H", "QS", "3D", "KC", "9S"];
        // Cards stand 90 apart from X -180 to 180. The first, the 7H being played, is raised by
        // 30, since a smaller Y is higher.
        for (int i = 0; i < hand.Length; i++)
            Card(area, hand[i], new Vector2(-180 + i * 90, i == 0 ? 150 : 180), 1.2f);
        Caption(area, "YOUR HAND", new Vector2(0, 270));
        // The cell that shows the played card, with the team's chip on it.
        var row = new[] { "5H", "6H", "7H", "8H" };
        for (int i = 0; i < row.Length; i++)
            Card(area, row[i], new Vector2(-180 + i * 120, -120), 1.3f);
        // Sits on the 7H, the third card of the row: -180 + 2 * 120 = 60. Reordering the row means
        // moving this chip too.
        Chip(area, 0, new Vector2(60, -120), 70);
        Caption(area, "PLAY 7 OF HEARTS", new Vector2(0, -230));
    }

    static void JacksPicture(Node area)
    {
        // The pictures come from the rule library's own lists, so the lesson shows what the rules do.
        Card(area, SequenceCards.TwoEyedJacks[0], new Vector2(-250, -110), 1.6f);
        Card(area, SequenceCards.TwoEyedJacks[1], new Vector2(-130, -110), 1.6f);
        // Centred over its pair, halfway between X -250 and -130; the other caption does the same
        // at 190.
        Caption(area, "PLACE ANYWHERE", new Vector2(-190, -20), 340);
        Card(area, SequenceCards.OneEyedJacks[0], new Vector2(130, -110), 1.6f);
        Card(area, SequenceCards.OneEyedJacks[1], new Vector2(250, -110), 1.6f);
        Caption(area, "REMOVE A CHIP", new Vector2(190, -20), 340);
        // A chip taken away: the red team's chip fades from its cell.
        Card(area, "4C", new Vector2(130, 130), 1.4f);
        Chip(area, 2, new Vector2(130, 130), 72).color = new Color(1, 1, 1, 0.35f);
        // The contrasting case: a solid chip placed on a cell, beneath the jacks that place one.
        Card(area, "8D", new Vector2(-190, 130), 1.4f);
        Chip(area, 0, new Vector2(-190, 130), 72);
    }

    static void DeadCardPicture(Node area)
    {
        Card(area, "5S", new Vector2(-200, -120), 1.5f);
        // The two copies carry chips of different teams, since a card is dead whichever teams hold
        // its cells.
        Chip(area, 1, new Vector2(-200, -120), 72);
        Card(area, "5S", new Vector2(-60, -120), 1.5f);
        Chip(area, 2, new Vector2(-60, -120), 72);
        Caption(area, "BOTH CELLS TAKEN", new Vector2(-130, -10), 380);
        var dead = Card(area, "5S", new Vector2(190, -110), 1.8f);
        // Grey at full alpha dulls the card without making it see-through.
        dead.color = new Color(0.6f, 0.6f, 0.6f, 1);
        Caption(area, "DEAD CARD", new Vector2(190, 20), 260);
        Card(area, ArtKeys.CardBack, new Vector2(0, 170), 1.4f);
        Caption(area, "EXCHANGE IT ONCE PER TURN", new Vector2(0, 270), 560);
    }

    static void SequencePicture(Node area)
    {
        string[] row = ["2D", "3D", "4D", "5D", "6D"];
        for (int i = 0; i < row.Length; i++)
        {
            Card(area, row[i], new Vector2(-240 + i * 120, -90), 1.3f);
            // Uses the same position formula as the card, so each chip stays centred on its cell;
            // change both together.
            Chip(area, 1, new Vector2(-240 + i * 120, -90), 70);
        }
        // The five cards span about 566 across (480 between the outer centres plus one 85.8 wide
        // card), so a 630 wide frame leaves roughly 32 on either side.
        var frame = UiKit.Box("Sequence", area, new Vector2(0, -90), new Vector2(630, 140));
        UiKit.Picture(frame, ArtKeys.SequenceFrame);
        Caption(area, "FIVE IN A ROW", new Vector2(0, 20));
        for (int i = 0; i < 3; i++)
            Chip(area, 1, new Vector2(-90 + i * 90, 150), 76);
        Caption(area, "SEQUENCES TO WIN", new Vector2(0, 240));
    }

    static void BoosterPicture(Node area)
    {
        string[] names = ["JOKER", "HINT", "SEQUENCE HINT"];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(-250 + i * 250, -60);
            // The names array must follow the order of ArtKeys.BoosterIcons, because index i picks
            // both the icon and its caption.
            UiKit.Picture(UiKit.Box("Booster " + i, area, at, new Vector2(170, 170)), ArtKeys.BoosterIcons[i]);
            // Captions are 240 wide on a 250 pitch, so neighbouring ones do not overlap.
            Caption(area, names[i], at + new Vector2(0, 130), 240);
        }
        Card(area, ArtKeys.WildCard, new Vector2(0, 220), 1.2f);
    }

    static void RoomsPicture(Node area)
    {
        string[] modes = ["VS BOTS", "ONLINE", "FRIENDS"];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(-250 + i * 250, -140);
            var badge = UiKit.Box("Mode " + i, area, at, new Vector2(200, 200));
            // Gives avatars 1, 4 and 7, a different picture for each mode.
            UiKit.Picture(badge, ArtKeys.Avatar(i * 3 + 1));
            Caption(area, modes[i], at + new Vector2(0, 135), 240);
        }
        for (int t = 0; t < 4; t++)
            Chip(area, t, new Vector2(-165 + t * 110, 180), 84);
        Caption(area, "2 TO 4 TEAMS", new Vector2(0, 260));
    }
}
