namespace QuillonFamilyGames.Sequence;

/// <summary>
/// How often each seat may play the wild-card booster: once in a turn and three times in a match. The
/// offline table offers the booster under the same numbers and the server's match refuses what is over.
/// </summary>
public sealed class WildCardAllowance
{
    public const int PerTurn = 1;
    public const int PerMatch = 3;

    private readonly int[] usedInMatch;
    private readonly int[] usedInTurn;

    public WildCardAllowance(int seats)
    {
        usedInMatch = new int[seats];
        usedInTurn = new int[seats];
    }

    public int LeftInMatch(int seat) => PerMatch - usedInMatch[seat];

    /// <summary>Why the seat may not play one now, or null when it may.</summary>
    public string? Refusal(int seat) =>
        usedInTurn[seat] >= PerTurn ? $"the wild card is allowed {PerTurn} time a turn"
        : usedInMatch[seat] >= PerMatch ? $"the wild card is allowed {PerMatch} times a match"
        : null;

    public void Use(int seat)
    {
        usedInTurn[seat]++;
        usedInMatch[seat]++;
    }

    /// <summary>A new turn: the once-a-turn count starts again for everyone.</summary>
    public void NewTurn() => Array.Clear(usedInTurn);
}
