/*
 * Keeps the list of match entries and the current page in memory and draws that page into a fixed
 * set of row views. Refresh reloads the list from disk, the paging methods only move the page
 * number, and all of them end in the private ShowPage, which redraws everything. Clicks on a row
 * pass its position on the page, which EntryAt turns into an entry.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

/// <summary>
/// The profile panel's history tab: the kept matches newest first, a page at a time, each with REPLAY and
/// EXPORT (a copy into the folder named above the list), and the switch that turns recording off.
/// </summary>
public sealed class HistorySection : Behaviour
{
    public const int RowsPerPage = 6;
    public const string NothingYet = "No matches yet. Finished matches appear here.";

    public HistoryRowView[] Rows = [];
    public Text? PageLabel, EmptyLabel, RecordingCaption;
    public InputField? ExportFolder;

    List<HistoryEntry> entries = [];
    int page;

    public IReadOnlyList<HistoryEntry> Entries => entries;
    public int Page => page;

    /// <summary>
    /// Opening the tab reloads the list and returns to page 0, so a caller that wants another page
    /// must activate the section first, as ProfilePanel.ShowHistory does.
    /// </summary>
    public override void OnEnable() => Refresh();

    /// <summary>Reads the history folder again and shows the first page.</summary>
    public void Refresh()
    {
        entries = MatchHistory.Files().Select(HistoryEntry.Read).ToList();
        page = 0;
        if (ExportFolder != null && string.IsNullOrWhiteSpace(ExportFolder.text))
            ExportFolder.text = DefaultExportFolder();
        ShowPage();
    }

    /// <summary>Shows that page, or the last one when the list has become shorter.</summary>
    public void ShowPage(int wanted)
    {
        // With 13 entries the last page is 12 / 6 = 2, with 12 it is 11 / 6 = 1; an empty list
        // gives page 0.
        page = Math.Clamp(wanted, 0, Math.Max(0, (entries.Count - 1) / RowsPerPage));
        ShowPage();
    }

    public void OnClickNext()
    {
        if ((page + 1) * RowsPerPage < entries.Count) page++;
        ShowPage();
    }

    public void OnClickPrevious()
    {
        if (page > 0) page--;
        ShowPage();
    }

    public void OnClickRecording()
    {
        MatchHistory.RecordingOn = !MatchHistory.RecordingOn;
        ShowPage();
    }

    public void Replay(int row)
    {
        if (EntryAt(row) is { } entry)
            ReplayScene.Open(entry.File, page);
    }

    public void Export(int row)
    {
        if (EntryAt(row) is not { } entry)
            return;
        // A missing or blank field falls back to the default folder.
        var folder = ExportFolder?.text.Trim() is { Length: > 0 } chosen ? chosen : DefaultExportFolder();
        try
        {
            // The path is resolved inside the try because a malformed folder name makes
            // GetFullPath throw.
            var copy = MatchHistory.Export(entry.File, Path.GetFullPath(folder));
            GeneralFX.instance?.ShowToast("Saved " + Path.GetFileName(copy) + " in " + Path.GetDirectoryName(copy));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning("Export of " + entry.File + " to " + folder + " failed: " + e.Message);
            GeneralFX.instance?.ShowToast("Could not save the record there: " + e.Message, 3f);
        }
    }

    HistoryEntry? EntryAt(int row)
    {
        // Positions past the end of a short last page give null, which hides the row and turns its
        // clicks into no-ops.
        var index = page * RowsPerPage + row;
        return index >= 0 && index < entries.Count ? entries[index] : null;
    }

    void ShowPage()
    {
        for (var r = 0; r < Rows.Length; r++)
        {
            var entry = EntryAt(r);
            Rows[r].Root.SetActive(entry != null);
            if (entry != null) Rows[r].Show(entry);
        }
        // Rounds up, so 13 entries make 18 / 6 = 3 pages; an empty list still reads "Page 1 of 1".
        var pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        if (PageLabel != null) PageLabel.text = "Page " + (page + 1) + " of " + pages + "  ·  " + entries.Count + (entries.Count == 1 ? " match" : " matches");
        EmptyLabel?.node.SetActive(entries.Count == 0);
        if (RecordingCaption != null) RecordingCaption.text = MatchHistory.RecordingOn ? "RECORDING: ON" : "RECORDING: OFF";
    }

    static string DefaultExportFolder()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return Path.Combine(string.IsNullOrEmpty(documents) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : documents, "Velkarn records");
    }
}

/// <summary>One row of the history list.</summary>
public sealed class HistoryRowView
{
    public Node Root = null!;
    public Text Date = null!, Mode = null!, Format = null!, Result = null!, Prize = null!;

    public void Show(HistoryEntry entry)
    {
        Date.text = entry.Date;
        Mode.text = entry.Mode;
        Format.text = entry.Format;
        Result.text = entry.Result;
        // Matches the exact words from HistoryEntry.ResultFor, so "TEAM 1 WON" keeps the neutral
        // colour.
        Result.color = entry.Result == "WON" ? Velkarn.Art.Palette.Team[1] : entry.Result == "LOST" ? Velkarn.Art.Palette.InkRed : Velkarn.Art.Palette.TextDark;
        Prize.text = entry.Prize > 0 ? entry.Prize.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "-";
    }
}
