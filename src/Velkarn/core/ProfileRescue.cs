using System.Collections;
using System.Text.RegularExpressions;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// A profile file that could not be read was kept aside and the game started from defaults. The player is
/// told once, on the menu; and when the kept file still names the player's identity with its token, that
/// identity is kept and the player's data is fetched back from the web API before the menu uploads anything.
/// </summary>
public static partial class ProfileRescue
{
    public const string NoticeText = "Your profile could not be read and was kept aside as\n";
    public const string RestoredText = "\nYour coins and progress were restored from the server.";

    sealed class State
    {
        public string? handledCopy;
        public string? notice;
        public bool restorePending;
    }

    static State S => AppInstance.Current.Part<State>();


    /// <summary>Right after the profile was loaded: notes a damaged file and takes back the identity it still holds.</summary>
    public static void AfterLoad()
    {
        var aside = PlayerPrefs.damagedCopy;
        if (aside == null || aside == S.handledCopy)
            return;
        S.handledCopy = aside;
        S.notice = NoticeText + aside + ".";
        var (id, token) = IdentityIn(aside);
        if (id.Length == 0 || token.Length == 0 || LocalPlayer.serverID.Length > 0)
            return;
        LocalPlayer.serverID = id;
        LocalPlayer.playerToken = token;
        S.restorePending = true;
        Debug.Log("Profile: kept the identity " + id + " from the damaged profile; its data will be fetched back");
    }

    /// <summary>The restore routine of the inbox's "userdata" entry, for the player's own id; waits for the answer.</summary>
    public static IEnumerator Restore()
    {
        if (!S.restorePending)
            yield break;
        S.restorePending = false;
        if (!GeneralManager.isValidServerID())
            yield break;
        var status = APIStatus.CreateStatus("Get User Data");
        APIManager.GetUserDataByID(GameName.Sequence, LocalPlayer.serverID, "", "", "", status);
        yield return new WaitWhile(() => APIStatus.GetStatus(status) == Status.Waiting);
        if (APIStatus.GetStatus(status) == Status.Success)
        {
            S.notice += RestoredText;
            GeneralManager.Save();
        }
        else
        {
            Debug.LogError("Profile: the player's data could not be fetched back: " + APIStatus.GetError(status));
        }
    }

    /// <summary>The notice for the player, once; null when there is nothing to tell.</summary>
    public static string? TakeNotice()
    {
        var text = S.notice;
        S.notice = null;
        return text;
    }

    public static void Reset()
    {
        S.handledCopy = null;
        S.notice = null;
        S.restorePending = false;
    }

    /// <summary>The server id and token as the store wrote them, if those entries of the damaged file are still whole.</summary>
    static (string id, string token) IdentityIn(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("", "");
        }
        return (Entry(text, "_serverID"), Entry(text, "_playerToken"));
    }

    static string Entry(string text, string key)
    {
        foreach (Match m in StoredText().Matches(text))
            if (m.Groups["key"].Value == key)
                return m.Groups["value"].Value;
        return "";
    }

    [GeneratedRegex("\"(?<key>[^\"\\\\]+)\"\\s*:\\s*\\{\\s*\"type\"\\s*:\\s*\"string\"\\s*,\\s*\"value\"\\s*:\\s*\"(?<value>[A-Za-z0-9_.:+/=-]*)\"\\s*\\}")]
    private static partial Regex StoredText();
}
