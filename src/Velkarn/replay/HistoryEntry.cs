using System.Globalization;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Replay;

/// <summary>One line of the history list, read from a record file: date, mode, format, result and prize.</summary>
public sealed record HistoryEntry(string File, DateTime EndedLocal, string Mode, string Format, string Result, long Prize)
{
    public string Date => EndedLocal.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>The entry for a record file; a file that cannot be read is listed as damaged rather than hidden.</summary>
    public static HistoryEntry Read(string file)
    {
        try
        {
            var record = MatchRecordJson.Read(System.IO.File.ReadAllText(file));
            return From(file, record);
        }
        catch (Exception e) when (e is MatchRecordException or IOException or UnauthorizedAccessException)
        {
            return new HistoryEntry(file, System.IO.File.GetLastWriteTime(file), "?", "damaged record", "-", 0);
        }
    }

    public static HistoryEntry From(string file, MatchRecord record) => new(
        file,
        DateTimeOffset.FromUnixTimeMilliseconds(record.EndedAtUnixMs).LocalDateTime,
        record.Mode.ToUpperInvariant(),
        MatchFormats.Of(record.Format)?.DisplayName ?? "?",
        ResultFor(record),
        record.Prize);

    /// <summary>The result as the player who kept the record saw it.</summary>
    public static string ResultFor(MatchRecord record)
    {
        var outcome = record.Outcome;
        if (outcome.Kind == RecordedOutcomeKind.Unfinished) return "UNFINISHED";
        if (outcome.Kind == RecordedOutcomeKind.Draw) return "DRAW";
        var team = record.LocalSeat >= 0 && record.LocalSeat < record.Seats.Count ? record.Seats[record.LocalSeat].Team : CellState.Empty;
        if (team == CellState.Empty) return TeamName(outcome.Winner) + " WON";
        return outcome.Winner == team ? "WON" : "LOST";
    }

    public static string TeamName(CellState team) => team switch
    {
        CellState.Team1 => "TEAM 1",
        CellState.Team2 => "TEAM 2",
        CellState.Team3 => "TEAM 3",
        CellState.Team4 => "TEAM 4",
        _ => "NO TEAM",
    };
}
