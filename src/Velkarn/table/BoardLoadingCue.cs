using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Says the table is being laid while the board frame is still empty: shown from the first frame until
/// the board has its cells and has grown to full size, then gone for the rest of the match.
/// </summary>
public class BoardLoadingCue : Behaviour
{
    public Node? Board;
    public Text? Label;
    public string Caption = "Dealing the cards";

    public bool isBoardReady => Board is { childCount: > 0 } b && b.localScale.X >= 0.999f && b.localScale.Y >= 0.999f;

    public override void Update()
    {
        if (isBoardReady)
        {
            node.SetActive(false);
            return;
        }
        if (Label != null)
            Label.text = Caption + new string('.', 1 + (int)(Time.unscaledTime * 3) % 3);
    }
}
