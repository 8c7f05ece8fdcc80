using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;
using Velkarn.Rules.Json;
using Velkarn.Rules.Replay;

/// <summary>
/// Keeps the record the game server sends once an online or private match is over. It listens for the whole
/// run, so a record that arrives after the player has left the result screen is kept too. A record that
/// does not replay is logged and not kept.
/// </summary>
public static class OnlineMatchRecords
{
    public static void Receive(string rawJson)
    {
        MatchRecordMessage? message;
        try
        {
            message = RecordJson.FromJson<MatchRecordMessage>(rawJson);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Unreadable match record message: " + e.Message);
            return;
        }
        if (message == null)
            return;
        Keep(message.record);
    }

    /// <summary>Checks the record replays, adds what the result paid the player so far and keeps it; the file, or null.</summary>
    public static string? Keep(string recordJson)
    {
        MatchRecord record;
        try
        {
            record = MatchRecordJson.Read(recordJson);
            MatchReplay.Load(record);
        }
        catch (MatchRecordException e)
        {
            Debug.LogWarning("The server's match record was not kept: " + e.Message);
            return null;
        }
        record.Prize = SettledPrize.ForRecord;
        var file = MatchHistory.Keep(record);
        SettledPrize.Kept(file);
        return file;
    }
}
