using System.Collections;
using System.Globalization;
using QuillonFamilyGames.QuillonData;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>
/// The run-wide inbox handler: fetches the player's inbox from the game server, carries out the operator's
/// silent instructions (server id reset, data restore, ad-free time, server addresses) and deletes entries.
/// </summary>
public class MessageHandler : Behaviour
{
    sealed class State
    {
        public MessageHandler? instance;
        public MessageRequests Inbox_requests = new();
        public bool isInboxEmpty = true;
        public readonly Dictionary<int, (long amount, string? refundOf)> pendingClaims = new();
        public readonly Dictionary<int, string> unpaidRefunds = new();
    }

    static State S => AppInstance.Current.Part<State>();

    public static MessageHandler? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The last inbox received.</summary>
    public static MessageRequests Inbox_requests { get => S.Inbox_requests; set => S.Inbox_requests = value; }

    /// <summary>True while the inbox holds nothing for the player to see (only instructions count as nothing).</summary>
    public static bool isInboxEmpty { get => S.isInboxEmpty; set => S.isInboxEmpty = value; }

    /// <summary>
    /// Gifts claimed and not yet answered, by entry id. A reply may come late, after another claim, so each
    /// claim keeps its own amount; the server's confirmation of an entry pays that entry's amount once.
    /// </summary>

    // Refund gifts for matches the client already paid back itself, being deleted unpaid, by entry id.

    // Restores under way, by entry id: every fetch lists the entry again until it is deleted.
    readonly HashSet<int> _restoring = new();

    // Restores carried out this run: the grant is spent, so an entry listed again is only deleted again.
    readonly HashSet<int> _restored = new();

    public override void Awake()
    {
        instance = this;
        Node.DontDestroyOnLoad(node);
        ServerResponseHandler.AddServerResposeListner1(MessageTypes.inbox_data, OnInboxDataRecieve);
        ServerResponseHandler.AddServerResposeListner1(MessageTypes.delete_request, OnRequestDelete);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The one handler, made on a node that survives screen changes when there is none yet.</summary>
    public static MessageHandler Install()
    {
        if (instance != null && !instance.node.isDestroyed) return instance;
        var host = new Node("MessageHandler");
        Node.DontDestroyOnLoad(host);
        return host.AddComponent<MessageHandler>();
    }

    /// <summary>Back to a fresh run's inbox state (tests run one after another in one process).</summary>
    public static void Reset()
    {
        instance = null;
        Inbox_requests = new MessageRequests();
        isInboxEmpty = true;
        S.pendingClaims.Clear();
        S.unpaidRefunds.Clear();
    }

    public static void GetInboxData()
    {
        if (string.IsNullOrEmpty(LocalPlayer.serverID)) return;
        ServerSendData.SendServerId();
        new ServerBase { type = MessageTypes.check_inbox, ConnectionId = LocalPlayer.serverID }.SendToServer();
    }

    public static void DeleteInboxRequest(int ReqID) =>
        new DeleteRequest { type = MessageTypes.delete_request, inboxID = ReqID, ConnectionId = LocalPlayer.serverID }.SendToServer();

    /// <summary>Asks to delete a gift and remembers its amount, so that entry's confirmation pays it.</summary>
    public static void ClaimGift(int ReqID, long amount)
    {
        LocalVariable.inboxGiftAmount = amount;
        var entry = Inbox_requests.data.FirstOrDefault(e => e.id == ReqID);
        if (amount > 0) S.pendingClaims[ReqID] = (amount, entry == null ? null : LostMatchRefunds.RoomOfGift(ParseMessage(entry)));
        DeleteInboxRequest(ReqID);
    }

    public static Message ParseMessage(MessageData entry)
    {
        try
        {
            return string.IsNullOrEmpty(entry.data) ? new Message() : RecordJson.FromJson<Message>(entry.data) ?? new Message();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogError($"Inbox entry {entry.id} has unreadable content: {e.Message}");
            return new Message();
        }
    }

    void OnInboxDataRecieve(string json)
    {
        Debug.Log("Inbox Received Json: " + json);
        try
        {
            Inbox_requests = RecordJson.FromJson<MessageRequests>(json) ?? new MessageRequests();
            Inbox_requests.data ??= new List<MessageData>();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogError("Inbox data unreadable: " + e.Message);
            return;
        }
        TakeOutRefundsAlreadyPaid();
        if (InboxPanel.instance is { isActive: true } panel) panel.resetMessagePanel();
        checkUpdates_Inbox();
    }

    /// <summary>A server's refund gift for a match the client gave up and paid back itself is deleted, never shown.</summary>
    static void TakeOutRefundsAlreadyPaid()
    {
        Inbox_requests.data.RemoveAll(entry =>
        {
            if (S.unpaidRefunds.ContainsKey(entry.id)) return true;
            var message = ParseMessage(entry);
            if (!(message.reqtype ?? "").ToLowerInvariant().Contains("gift")) return false;
            var room = LostMatchRefunds.RoomOfGift(message);
            if (room == null || !LostMatchRefunds.IsPaid(room)) return false;
            Debug.Log($"Inbox entry {entry.id} refunds match {room}, already paid back: deleted unpaid");
            S.unpaidRefunds[entry.id] = room;
            DeleteInboxRequest(entry.id);
            return true;
        });
    }

    public void checkUpdates_Inbox()
    {
        // Claims still pending keep their amounts until their own replies.
        if (S.pendingClaims.Count == 0) LocalVariable.inboxGiftAmount = 0;
        int count = Inbox_requests.data.Count;
        foreach (var entry in Inbox_requests.data)
        {
            var message = ParseMessage(entry);
            string kind = (message.reqtype ?? "").ToLowerInvariant();
            if (kind.Contains("serverid"))
            {
                ResetServerId();
                count--;
            }
            else if (kind.Contains("userdata"))
            {
                if (_restored.Contains(entry.id)) DeleteInboxRequest(entry.id);
                else if (_restoring.Add(entry.id)) StartCoroutine(RestoreUserData(message.Msg, message.Title, entry.id));
                count--;
            }
            else if (kind.Contains("removeads"))
            {
                ExtendAdFreeTime(message.Msg, entry.id);
                count--;
            }
            else if (kind.Contains("credentials"))
            {
                MoveServers(message.Msg, entry.id);
                count--;
            }
        }
        isInboxEmpty = count <= 0;
    }

    static void ResetServerId()
    {
        // The entry stays on the server, so every fetch repeats it; an id already set aside is left as it is.
        if (LocalPlayer.serverID.Contains("temp")) return;
        LocalPlayer.serverID = "temp" + Random.Shared.Next(1, 1000).ToString(CultureInfo.InvariantCulture) + "_" + LocalPlayer.serverID;
        GeneralManager.Save();
    }

    static void ExtendAdFreeTime(string end, int id)
    {
        if (!ProfileStore.TryParseDate(end, out var newEnd) || !ProfileStore.TryParseDate(LocalPlayer.RemoveAdsTime, out var storedEnd))
        {
            Debug.LogError($"Inbox entry {id}: unreadable ad-free end, left as it is");
            return;
        }
        if (storedEnd < newEnd)
        {
            LocalPlayer.RemoveAdsTime = end;
            GeneralManager.Save();
        }
        DeleteInboxRequest(id);
    }

    static void MoveServers(string addresses, int id)
    {
        var parts = (addresses ?? "").Split('_');
        if (parts.Length < 3 || parts.Take(3).Any(string.IsNullOrWhiteSpace))
        {
            Debug.LogError($"Inbox entry {id}: server addresses need three parts, left as it is");
            return;
        }
        LocalPlayer.gameServerIP = parts[0];
        LocalPlayer.gameServerPort = parts[1];
        LocalPlayer.apiServerIP = parts[2];
        GeneralManager.Save();
        DeleteInboxRequest(id);
    }

    // The operator's entry carries the grant that lets this player, and no one else, read that account once.
    IEnumerator RestoreUserData(string userID, string grant, int id)
    {
        string statusId = APIStatus.CreateStatus("Get User Data");
        APIManager.RestoreUserData(GameName.Sequence, userID, grant, statusId);
        yield return new WaitWhile(() => APIStatus.GetStatus(statusId) == Status.Waiting);
        _restoring.Remove(id);
        if (APIStatus.GetStatus(statusId) != Status.Success)
            GeneralFX.instance?.ShowDialog(APIStatus.GetError(statusId));
        else
        {
            _restored.Add(id);
            DeleteInboxRequest(id);
        }
    }

    void OnRequestDelete(string json)
    {
        DeleteRequest reply;
        try
        {
            reply = RecordJson.FromJson<DeleteRequest>(json) ?? new DeleteRequest();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogError("Delete reply unreadable: " + e.Message);
            return;
        }
        var panel = InboxPanel.instance;
        if (reply.Success)
        {
            panel?.HideLoading();
            // Only a claimed gift's reply pays, and only once: instruction and notice deletions share this reply.
            if (S.unpaidRefunds.Remove(reply.inboxID, out var refunded)) LostMatchRefunds.Forget(refunded);
            if (S.pendingClaims.Remove(reply.inboxID, out var claim))
            {
                long amount = claim.amount;
                if (S.pendingClaims.Count == 0) LocalVariable.inboxGiftAmount = 0;
                LocalPlayer.balance += amount;
                // That match is paid back now: a give-up of it still on screen pays nothing more.
                if (claim.refundOf != null) LostMatchRefunds.Record(claim.refundOf);
                GeneralFX.instance?.ShowDialog(amount.ToString(CultureInfo.InvariantCulture) + " Coins Added.", () => { });
            }
            MainSceneUiHandler.instance?.UpdateSceneUI();
            GetInboxData();
        }
        else
        {
            S.unpaidRefunds.Remove(reply.inboxID);
            if (S.pendingClaims.Remove(reply.inboxID) && S.pendingClaims.Count == 0)
                LocalVariable.inboxGiftAmount = 0;
            if (panel != null && panel.LoadingPanel != null)
            {
                panel.HideLoading();
                panel.StopLoadingTimer();
                GeneralFX.instance?.ShowDialog("Error: Something Went Wrong...");
            }
        }
    }
}
