namespace QuillonFamilyGames;

/// <summary>Where a rewarded ad was shown and what the ad layer says it pays (logged only; the game decides the reward).</summary>
public class AdPlacement
{
    public string placementName = "";
    public string rewardName = "";
    public int rewardAmount;

    public override string ToString() => $"{placementName}: {rewardAmount} {rewardName}";
}
