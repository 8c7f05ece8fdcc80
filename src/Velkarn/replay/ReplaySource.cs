using Velkarn.Rules.Replay;

/// <summary>Finds and opens the record a replay shows: a file, or "last" for the newest kept match.</summary>
public static class ReplaySource
{
    public const string Newest = "last";

    sealed class State
    {
        public string? Requested;
    }

    static State S => Velkarn.Platform.AppInstance.Current.Part<State>();

    /// <summary>What the replay screen opens next; set by the command line or the history list.</summary>
    public static string? Requested { get => S.Requested; set => S.Requested = value; }

    /// <summary>The replay, or the reason there is none, in words for the player.</summary>
    public static (MatchReplay? replay, string? error) Open(string? pathOrLast)
    {
        if (string.IsNullOrWhiteSpace(pathOrLast))
            return (null, "No match was chosen to replay.");
        var path = pathOrLast == Newest ? MatchHistory.Newest() : pathOrLast;
        if (path == null)
            return (null, "No match has been recorded yet.");
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, "The record " + Path.GetFileName(path) + " cannot be read: " + e.Message);
        }
        try
        {
            return (MatchRecordJson.Open(json), null);
        }
        catch (MatchRecordException e)
        {
            return (null, "The record " + Path.GetFileName(path) + " cannot be replayed: " + e.Message);
        }
    }
}
