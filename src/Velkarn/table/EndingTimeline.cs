namespace QuillonFamilyGames.Sequence;

public enum MatchEndingKind { Won, Lost, Drawn }

/// <summary>
/// When each beat of a match's ending falls, in seconds of real time from its start: the winning lines one
/// after another, the chips of each line, the confetti, and the end, after which the result dialog opens.
/// </summary>
public sealed record EndingTimeline(MatchEndingKind Kind, int LineCount, bool ReduceMotion)
{
    /// <summary>Presses this early are the press that made the last play, not a wish to skip.</summary>
    public const float SkipGuard = 0.2f;
    const float FirstLine = 0.25f;
    const float LineGap = 0.4f;
    const float ChipGap = 0.06f;

    public float Duration => (Kind, ReduceMotion) switch
    {
        (MatchEndingKind.Won, false) => Math.Clamp(LineStart(Math.Max(0, LineCount - 1)) + 1.6f, 2.4f, 3f),
        (MatchEndingKind.Won, true) => 0.9f,
        (_, false) => 1.6f,
        _ => 0.6f,
    };

    /// <summary>Lines light one after another; with reduce motion, all at once. Never later than the end allows.</summary>
    public float LineStart(int line)
    {
        if (ReduceMotion) return 0;
        float gap = Kind == MatchEndingKind.Won ? LineGap : LineGap * 0.75f;
        return MathF.Min(FirstLine + line * gap, 1.4f);
    }

    /// <summary>When chip <paramref name="chip"/> of a line pops; null where chips do not pop (reduce motion, or not a win).</summary>
    public float? ChipPop(int line, int chip) =>
        Kind == MatchEndingKind.Won && !ReduceMotion ? LineStart(line) + chip * ChipGap : null;

    /// <summary>When the confetti bursts; null for an ending without it.</summary>
    public float? ConfettiAt => Kind == MatchEndingKind.Won && !ReduceMotion ? FirstLine + 0.05f : null;

    /// <summary>
    /// How dark the table gets behind the ending. A win stays bright (and a full-window blend every frame
    /// under the confetti would double a software renderer's frame time); the quieter endings dim it.
    /// </summary>
    public float DimAlpha => Kind switch
    {
        MatchEndingKind.Won => 0f,
        MatchEndingKind.Lost => 0.5f,
        _ => 0.42f,
    };

    public bool CanSkipAt(float t) => t >= SkipGuard;
}
