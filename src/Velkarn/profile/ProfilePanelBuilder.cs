/*
 * Builds the profile panel's node tree and hands its parts to a ProfilePanel, which later fills
 * and switches them. Build makes the frame and component first, since each later step stores nodes
 * or click handlers on that component. The three sections share one centre and size and lie on top
 * of each other, so ProfilePanel.ShowSection must keep just one of them active. Avatar tiles and
 * game cards are not made here: Tile and GameCard are passed on as templates for the running panel
 * to call.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Looks of the profile panel: the player's card on the left (avatar, name, id, balance, level), and on the
/// right three tabs: the avatar choice with the name field, the statistics with the sliding game card, and
/// the match history.
/// </summary>
public static class ProfilePanelBuilder
{
    public const string RootName = "ProfilePanel";
    static readonly Vector2 PanelSize = new(1700, 920);
    /// <summary>
    /// The sections span x from -280 to 780, which leaves 60 units beside the player card ending at
    /// -340.
    /// </summary>
    static readonly Vector2 SectionCentre = new(250, 50);
    static readonly Vector2 SectionSize = new(1060, 720);
    static readonly Vector2 TileSize = new(160, 160);
    static readonly Vector2 CardSize = new(420, 540);

    public static ProfilePanel Build(Node canvas)
    {
        var (root, panel) = RewardsPanelKit.Frame(canvas, RootName, PanelSize, "PROFILE");
        var profile = root.AddComponent<ProfilePanel>();
        // ProfilePanel compares the shown picture with this key to decide whether an avatar has
        // been chosen, so it must equal the picture used for "none yet".
        profile.DefaultAvatar = ArtKeys.Avatar(0);
        profile.CloseButton = RewardsPanelKit.Close(panel).node;
        // Wired to OnClickClose rather than Hide, because that method refuses to close a forced
        // first choice.
        profile.CloseButton.GetComponent<Button>()!.onClick.AddListener(profile.OnClickClose);

        BuildPlayerCard(panel, profile);
        BuildTabs(panel, profile);
        BuildAvatarSection(panel, profile);
        BuildStatsSection(panel, profile);
        profile.HistorySection = HistorySectionBuilder.Build(panel, SectionCentre, SectionSize);
        return profile;
    }

    static void BuildPlayerCard(Node panel, ProfilePanel profile)
    {
        var card = UiKit.Box("PlayerCard", panel, new Vector2(-560, 50), new Vector2(440, 720));
        UiKit.Picture(card, ArtKeys.PanelDark);
        var ring = UiKit.Box("Ring", card, new Vector2(0, -190), new Vector2(300, 300));
        UiKit.Picture(ring, null, Palette.Gold).cornerRadius = 60;
        // The picture is 16 units smaller than the ring and is added after it, which leaves a gold
        // border 8 units wide.
        profile.Profile = UiKit.Picture(UiKit.Box("Profile", card, new Vector2(0, -190), new Vector2(284, 284)), ArtKeys.Avatar(0));
        // This text and the id, balance and level texts start empty; ProfilePanel.Open writes them
        // each time the panel is shown.
        profile.Name = UiKit.Label("Name", card, "", 52, Palette.GoldLight, new Vector2(0, 10), new Vector2(400, 70), bold: true, wrap: false);
        profile.ID = UiKit.Label("ID", card, "", 30, Palette.TextLight, new Vector2(0, 70), new Vector2(400, 44), wrap: false);

        var balance = UiKit.Box("BalanceBox", card, new Vector2(0, 150), new Vector2(380, 80));
        UiKit.Picture(balance, null, new Color(0, 0, 0, 0.35f)).cornerRadius = 30;
        UiKit.Picture(UiKit.Box("Coin", balance, new Vector2(-140, 0), new Vector2(64, 64)), ArtKeys.TeamChips[3]);
        profile.Balance = UiKit.Label("Balance", balance, "", 40, Palette.GoldLight, new Vector2(45, 0), new Vector2(270, 60), TextAlign.MiddleLeft, bold: true, wrap: false);

        profile.LevelText = UiKit.Label("LevelText", card, "", 36, Palette.TextLight, new Vector2(0, 235), new Vector2(380, 50), bold: true, wrap: false);
        var bar = UiKit.Box("LevelBar", card, new Vector2(0, 290), new Vector2(360, 34));
        UiKit.Picture(bar, null, new Color(0, 0, 0, 0.5f)).cornerRadius = 17;
        var fill = UiKit.Picture(UiKit.Box("LevelProgress", bar, Vector2.Zero, new Vector2(352, 26)), null, Palette.Team[1]);
        // Four units smaller than the bar on every side: (360 - 352) / 2 and (34 - 26) / 2 are
        // both 4. Open sets its fillAmount between 0 and 1.
        fill.cornerRadius = 13;
        fill.fillMethod = FillMethod.Horizontal;
        profile.LevelProgress = fill;

        // Over the level rows, which say nothing yet to a first-time player. A flat note, not a button face:
        // it does nothing when pressed.
        var hint = UiKit.Box("FirstChoiceHint", card, new Vector2(0, 262), new Vector2(400, 116));
        UiKit.Picture(hint, null, Palette.WoodDark).cornerRadius = 30;
        UiKit.Label("Text", hint, "Choose an avatar and a name, then save", 30, Palette.GoldLight, Vector2.Zero, new Vector2(370, 96), bold: true);
        // Hidden until Open finds a stored avatar index below 1; the same check hides the close
        // button.
        hint.SetActive(false);
        profile.FirstChoiceHint = hint;
    }

    static void BuildTabs(Node panel, ProfilePanel profile)
    {
        // The tabs stand 345 units apart, leaving gaps of 15, and the middle one shares the
        // sections' centre at x 250. The marks below reuse these x values, so move a tab and its
        // mark together.
        var size = new Vector2(330, 90);
        var avatars = UiKit.PushButton("Avatar Tab", panel, "AVATARS", ArtKeys.ButtonBlue, new Vector2(-95, -340), size);
        var stats = UiKit.PushButton("Stats Tab", panel, "STATISTICS", ArtKeys.ButtonBlue, new Vector2(250, -340), size);
        var history = UiKit.PushButton("History Tab", panel, "HISTORY", ArtKeys.ButtonBlue, new Vector2(595, -340), size);
        avatars.onClick.AddListener(profile.LoadAvatarSection);
        stats.onClick.AddListener(profile.LoadStatsSection);
        history.onClick.AddListener(profile.LoadHistorySection);
        // Each mark lies 4 units below its tab, whose lower edge is at -295. ShowSection shows the
        // one that belongs to the open section.
        profile.AvatarSelectedObj = Mark(panel, "AvatarSelected", new Vector2(-95, -286));
        profile.StatsSelectedObj = Mark(panel, "StatsSelected", new Vector2(250, -286));
        profile.HistorySelectedObj = Mark(panel, "HistorySelected", new Vector2(595, -286));
    }

    static Node Mark(Node panel, string name, Vector2 at)
    {
        var mark = UiKit.Box(name, panel, at, new Vector2(320, 10));
        UiKit.Picture(mark, null, Palette.Gold).cornerRadius = 5;
        return mark;
    }

    static void BuildAvatarSection(Node panel, ProfilePanel profile)
    {
        var section = UiKit.Box("AvatarSection", panel, SectionCentre, SectionSize);
        profile.AvatarSection = section;
        UiKit.Label("NameCaption", section, "YOUR NAME", 30, Palette.WoodDark, new Vector2(-390, -230), new Vector2(240, 50), TextAlign.MiddleLeft, bold: true, wrap: false);
        profile.NameInput = RewardsPanelKit.Field("NameInput", section, new Vector2(40, -230), new Vector2(540, 86), "Your name");
        UiKit.PushButton("Edit Button", section, "EDIT", ArtKeys.ButtonBlue, new Vector2(420, -230), new Vector2(180, 86), 36)
            .onClick.AddListener(profile.OnClickEditName);

        UiKit.Label("AvatarCaption", section, "CHOOSE YOUR AVATAR", 30, Palette.WoodDark, new Vector2(0, -160), new Vector2(600, 50), bold: true, wrap: false);
        var tiles = UiKit.Box("Avatar_Parent", section, new Vector2(0, 40), new Vector2(960, 360));
        profile.Avatar_Parent = tiles;
        // ProfilePanel.BuildTiles calls this once per selectable avatar, starting with avatar 1,
        // and then gives each tile its picture and action through SetData.
        profile.avatarTemplate = Tile;

        UiKit.PushButton("Save Button", section, "SAVE", ArtKeys.ButtonGreen, new Vector2(0, 300), new Vector2(320, 100))
            .onClick.AddListener(profile.OnClickSave);
    }

    /// <summary>Tiles fill the area five to a row.</summary>
    static AvatarController Tile(Node parent)
    {
        // Counted before the new tile is added, so the first tile gets 0. The position depends on
        // this count, and MarkChosenTile matches child i to avatar i + 1, so the parent must hold
        // nothing but tiles, in avatar order.
        int index = parent.childCount;
        var pitch = TileSize + new Vector2(20, 20);
        // The pitch is 180, columns run from -2 to 2 and rows start half a pitch above the centre.
        // Index 0 lands at (-360, -90) and index 7, column 2 of row 1, at (0, 90). Two rows fill
        // the parent's height of 360; an eleventh tile would fall below it.
        var at = new Vector2((index % 5 - 2) * pitch.X, (index / 5 - 0.5f) * pitch.Y);
        var tile = UiKit.Box("Avatar " + (index + 1), parent, at, TileSize);
        var controller = tile.AddComponent<AvatarController>();
        // Added before the picture so that it is drawn beneath it and shows only as an 8 unit
        // border. Neighbouring rings still keep 4 units between them.
        var ring = UiKit.Box("Selected", tile, Vector2.Zero, TileSize + new Vector2(16, 16));
        UiKit.Picture(ring, null, Palette.Gold).cornerRadius = 38;
        ring.SetActive(false);
        controller.Selected = ring;
        controller.Avatar = UiKit.Picture(UiKit.Box("Picture", tile, Vector2.Zero, TileSize), null);
        // The click reaches the action given to SetData by way of the controller, so the tile can
        // be wired before that action exists.
        tile.AddComponent<Button>().onClick.AddListener(controller.OnClickAvatar);
        return controller;
    }

    static void BuildStatsSection(Node panel, ProfilePanel profile)
    {
        var section = UiKit.Box("StatsSection", panel, SectionCentre, SectionSize);
        profile.StatsSection = section;
        var stats = section.AddComponent<ProfilePanel_Stats>();

        UiKit.Label("GlobalCaption", section, "ALL GAMES", 34, Palette.WoodDark, new Vector2(-285, -250), new Vector2(430, 50), bold: true, wrap: false);
        var rowSize = new Vector2(430, 84);
        stats.GlobalStatsBar_Parent = UiKit.Box("GlobalStatsBar_Parent", section, new Vector2(-285, 30), new Vector2(430, 480));
        stats.globalStatsBarTemplate = RewardsPanelKit.StackedRows(rowSize, 16);

        var cardCentre = new Vector2(255, 20);
        // Taller than the card so its frame's shadow is not cut; the mask only has to hide the sides.
        var area = UiKit.Box("GameStats_Parent", section, cardCentre, CardSize + new Vector2(0, 30));
        // Clips whatever lies outside x 45 to 465, so a card moved to either side position is out
        // of sight.
        area.AddComponent<RectMask>();
        stats.GameStats_Parent = area;
        stats.gameStatsTemplate = GameCard;
        stats.CurrentPos = UiKit.Box("CurrentPos", section, cardCentre, Vector2.One);
        // The side positions are a card's width plus 20 from the centre, here 440. A card at x
        // -185 ends at 25, short of the mask's left edge at 45.
        stats.PreviousPos = UiKit.Box("PreviousPos", section, cardCentre - new Vector2(CardSize.X + 20, 0), Vector2.One);
        stats.NextPos = UiKit.Box("NextPos", section, cardCentre + new Vector2(CardSize.X + 20, 0), Vector2.One);

        // Beside the card, clear of it, of the global rows and of the panel's frame.
        var arrow = new Vector2(64, 120);
        // Half the card, a gap of 12 and half the arrow: 210 + 12 + 32 = 254. The left arrow then
        // spans -31 to 33, clear of the global rows that end at -70.
        var beside = new Vector2(CardSize.X / 2 + 12 + arrow.X / 2, 0);
        UiKit.PushButton("Previous Button", section, "<", ArtKeys.ButtonGold, cardCentre - beside, arrow, 52)
            .onClick.AddListener(stats.OnClickPrevious);
        UiKit.PushButton("Next Button", section, ">", ArtKeys.ButtonGold, cardCentre + beside, arrow, 52)
            .onClick.AddListener(stats.OnClickNext);
        // The panel opens on the avatar tab, so this section waits hidden until ShowSection turns
        // it on.
        section.SetActive(false);
    }

    /// <summary>The card of one game: a title plate over its rows.</summary>
    static GameStats GameCard(Node parent)
    {
        var card = UiKit.Box("GameStats", parent, Vector2.Zero, CardSize);
        UiKit.Picture(card, ArtKeys.Panel);
        var game = card.AddComponent<GameStats>();
        // A heading over a rule, as the tutorial's pages have: a gold plate here would read as a button.
        game.GameTitle = UiKit.Label("GameTitle", card, "", 38, Palette.TextDark, new Vector2(0, -CardSize.Y / 2 + 66), new Vector2(CardSize.X - 80, 60), bold: true, wrap: false);
        UiKit.Picture(UiKit.Box("TitleRule", card, new Vector2(0, -CardSize.Y / 2 + 104), new Vector2(CardSize.X - 120, 4)), null, Palette.Gold);
        // Spans y from -125 to 235, between the rule at -166 and the card's lower edge at 270; a
        // taller box would run into one of them.
        game.GameStatsBar_Parent = UiKit.Box("GameStatsBar_Parent", card, new Vector2(0, 55), new Vector2(CardSize.X - 64, 360));
        game.statsBarTemplate = RewardsPanelKit.StackedRows(new Vector2(CardSize.X - 64, 78), 12);
        return game;
    }
}
