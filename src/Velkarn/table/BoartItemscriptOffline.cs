using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>One board cell of the match table: its record, card face, chip, markers and tap target.</summary>
public class BoartItemscriptOffline : Behaviour
{
    public BoardItem item = new();
    public Node? Itemobject;
    public Button? ItemBtn;
    public Image? HighlightObj;
    public Node? HintBox;
    public Node? PossWinHighlight;
    public Image? ChipImage;
    public Node? WinSequnceBox;
    public string CornorSprite = SequenceCards.Corner;

    /// <summary>The table the cell belongs to; the table sets itself when it lays out the board.</summary>
    public MatchTable? Table;

    /// <summary>The cell's hover and target look.</summary>
    public CellFeel? Feel;

    /// <summary>The tint the highlight is drawn with while shown.</summary>
    public Color HighlightColor = new(1, 1, 1, 1);

    /// <summary>Gives the cell its position and card face and binds its tap.</summary>
    public void setItem(Vector2 position, string cardName, Node obj)
    {
        item = new BoardItem { CardName = cardName, ItemPos = position, state = CellState.Empty };
        HintBox?.SetActive(false);
        if (HighlightObj != null)
            HighlightObj.color = HighlightColor;
        if (ChipImage != null)
            ChipImage.color = new Color(1, 1, 1, 0);
        var picture = Itemobject?.GetComponent<Image>();
        if (BoardLayout.IsCornerPosition((int)position.X, (int)position.Y))
        {
            item.state = CellState.CORNER;
            if (picture != null)
                picture.sprite = CornorSprite;
        }
        else if (picture != null)
        {
            var table = Table;
            picture.sprite = table != null && table.CardSpriteDict.TryGetValue(cardName, out var key) ? key : cardName;
            picture.color = new Color(1, 1, 1, 1);
        }
        if (ItemBtn != null)
        {
            ItemBtn.onClick.RemoveAllListeners();
            ItemBtn.onClick.AddListener(() => OnItemBtnClick(position));
        }
    }

    public virtual void OnItemBtnClick(Vector2 position) => Table?.OnCellTapped(this, position);

    public void HiglighPlace() => HiglighPlace(TargetKind.Card, null);

    /// <summary>Shows the highlight in the look of what the selected card would do here.</summary>
    public void HiglighPlace(TargetKind kind, string? ghostChip)
    {
        HighlightObj?.node.SetActive(true);
        Feel?.MarkTarget(kind, ghostChip);
    }

    public void ClearHiglighPlace()
    {
        HighlightObj?.node.SetActive(false);
        Feel?.MarkTarget(TargetKind.None, null);
    }

    public bool IsHighlighted => HighlightObj != null && HighlightObj.node.activeSelf;

    public void ShownSequnceBox() => WinSequnceBox?.SetActive(true);

    public void ShowPossibleWin(bool show) => PossWinHighlight?.SetActive(show);
}
