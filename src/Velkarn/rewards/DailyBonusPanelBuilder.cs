/*
 * Creates the bonus panel's nodes and hands their controls to the components that drive them.
 * Build makes the frame, connects its close button to Hide and adds one card from Day for each
 * entry of Amounts, in day order. The cards start in a neutral state; DailyBonusPanel.SetAllDays
 * later fills in labels, listeners and visibility, and calls StyleClaim for the colours and the
 * padlock.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Looks of the daily bonus panel: seven day cards in a row, each with its gift amount, claim and ad controls.</summary>
public static class DailyBonusPanelBuilder
{
    public const string RootName = "DailyBonusPanel";

    /// <summary>The gifts of days 1 to 7, as the day cards' amount labels show them.</summary>
    public static readonly string[] Amounts = ["100", "200", "300", "500", "750", "1000", "2000"];

    static readonly Vector2 PanelSize = new(1640, 700);
    static readonly Vector2 DaySize = new(206, 380);
    /// <summary>
    /// Distance between card centres: with cards 206 wide, a pitch of 222 leaves a gap of 16.
    /// </summary>
    const float DayPitch = 222;

    public static DailyBonusPanel Build(Node canvas)
    {
        var frame = RewardPanelFrame.Build(canvas, RootName, "DAILY BONUS", PanelSize);
        var panel = frame.root.AddComponent<DailyBonusPanel>();
        frame.close.onClick.AddListener(panel.Hide);
        UiKit.Label("Hint", frame.panel, "Come back every day for a bigger gift. Missed a day? Watch an ad to win it back, once a week.", 30,
            Palette.TextDark, new Vector2(0, -240), new Vector2(1480, 50), wrap: false);
        // The order matters, because the panel matches widget i with stored day i.
        for (int i = 0; i < Amounts.Length; i++)
            panel.SixDayParent.Add(Day(frame.panel, i));
        return panel;
    }

    static DailyBonusDay Day(Node parent, int index)
    {
        // Index 3 is the middle of seven cards, so the offsets run from -666 through 0 to 666.
        var card = UiKit.Box("Day" + (index + 1), parent, new Vector2((index - 3) * DayPitch, 45), DaySize);
        var day = card.AddComponent<DailyBonusDay>();
        day.background = UiKit.Picture(card, RewardArt.DayCard);
        UiKit.Label("DayName", card, "DAY " + (index + 1), 34, Palette.TextLight, new Vector2(0, -160), new Vector2(180, 50), bold: true, wrap: false);
        var icon = index == Amounts.Length - 1 ? ArtKeys.IconGift : RewardArt.Coin;
        UiKit.Picture(UiKit.Box("Icon", card, new Vector2(0, -60), new Vector2(index == Amounts.Length - 1 ? 130 : 110, 110)), icon);
        // This text is also the value paid: the panel parses it back into a number, so it must
        // stay a plain whole number.
        day.amountText = UiKit.Label("Amount", card, Amounts[index], 46, Palette.TextDark, new Vector2(0, 30), new Vector2(180, 60), bold: true, wrap: false);
        day.adButton = UiKit.PushButton("AdButton", card, "", ArtKeys.ButtonBlue, new Vector2(0, 95), new Vector2(150, 60));
        // The icon lies over the ad button and is no raycast target, so presses reach the button
        // beneath it.
        UiKit.Picture(UiKit.Box("AdIcon", day.adButton.node, new Vector2(-34, -3), new Vector2(48, 48)), RewardArt.AdMark).raycastTarget = false;
        UiKit.Label("AdText", day.adButton.node, "WIN", 26, Palette.TextLight, new Vector2(26, -3), new Vector2(70, 40), bold: true, wrap: false);
        day.adButton.node.SetActive(false);
        day.claimButton = UiKit.PushButton("ClaimButton", card, "Claim", ArtKeys.ButtonGreen, new Vector2(0, 158), new Vector2(176, 62), 30);
        // Relies on PushButton naming its text node "Label"; under another name this line would
        // fail.
        day.claimLabel = day.claimButton.node.Find("Label")!.GetComponent<Text>();
        // Shares the gift icon's centre and, at 136 by 136, is larger than either icon size, so it
        // covers the gift.
        day.lockMark = UiKit.Box("Lock", card, new Vector2(0, -60), new Vector2(136, 136));
        UiKit.Picture(day.lockMark, ArtKeys.Padlock).preserveAspect = true;
        day.lockMark.SetActive(false);
        return day;
    }

    /// <summary>
    /// The claim control's face: green while it pays today, red when the day is lost, muted otherwise; a day
    /// still to come is drawn locked, a padlock over its gift and a grey control.
    /// </summary>
    public static void StyleClaim(DailyBonusDay day, bool claimable, string label, bool locked = false)
    {
        day.lockMark?.SetActive(locked);
        // Without a button or its image the method ends here, and the label colour stays as it
        // was.
        if (day.claimButton?.node.GetComponent<Image>() is not { } face) return;
        // The text "LOST" is compared literally, so it must match the label SetAllDays passes; a
        // changed wording there would lose the red face.
        face.sprite = claimable ? ArtKeys.ButtonGreen : label == "LOST" ? ArtKeys.ButtonRed : ArtKeys.ButtonGold;
        // Full colour is for days that pay or are lost. A claimed day gets the light grey 0.75 and
        // a locked one the darker 0.42.
        face.color = claimable || label == "LOST" ? new Color(1, 1, 1, 1)
            : locked ? new Color(0.42f, 0.42f, 0.42f, 1) : new Color(0.75f, 0.75f, 0.75f, 1);
        if (day.claimLabel != null) day.claimLabel.color = locked ? new Color(0.85f, 0.85f, 0.85f, 0.8f) : Palette.TextLight;
    }
}
