namespace QuillonFamilyGames;

/// <summary>The bonus cycle as stored in the profile: seven days, first day first, and the cycle's one ad redemption.</summary>
public class DailyBonusStorage
{
    public const int DayCount = 7;

    public List<DailyBonusDayClass> DaysBonus = Enumerable.Range(0, DayCount).Select(_ => new DailyBonusDayClass()).ToList();
    public bool IsAdWatched;
}
