namespace Velkarn.Art;

/// <summary>Names under which the painted pictures are registered; screens look pictures up by these.</summary>
public static class ArtKeys
{
    public static readonly string[] Ranks = ["2", "3", "4", "5", "6", "7", "8", "9", "T", "J", "Q", "K", "A"];
    public static readonly string[] Suits = ["C", "D", "H", "S"];

    public const string Corner = "CORNER";
    public const string WildCard = "JJ";
    public const string Pass = "PASS";
    public const string CardBack = "card_back";

    /// <summary>Chip pictures by team index (0 = Team1 .. 3 = Team4).</summary>
    public static readonly string[] TeamChips = ["chip_blue", "chip_green", "chip_red", "chip_gold"];

    /// <summary>The team marks alone, in the team's colour, by team index.</summary>
    public static readonly string[] TeamMarks = ["mark_team1", "mark_team2", "mark_team3", "mark_team4"];

    /// <summary>Avatar pictures; index 0 is the neutral picture.</summary>
    public static int AvatarCount => AvatarPainter.Count;
    public static string Avatar(int index) => "avatar_" + index;

    /// <summary>Booster icons: 0 joker, 1 hint, 2 sequence hint.</summary>
    public static readonly string[] BoosterIcons = ["booster_joker", "booster_hint", "booster_sequence"];

    public const string Felt = "felt_table";
    public const string Panel = "panel_frame";
    public const string PanelDark = "panel_dark";
    public const string BoardFrame = "board_frame";
    public const string SequenceFrame = "sequence_frame";
    /// <summary>A white rounded ring, tinted with the team colour of the seat whose turn it is.</summary>
    public const string SeatRing = "seat_ring";
    public const string Toast = "toast_pill";
    public const string CloseButton = "ui_close";
    public const string Padlock = "ui_padlock";
    public const string Logo = "logo";
    public const string ButtonGreen = "button_green";
    public const string ButtonRed = "button_red";
    public const string ButtonGold = "button_gold";
    public const string ButtonBlue = "button_blue";
    public const string CountBadge = "count_badge";
    public const string RatingStar = "rating_star";
    public const string IconSettings = "icon_settings";
    public const string IconGift = "icon_gift";
    public const string Magnifier = "magnifier";

    /// <summary>All 52 playing-card names in rank-major order.</summary>
    public static IEnumerable<string> AllCardNames()
    {
        foreach (var r in Ranks)
            foreach (var s in Suits)
                yield return r + s;
    }
}
