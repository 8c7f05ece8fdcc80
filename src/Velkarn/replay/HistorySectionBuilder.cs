/*
 * Builds the history tab once, as nodes under the given panel, and hands the parts that change
 * later to the HistorySection component it adds. Build makes that component first, because the
 * buttons bind their click handlers to it, then adds the export and recording line, the header,
 * one Row per place on a page and the page arrows. Header and rows both take positions and widths
 * from Columns, which keeps captions above their cells. Coordinates are centres measured from the
 * parent's centre, with y growing downwards.
 */
using System.Numerics;
using QuillonFamilyGames;
using Velkarn.Art;
using Velkarn.Platform;

/// <summary>Looks of the history tab: export folder and recording switch on top, the match rows, the page arrows.</summary>
public static class HistorySectionBuilder
{
    /// <summary>
    /// Read by index in Row, so a reordered entry also needs the Cell calls changed. PRIZE ends at
    /// x 288 (240 + 96 / 2), just short of the REPLAY button, which starts at 292.
    /// </summary>
    static readonly (string caption, float x, float width)[] Columns =
    [
        ("DATE", -435, 190), ("MODE", -282, 116), ("FORMAT", -78, 286), ("RESULT", 128, 126), ("PRIZE", 240, 96),
    ];

    public static Node Build(Node panel, Vector2 centre, Vector2 size)
    {
        var section = UiKit.Box("HistorySection", panel, centre, size);
        var history = section.AddComponent<HistorySection>();

        UiKit.Label("ExportCaption", section, "EXPORT TO", 26, Palette.WoodDark, new Vector2(-450, -288), new Vector2(160, 44), TextAlign.MiddleLeft, bold: true, wrap: false);
        history.ExportFolder = RewardsPanelKit.Field("ExportFolder", section, new Vector2(-70, -288), new Vector2(600, 60), "Folder for exported records");
        history.ExportFolder.fontSize = 24;
        history.ExportFolder.alignment = TextAlign.MiddleLeft;
        history.ExportFolder.characterLimit = 260;
        var recording = UiKit.PushButton("Recording", section, "RECORDING: ON", ArtKeys.ButtonGold, new Vector2(395, -288), new Vector2(270, 60), 26);
        recording.onClick.AddListener(history.OnClickRecording);
        // The ON in the caption is written without asking MatchHistory.RecordingOn, so the section
        // gets the button's label to be able to change it.
        history.RecordingCaption = recording.node.FindChild("Label")!.GetComponent<Text>();

        var header = UiKit.Box("Header", section, new Vector2(0, -222), new Vector2(size.X, 48));
        UiKit.Picture(header, null, Palette.WithAlpha(Palette.WoodDark, 0.9f)).cornerRadius = 12;
        foreach (var (caption, x, width) in Columns)
            UiKit.Label(caption, header, caption, 24, Palette.GoldLight, new Vector2(x, 0), new Vector2(width, 40), bold: true, wrap: false);

        // ToArray creates the row nodes here and now; a bare Select would create them only when
        // enumerated, and again on each enumeration.
        history.Rows = Enumerable.Range(0, HistorySection.RowsPerPage).Select(r => Row(section, history, r, size.X)).ToArray();
        history.EmptyLabel = UiKit.Label("Empty", section, HistorySection.NothingYet, 34, Palette.WoodDark, new Vector2(0, 20), new Vector2(900, 80), bold: true);

        UiKit.PushButton("Previous Page", section, "<", ArtKeys.ButtonGold, new Vector2(-260, 320), new Vector2(90, 66), 40).onClick.AddListener(history.OnClickPrevious);
        history.PageLabel = UiKit.Label("Page", section, "", 28, Palette.WoodDark, new Vector2(0, 320), new Vector2(400, 50), bold: true, wrap: false);
        UiKit.PushButton("Next Page", section, ">", ArtKeys.ButtonGold, new Vector2(260, 320), new Vector2(90, 66), 40).onClick.AddListener(history.OnClickNext);
        // The tab is returned hidden, so the caller has to activate it.
        section.SetActive(false);
        return section;
    }

    static HistoryRowView Row(Node section, HistorySection history, int r, float width)
    {
        // Rows are 70 high at a pitch of 78, leaving gaps of 8. Row 5 is centred at 234 and ends
        // at 269, above the arrows, which start at 287; a seventh row would run into them.
        var root = UiKit.Box("Row" + r, section, new Vector2(0, -156 + r * 78), new Vector2(width, 70));
        UiKit.Picture(root, null, Palette.WithAlpha(r % 2 == 0 ? Palette.Parchment : Palette.CardFace, 0.9f)).cornerRadius = 12;
        Text Cell(int column, bool bold = false) =>
            UiKit.Label(Columns[column].caption, root, "", 26, Palette.TextDark, new Vector2(Columns[column].x, 0), new Vector2(Columns[column].width - 8, 56), bold: bold, wrap: false);
        var view = new HistoryRowView
        {
            Root = root,
            Date = Cell(0),
            Mode = Cell(1),
            Format = Cell(2),
            Result = Cell(3, bold: true),
            Prize = Cell(4),
        };
        // The handlers capture r, the row's place on the page and not a position in the whole
        // history. Being a parameter, it is separate for each row.
        UiKit.PushButton("Replay", root, "REPLAY", ArtKeys.ButtonGreen, new Vector2(352, 0), new Vector2(120, 60), 24).onClick.AddListener(() => history.Replay(r));
        UiKit.PushButton("Export", root, "EXPORT", ArtKeys.ButtonBlue, new Vector2(472, 0), new Vector2(110, 60), 24).onClick.AddListener(() => history.Export(r));
        return view;
    }
}
