/*
 * Builds the daily task panel in code and hands its parts to a DailytaskPanel component. Build
 * makes the frame, the list area and one hidden template row, which Row assembles with a
 * DailyTaskBar on it. DailytaskPanel.Display later copies that template once per task and places
 * each copy with RowPosition. Offsets grow downward, so a negative Y lies above the center.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Looks of the daily task panel and of its row template.</summary>
public static class DailyTaskPanelBuilder
{
    public const string RootName = "DailyTaskPanel";
    static readonly Vector2 PanelSize = new(1480, 900);
    static readonly Vector2 RowSize = new(1300, 150);
    /// <summary>
    /// Row height 150 plus a gap of 18. Row centers therefore fall at 75, 243, 411 and 579 from the
    /// top of the list.
    /// </summary>
    const float RowPitch = 168;

    /// <summary>Where row <paramref name="index"/> sits in the list area (anchored to its top).</summary>
    public static Vector2 RowPosition(int index) => new(0, RowSize.Y / 2 + index * RowPitch);

    public static DailytaskPanel Build(Node canvas)
    {
        var frame = RewardPanelFrame.Build(canvas, RootName, "DAILY TASKS", PanelSize);
        var panel = frame.root.AddComponent<DailytaskPanel>();
        frame.close.onClick.AddListener(panel.Hide);

        UiKit.Label("Hint", frame.panel, "New tasks every day. Finish one to claim its coins, or watch an ad to finish it at once.", 30,
            Palette.TextDark, new Vector2(0, -330), new Vector2(1240, 50), wrap: false);
        // Room for four rows: 4 * 168 = 672, and the fourth row ends at 579 + 75 = 654. This list
        // has no scrolling, so a fifth row would run past its end.
        var list = UiKit.Box("List", frame.panel, new Vector2(0, 60), new Vector2(RowSize.X, 4 * RowPitch));
        var container = UiKit.Create("Rows", list);
        // Anchors and pivot sit at the top center, which makes the offsets from RowPosition count
        // from the top edge.
        container.anchorMin = new Vector2(0.5f, 0);
        container.anchorMax = new Vector2(0.5f, 0);
        container.pivot = new Vector2(0.5f, 0);
        container.sizeDelta = new Vector2(RowSize.X, 4 * RowPitch);
        container.anchoredPosition = Vector2.Zero;
        panel.DailytaskBarContainer = container;
        // The template hangs on the root, not in the container, because Display destroys whatever
        // the container holds.
        panel.DailyTaskBar = Row(frame.root);
        return panel;
    }

    /// <summary>
    /// No click handlers are attached here; SetDailyTaskBar adds them to each copy.
    /// </summary>
    static DailyTaskBar Row(Node parent)
    {
        var row = UiKit.Box("TaskRow", parent, Vector2.Zero, RowSize, new Vector2(0.5f, 0));
        UiKit.Picture(row, RewardArt.Row);
        var bar = row.AddComponent<DailyTaskBar>();
        bar.TaskNameText = UiKit.Label("TaskName", row, "", 40, Palette.TextLight, new Vector2(-250, -30), new Vector2(700, 56), TextAlign.MiddleLeft, bold: true, wrap: false);

        var track = UiKit.Box("ProgressTrack", row, new Vector2(-300, 34), new Vector2(600, 30));
        UiKit.Picture(track, null, new Color(0, 0, 0, 0.45f)).cornerRadius = 15;
        // The fill spans the whole track and fillAmount decides how much of it shows, so progress
        // never changes its size.
        var fill = UiKit.Stretch(UiKit.Create("ProgressFill", track));
        bar.ProgressBar = UiKit.Picture(fill, null, Palette.Gold);
        bar.ProgressBar.cornerRadius = 15;
        bar.ProgressBar.fillMethod = FillMethod.Horizontal;
        bar.ProgressBar.fillAmount = 0;
        bar.ProgressBarPercentText = UiKit.Label("Percent", row, "0%", 32, Palette.GoldLight, new Vector2(70, 34), new Vector2(120, 44), bold: true, wrap: false);

        UiKit.Picture(UiKit.Box("Coin", row, new Vector2(190, 0), new Vector2(56, 56)), RewardArt.Coin);
        bar.RewardAmountText = UiKit.Label("RewardAmount", row, "0", 40, Palette.GoldLight, new Vector2(285, 0), new Vector2(130, 56), TextAlign.MiddleLeft, bold: true, wrap: false);

        bar.watchAdButton = UiKit.PushButton("WatchAdButton", row, "", ArtKeys.ButtonBlue, new Vector2(410, 0), new Vector2(110, 96));
        // The icon lies on top of the button, so it must let clicks through to it.
        UiKit.Picture(UiKit.Box("AdIcon", bar.watchAdButton.node, new Vector2(0, -4), new Vector2(70, 70)), RewardArt.AdMark).raycastTarget = false;

        bar.claimButton = UiKit.PushButton("ClaimButton", row, "InComplete", ArtKeys.ButtonGreen, new Vector2(560, 0), new Vector2(170, 96), 32);
        // Relies on the button having a child named "Label"; SetDailyTaskBar rewrites its text to
        // match the task's state.
        bar.RewardBtntext = bar.claimButton.node.Find("Label")!.GetComponent<Text>();
        var mark = UiKit.Box("CompleteBox", row, new Vector2(640, -50), new Vector2(64, 64));
        UiKit.Picture(mark, RewardArt.Tick).raycastTarget = false;
        bar.CompleteBox = mark;
        mark.SetActive(false);
        // The template stays inactive, and Display activates each copy.
        row.SetActive(false);
        return bar;
    }
}
