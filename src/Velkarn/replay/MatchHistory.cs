using System.Globalization;
using Velkarn.Platform;
using Velkarn.Rules.Replay;

/// <summary>
/// The player's finished matches: one record file each in the data folder's history/, newest 200 kept. A file
/// is written beside its final name and moved into place, so a crash never leaves half a record under it.
/// </summary>
public static class MatchHistory
{
    public const string OfflineMode = "offline";
    public const string OnlineMode = "online";
    public const string PrivateMode = "private";
    public const int Kept = 200;
    public const string RecordingKey = "RecordMatches";

    sealed class State
    {
        public string? FolderOverride;
        public string? LastWritten;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>A folder for tests and tools; the data folder's history/ otherwise.</summary>
    public static string? FolderOverride { get => S.FolderOverride; set => S.FolderOverride = value; }

    public static string Folder => FolderOverride ?? Path.Combine(Application.persistentDataPath, "history");

    /// <summary>The player's switch (on unless turned off): off, no match is kept.</summary>
    public static bool RecordingOn
    {
        get => PlayerPrefs.GetInt(RecordingKey, 1) != 0;
        set
        {
            PlayerPrefs.SetInt(RecordingKey, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    /// <summary>The file written last by this process; null when none.</summary>
    public static string? LastWritten { get => S.LastWritten; private set => S.LastWritten = value; }

    /// <summary>Keeps a finished record unless recording is off; a failure to write is logged, never thrown.</summary>
    public static string? Keep(MatchRecord record)
    {
        if (!RecordingOn)
            return null;
        try
        {
            Directory.CreateDirectory(Folder);
            var path = Path.Combine(Folder, FileName(record));
            var temp = path + ".part";
            File.WriteAllText(temp, MatchRecordJson.Write(record));
            File.Move(temp, path, overwrite: true);
            LastWritten = path;
            Prune();
            Debug.Log("Match record kept: " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Could not keep the match record in " + Folder + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Rewrites the prize of a kept record, in place; a record gone or unreadable is logged and left.</summary>
    public static void SetPrize(string file, long prize)
    {
        try
        {
            var record = MatchRecordJson.Read(File.ReadAllText(file));
            if (record.Prize == prize)
                return;
            record.Prize = prize;
            var temp = file + ".part";
            File.WriteAllText(temp, MatchRecordJson.Write(record));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or MatchRecordException)
        {
            Debug.LogWarning("Could not update the prize of " + file + ": " + e.Message);
        }
    }

    /// <summary>Record files, newest first (names start with the end time, so they sort by it).</summary>
    public static IReadOnlyList<string> Files()
    {
        if (!Directory.Exists(Folder))
            return [];
        return Directory.GetFiles(Folder, "*.json").OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
    }

    /// <summary>The newest record file; null when there is none.</summary>
    public static string? Newest() => Files().FirstOrDefault();

    /// <summary>Copies a record into <paramref name="folder"/> under its own name; returns the copy's path.</summary>
    public static string Export(string file, string folder)
    {
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, Path.GetFileName(file));
        File.Copy(file, target, overwrite: true);
        return target;
    }

    static void Prune()
    {
        foreach (var old in Files().Skip(Kept))
            File.Delete(old);
    }

    static string FileName(MatchRecord record)
    {
        var ended = DateTimeOffset.FromUnixTimeMilliseconds(record.EndedAtUnixMs).UtcDateTime;
        // The random tail keeps two matches ending in the same millisecond (two clients in one test) apart.
        return ended.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + record.Mode + "-"
            + Random.Shared.Next(0x10000).ToString("x4", CultureInfo.InvariantCulture) + ".json";
    }
}
