namespace QuillonFamilyGames.Sequence;

/// <summary>
/// How often each seat may play the wild-card booster: once in a turn and three times in a match. The
/// server counts a wild card when it is played; the offline table counts it when the booster is selected
/// (<see cref="Select"/>), and the play of it that follows in the same turn is then already paid for.
/// </summary>
public sealed class WildCardAllowance
{
    public const int PerTurn = 1;
    public const int PerMatch = 3;

    private readonly int[] usedInMatch;
    private readonly int[] usedInTurn;
    private readonly bool[] selectedUnplayed;

    public WildCardAllowance(int seats)
    {
        usedInMatch = new int[seats];
        usedInTurn = new int[seats];
        selectedUnplayed = new bool[seats];
    }

    public int LeftInMatch(int seat) => PerMatch - usedInMatch[seat];

    /// <summary>Why the seat may not take one now, or null when it may.</summary>
    public string? Refusal(int seat) =>
        usedInTurn[seat] >= PerTurn ? $"the wild card is allowed {PerTurn} time a turn"
        : usedInMatch[seat] >= PerMatch ? $"the wild card is allowed {PerMatch} times a match"
        : null;

    /// <summary>Counts one use now.</summary>
    public void Use(int seat)
    {
        usedInTurn[seat]++;
        usedInMatch[seat]++;
    }

    /// <summary>
    /// The booster chosen for this turn, counted at once whether or not it is then played. Returns the
    /// refusal instead when the seat may not take one.
    /// </summary>
    public string? Select(int seat)
    {
        if (Refusal(seat) is { } refusal) return refusal;
        Use(seat);
        selectedUnplayed[seat] = true;
        return null;
    }

    /// <summary>Why the seat may not play one now: none when this turn's selection is still unplayed.</summary>
    public string? PlayRefusal(int seat) => selectedUnplayed[seat] ? null : Refusal(seat);

    /// <summary>A wild card played: spends this turn's selection, or counts a use when none was made.</summary>
    public void Play(int seat)
    {
        if (selectedUnplayed[seat]) selectedUnplayed[seat] = false;
        else Use(seat);
    }

    /// <summary>A new turn: the once-a-turn count starts again for everyone and an unplayed selection lapses.</summary>
    public void NewTurn()
    {
        Array.Clear(usedInTurn);
        Array.Clear(selectedUnplayed);
    }
}
