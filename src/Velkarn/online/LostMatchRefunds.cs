using System.Globalization;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// One refund per match lost with its server. Two can pay for it: the client's own give-up and the refund
/// gift a surviving server puts in the inbox. Whichever pays first is recorded against the room code (in
/// the profile, so a restart keeps it), and the other then pays nothing: a later gift for that room is
/// deleted unpaid, a later give-up credits nothing. A record lasts as long as a refund gift does.
/// </summary>
public static class LostMatchRefunds
{
    public const string PrefsKey = "_lostMatchRefunds";
    public const string GiftTitle = "Match refund";

    // The refund gift's text names the room: "Room CODE was lost with its server; ...".
    const string GiftTextBefore = "Room ";
    const string GiftTextAfter = " was lost with its server";
    static readonly TimeSpan Kept = TimeSpan.FromDays(30);
    const int MaxKept = 50;

    /// <summary>Pays <paramref name="fee"/> back for a lost match unless that room's loss was already paid.</summary>
    public static bool Refund(string room, long fee)
    {
        if (IsPaid(room))
        {
            Debug.Log($"Match {room} was already refunded; nothing more is paid");
            return false;
        }
        if (fee > 0) LocalPlayer.balance += fee;
        Record(room);
        return true;
    }

    /// <summary>The room a server refund gift pays for, or null for any other entry.</summary>
    public static string? RoomOfGift(Message message)
    {
        if (message.Title != GiftTitle) return null;
        var text = message.Msg ?? "";
        int end = text.IndexOf(GiftTextAfter, StringComparison.Ordinal);
        if (!text.StartsWith(GiftTextBefore, StringComparison.Ordinal) || end <= GiftTextBefore.Length) return null;
        return text[GiftTextBefore.Length..end];
    }

    public static bool IsPaid(string room) => room.Length > 0 && Load().ContainsKey(room);

    /// <summary>A refund gift for this room has paid: the client's own give-up pays nothing for it now.</summary>
    public static void Record(string room)
    {
        if (room.Length == 0) return;
        var paid = Load();
        paid[room] = Time.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        Store(paid);
    }

    /// <summary>A gift for an already refunded room was taken out unpaid: the record has done its work.</summary>
    public static void Forget(string room)
    {
        var paid = Load();
        if (paid.Remove(room)) Store(paid);
    }

    static Dictionary<string, string> Load()
    {
        var text = PlayerPrefs.GetString(PrefsKey, "");
        Dictionary<string, string> paid;
        try
        {
            paid = text.Length == 0 ? new() : System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogError($"Profile value {PrefsKey} is damaged, starting it afresh: {e.Message}");
            paid = new();
        }
        var now = Time.UtcNow;
        foreach (var room in paid.Keys.ToList())
        {
            if (!DateTime.TryParse(paid[room], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at) || now - at > Kept)
                paid.Remove(room);
        }
        return paid;
    }

    static void Store(Dictionary<string, string> paid)
    {
        foreach (var oldest in paid.OrderBy(p => p.Value, StringComparer.Ordinal).Take(Math.Max(0, paid.Count - MaxKept)).ToList())
            paid.Remove(oldest.Key);
        PlayerPrefs.SetString(PrefsKey, System.Text.Json.JsonSerializer.Serialize(paid));
        GeneralManager.Save();
    }
}
