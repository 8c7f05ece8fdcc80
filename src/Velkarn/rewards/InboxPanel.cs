using System.Collections;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The menu's inbox: gift and notice rows in the server's order, a notice reader and a loading cover while a deletion is pending.</summary>
public class InboxPanel : LobbyPanel, IInboxMessageView
{
    sealed class State
    {
        public InboxPanel? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static InboxPanel? instance { get => S.instance; set => S.instance = value; }

    public Node? MessagePanel;
    public Node? LoadingPanel;
    public Node? ViewMessagePanel;
    public Text? NoticeMessageText;
    public GiftMessageBar? GiftMessageBar;
    public NoticeMessageBar? NoticeMessageBar;
    public Node? MessageParent;
    public Node? defaultMessageText;
    public Text? IDText;
    public ScrollRect? scroll;

    /// <summary>Seconds the loading cover waits for a deletion reply.</summary>
    public int timer = 15;

    // The running loading timer: a later start or a stop makes an earlier one end without touching the cover.
    int _timerRun;
    Coroutine? _loadingTimer;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static InboxPanel Build(Node canvas) => InboxPanelBuilder.Build(canvas);

    public override void Display()
    {
        node.SetActive(true);
        isActive = true;
        ServerSendData.SendServerId();
        resetMessagePanel();
        if (IDText != null) IDText.text = "My ID - " + LocalPlayer.serverID;
    }

    public override void OnDisable()
    {
        isActive = false;
        ClearRows();
        // The loading timer stops with the panel, so a cover left up would stay over the next opening for
        // good. A reply that comes later is still handled by the run-wide inbox handler.
        StopLoadingTimer();
        HideLoading();
        CloseMessageView();
    }

    void ClearRows()
    {
        if (MessageParent == null) return;
        foreach (var row in MessageParent.children.ToArray()) Node.Destroy(row);
    }

    public void resetMessagePanel()
    {
        MessagePanel?.SetActive(true);
        ClearRows();
        defaultMessageText?.SetActive(true);
        if (MessageParent == null) return;
        int rows = 0;
        foreach (var entry in MessageHandler.Inbox_requests.data)
        {
            var message = MessageHandler.ParseMessage(entry);
            string kind = (message.reqtype ?? "").ToLowerInvariant();
            int id = entry.id;
            if (kind.Contains("gift") && GiftMessageBar != null)
            {
                var row = AddRow(GiftMessageBar.node, rows++);
                long amount = message.Amt;
                row.GetComponent<GiftMessageBar>()!.SetData(message.Msg, amount, entry.expiryTime, () =>
                {
                    MessageHandler.ClaimGift(id, amount);
                    ShowLoading();
                });
            }
            else if (kind.Contains("notice") && NoticeMessageBar != null)
            {
                var row = AddRow(NoticeMessageBar.node, rows++);
                string text = message.Msg;
                row.GetComponent<NoticeMessageBar>()!.SetData(message.Title, entry.expiryTime, () =>
                {
                    LocalVariable.inboxGiftAmount = 0;
                    MessageHandler.DeleteInboxRequest(id);
                    ShowLoading();
                }, () =>
                {
                    if (NoticeMessageText != null) NoticeMessageText.text = text;
                    ViewMessagePanel?.SetActive(true);
                });
            }
        }
        // Any entry hides the empty-inbox text, also one that gets no row: the operator's instructions are
        // still in the inbox until they are carried out.
        defaultMessageText?.SetActive(MessageHandler.Inbox_requests.data.Count == 0);
        MessageParent.sizeDelta = new System.Numerics.Vector2(MessageParent.sizeDelta.X, InboxPanelBuilder.ListHeight(rows));
        scroll?.ResetScroll();
    }

    Node AddRow(Node template, int index)
    {
        var row = Node.Instantiate(template, MessageParent);
        row.name = "Message" + index;
        row.anchoredPosition = InboxPanelBuilder.RowPosition(index);
        row.localScale = System.Numerics.Vector3.One;
        row.SetActive(true);
        return row;
    }

    void ShowLoading()
    {
        LoadingPanel?.SetActive(true);
        _timerRun++;
        if (_loadingTimer != null) StopCoroutine(_loadingTimer);
        _loadingTimer = StartCoroutine(LoadingTimer(_timerRun));
    }

    IEnumerator LoadingTimer(int run)
    {
        for (int i = 0; i < timer; i++) yield return new WaitForSeconds(1);
        if (run != _timerRun) yield break;
        _loadingTimer = null;
        HideLoading();
    }

    public void HideLoading() => LoadingPanel?.SetActive(false);

    public void StopLoadingTimer()
    {
        _timerRun++;
        if (_loadingTimer != null) StopCoroutine(_loadingTimer);
        _loadingTimer = null;
    }

    public void CloseMessageView() => ViewMessagePanel?.SetActive(false);

    public bool isMessageViewShown => ViewMessagePanel is { activeSelf: true };

    public void HideMessageView() => CloseMessageView();
}
