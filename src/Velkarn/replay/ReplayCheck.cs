/// <summary>The headless replay: opens a record, prints its number of plays and the final board's digest.</summary>
public static class ReplayCheck
{
    /// <summary>0 when the record replays; 1 (with the reason on <paramref name="error"/>) when it does not.</summary>
    public static int Print(string pathOrLast, TextWriter output, TextWriter error)
    {
        var (replay, why) = ReplaySource.Open(pathOrLast);
        if (replay == null)
        {
            error.WriteLine(why);
            return 1;
        }
        output.WriteLine("plays: " + replay.PlayCount);
        output.WriteLine("digest: " + replay.FinalDigest);
        return 0;
    }
}
