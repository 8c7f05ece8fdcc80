using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>One day widget of the bonus panel. Its amount label holds the day's gift: the panel reads the amount from it.</summary>
public class DailyBonusDay : Behaviour
{
    public Image? background;
    public Text? amountText;
    public Button? claimButton;
    public Text? claimLabel;
    public Button? adButton;
    /// <summary>Shown on days still to come: they cannot be claimed yet.</summary>
    public Node? lockMark;
}
