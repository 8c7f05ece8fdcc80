using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The parts of one ad card on screen, as its builder made them.</summary>
public class AdCard : Behaviour
{
    public bool isRewarded;
    public Text? countdownText;
    public Text? statusText;
    public Button? closeButton;
    public Button? bodyButton;
}
