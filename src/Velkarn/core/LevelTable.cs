/// <summary>Points that complete each level; levels above the last entry use the last entry.</summary>
public static class LevelTable
{
    static readonly int[] limits =
    {
        100, 100, 120, 140, 160, 180, 200, 225, 250, 275,
        300, 325, 350, 400, 450, 500, 550, 600, 650, 700,
        750, 800, 850, 900, 950, 1000, 1100, 1200, 1300, 1400,
        1500, 1600, 1700, 1800, 1900, 2000, 2100, 2200, 2300, 2400,
        2500, 2750, 3000, 3250, 3500, 3750, 4000, 4250, 4500, 4750, 5000,
    };

    /// <summary>Entry i is the points that complete level i; entry 0 is never used.</summary>
    public static IReadOnlyList<int> Limits { get; } = Array.AsReadOnly(limits);

    public static int LimitFor(long level) => limits[(int)Math.Clamp(level, 0, limits.Length - 1)];
}
