/*
 * Fills the scene nodes it has been given and keeps the live panel reachable through a static
 * property. Awake registers the panel, Start empties the list and hides the last-card picture, and
 * OnDestroy deregisters it. AddHistory then puts each played card at the top of the list and
 * restacks the rows, while UpdatePlayerSequenceInfo writes one team's count.
 */
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The match's play history, the last card played and each team's sequence count. One panel per match
/// screen, offline or online.
/// </summary>
public class StatsPanel : Behaviour
{
    sealed class State
    {
        public StatsPanel? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>
    /// Stored on the current AppInstance, not in a static field, so the value read depends on
    /// AppInstance.Current.
    /// </summary>
    public static StatsPanel? instance { get => S.instance; set => S.instance = value; }

    public Node? Statspanel;

    /// <summary>Template of one history row: team chip, card picture, player name.</summary>
    public Node? HistoryBar;

    public Node? HistroyScrollParent;
    public Image? RecentPlayedCard;
    public Text?[] SequenceCounttext = new Text?[4];
    public Node?[] SequencebarObjects = new Node?[4];

    /// <summary>Height of one history row in the list.</summary>
    public float RowHeight = 64;

    public override void Awake() => instance = this;

    public override void Start()
    {
        if (RecentPlayedCard != null)
        {
            RecentPlayedCard.sprite = null;
            // Alpha 0 keeps the image invisible until a card is played; AddHistory sets it back to
            // 1.
            RecentPlayedCard.color = new Color(1, 1, 1, 0);
        }
        // Runs from the last child down, so removing a row cannot shift those still to be visited.
        if (HistroyScrollParent != null)
            for (int i = HistroyScrollParent.childCount - 1; i >= 0; i--)
                Node.Destroy(HistroyScrollParent.GetChild(i));
    }

    public override void OnDestroy()
    {
        // A newer panel may already have registered itself, and its entry must stay.
        if (instance == this)
            instance = null;
    }

    public bool isShown => Statspanel != null && Statspanel.activeSelf;

    public void Display() => Statspanel?.SetActive(true);

    public void Hide() => Statspanel?.SetActive(false);

    public void AddHistory(string CardName, string playerName, string? TeamChip)
    {
        var cards = MatchPanelSources.Current?.CardSpriteDict;
        // A card without an entry gives a null picture; the row is still added with the player's
        // name.
        string? picture = cards != null && cards.TryGetValue(CardName, out var key) ? key : null;
        if (RecentPlayedCard != null)
        {
            RecentPlayedCard.sprite = picture;
            RecentPlayedCard.color = new Color(1, 1, 1, 1);
        }
        if (HistoryBar == null || HistroyScrollParent == null)
            return;
        var row = Node.Instantiate(HistoryBar, HistroyScrollParent);
        row.name = "History";
        if (row.GetChild(0).GetComponent<Image>() is { } chip)
            chip.sprite = TeamChip;
        if (row.GetChild(1).GetComponent<Image>() is { } card)
            card.sprite = picture;
        if (row.GetChild(2).GetComponent<Text>() is { } name)
            name.text = playerName;
        row.SetActive(true);
        // Must come before StackRows, which derives each position from the sibling order.
        row.SetSiblingIndex(0);
        StackRows();
    }

    // Newest first, one row under the other; the list is as tall as its rows so that it can scroll.
    void StackRows()
    {
        if (HistroyScrollParent == null)
            return;
        int count = HistroyScrollParent.childCount;
        for (int i = 0; i < count; i++)
        {
            var row = HistroyScrollParent.GetChild(i);
            // With RowHeight 64, three rows sit at Y 0, 64 and 128, and the list becomes 192 tall.
            row.anchoredPosition = new System.Numerics.Vector2(row.anchoredPosition.X, i * RowHeight);
        }
        HistroyScrollParent.sizeDelta = new System.Numerics.Vector2(HistroyScrollParent.sizeDelta.X, count * RowHeight);
    }

    public void UpdatePlayerSequenceInfo(int Teamindex, int sequenceCount)
    {
        // The range comes from SequencebarObjects alone, so SequenceCounttext must be at least as
        // long.
        if (Teamindex < 0 || Teamindex >= SequencebarObjects.Length)
            return;
        SequencebarObjects[Teamindex]?.SetActive(true);
        if (SequenceCounttext[Teamindex] is { } text)
            text.text = sequenceCount.ToString();
    }
}
