/*
 * Builds the node tree of the match result screen once and hands the parts that change later back
 * through the layout object. Build stacks a dimmed background, a box with title, header, four
 * ranking bars, balance and buttons, and a board toggle outside the box. Columns writes the same
 * four labels into the header and each bar, so headings and values line up. The bars hold only
 * placeholders here; ResultRows.Fill later writes the ranking into them by child index, so the
 * order in which a bar's children are made must match the indexes it reads.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>Looks and positions of the result screen: ranking bars, balance, ad bonus and the board toggle.</summary>
public static class ResultPanelBuilder
{
    public static readonly Vector2 BarSize = new(900, 92);

    public static void Build(Node canvas, MatchLayout layout)
    {
        var panel = UiKit.Stretch(UiKit.Create("ResultPanel", canvas));
        var background = UiKit.Stretch(UiKit.Create("Background", panel));
        layout.ResultBackground = UiKit.Picture(background, null, new Color(0, 0, 0, 0.8f));
        // Stops presses on the dimmed area from reaching the board behind the panel.
        layout.ResultBackground.blocksRaycasts = true;

        var box = UiKit.Box("ResultBox", panel, new Vector2(0, -20), new Vector2(1080, 800));
        UiKit.Picture(box, ArtKeys.Panel);
        var plate = UiKit.Box("Title", box, new Vector2(0, -392), new Vector2(480, 96));
        UiKit.Picture(plate, ArtKeys.ButtonGold);
        layout.ResultTitle = UiKit.Label("Caption", plate, "MATCH RESULT", 42, Palette.TextLight, new Vector2(0, -4), new Vector2(440, 80), bold: true, wrap: false);

        var header = UiKit.Box("Header", box, new Vector2(0, -290), BarSize);
        Columns(header, "RANK", "TEAM", "SEQUENCES", "PRIZE", Palette.TextDark, 28);
        // Columns makes only rank and prize bold, so this lifts the other two headings as well; it
        // has to run after the labels exist.
        foreach (var label in header.GetComponentsInChildren<Text>())
            label.bold = true;

        layout.ResultBars = new Node[4];
        for (int i = 0; i < 4; i++)
        {
            // Centres step by 104 for a height of 92, leaving 12 between bars: -190, -86, 18 and
            // 122, so the last one ends at 168.
            var bar = UiKit.Box("Bar" + i, box, new Vector2(0, -190 + i * 104), BarSize);
            UiKit.Picture(bar, null, Palette.WithAlpha(Palette.WoodDark, 0.9f)).cornerRadius = 20;
            // Must come first in the bar, so the texts become children 0 to 3.
            Columns(bar, (i + 1).ToString(), "", "0", "0", Palette.TextLight, 36);
            // After the four texts: a bar that fills with the team's share of the sequences.
            var fill = UiKit.Box("Fill", bar, new Vector2(0, 36), new Vector2(860, 10));
            var fillImage = UiKit.Picture(fill, null, Palette.Gold);
            fillImage.fillMethod = FillMethod.Horizontal;
            // Starts empty; ResultRows.Fill sets it to the team's count divided by the best count.
            fillImage.fillAmount = 0;
            fillImage.raycastTarget = false;
            // Last: the team's mark beside its name, so the ranking reads without telling colours apart.
            UiKit.Picture(UiKit.Box("Mark", bar, new Vector2(-262, 0), new Vector2(52, 52)), null).raycastTarget = false;
            layout.ResultBars[i] = bar;
        }

        var balance = UiKit.Box("Balance", box, new Vector2(-250, 246), new Vector2(420, 80));
        UiKit.Picture(balance, null, new Color(0, 0, 0, 0.25f)).cornerRadius = 30;
        UiKit.Label("Caption", balance, "BALANCE", 26, Palette.TextDark, new Vector2(-110, 0), new Vector2(160, 40), bold: true, wrap: false);
        layout.BalanceText = UiKit.Label("BalanceText", balance, "0", 40, Palette.TextDark, new Vector2(80, 0), new Vector2(230, 60), bold: true, wrap: false);

        layout.WatchAdButton = UiKit.PushButton("WatchAdButton", box, "+25 coins", ArtKeys.ButtonGreen, new Vector2(240, 246), new Vector2(380, 88), 36);
        // Relies on the push button naming its caption node "Label"; otherwise the build fails
        // here with a null reference.
        layout.WatchAdText = layout.WatchAdButton.node.Find("Label")!.GetComponent<Text>()!;
        // Between the fourth ranking bar and the ad button, clear of both when four teams are ranked.
        UiKit.Label("AdCaption", box, "WATCH AD FOR", 22, Palette.TextDark, new Vector2(240, 186), new Vector2(380, 26), bold: true, wrap: false);

        layout.HomeButton = UiKit.PushButton("HomeButton", box, "MAIN MENU", ArtKeys.ButtonRed, new Vector2(0, 336), new Vector2(320, 80), 34);

        // Parented to the panel, not the box, so it stays on screen when only the box is hidden.
        layout.ShowBoardButton = UiKit.PushButton("ShowBoardButton", panel, "Show board", ArtKeys.ButtonBlue, new Vector2(760, 470), new Vector2(300, 86), 32);
        layout.ShowBoardText = layout.ShowBoardButton.node.Find("Label")!.GetComponent<Text>()!;

        layout.ResultBox = box;
        layout.ResultPanel = panel;
        // Built hidden; the panel must be activated to show the result.
        panel.SetActive(false);
    }

    static void Columns(Node row, string rank, string team, string sequences, string prize, Color colour, float size)
    {
        // Offsets are from the row's centre: rank spans -430 to -290 and prize 260 to 440, inside
        // the half width of 450.
        UiKit.Label("Rank", row, rank, size, colour, new Vector2(-360, 0), new Vector2(140, 70), bold: true, wrap: false);
        UiKit.Label("Team", row, team, size, colour, new Vector2(-110, 0), new Vector2(320, 70), wrap: false);
        UiKit.Label("Sequences", row, sequences, size, colour, new Vector2(150, 0), new Vector2(200, 70), wrap: false);
        UiKit.Label("Prize", row, prize, size, colour, new Vector2(350, 0), new Vector2(180, 70), bold: true, wrap: false);
    }
}
