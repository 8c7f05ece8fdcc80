using QuillonFamilyGames.ServerResponses;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The clock and turn texts at the top of a match. The last seconds of a turn turn the clock red with a
/// tick each second; a local turn that runs out gets a short toast; once the match is decided the header
/// names the result and the clock stands still, until a clock record writes its texts again.
/// </summary>
public sealed class TurnClockView
{
    public const int WarningSeconds = 5;
    public const string TickClip = "clock_tick";
    public const string TimesUpText = "Time's up!";

    public static readonly Color NormalColour = Palette.TextLight;
    public static readonly Color WarningColour = Color.FromHex("#FF4B3E");
    public static readonly Color StoppedColour = Palette.WithAlpha(Palette.TextLight, 0.45f);

    public Text? ClockText;
    public Text? TurnText;

    /// <summary>Where the table's toasts go.</summary>
    public Func<Node?> NotificationParent = () => null;

    string tickedTurn = "";
    int tickedSecond = -1;

    public bool isWarning { get; private set; }

    public bool isStopped { get; private set; }

    /// <summary>Writes a clock record's texts; the warning and its tick only while the match is still open.</summary>
    public void Show(Clock clock, bool mine, bool matchDecided)
    {
        if (ClockText != null)
            ClockText.text = "=" + clock.ClockTime;
        if (TurnText != null)
            TurnText.text = mine ? "Your Turn" : clock.PlayerName + "'s Turn";

        isStopped = matchDecided;
        isWarning = !matchDecided && clock.ClockTime > 0 && clock.ClockTime <= WarningSeconds;
        if (ClockText != null)
            ClockText.color = isStopped ? StoppedColour : isWarning ? WarningColour : NormalColour;
        // One tick per shown second: a repeated record of the same second stays quiet.
        if (isWarning && (clock.PlayerId != tickedTurn || clock.ClockTime != tickedSecond))
        {
            tickedTurn = clock.PlayerId;
            tickedSecond = clock.ClockTime;
            GeneralFX.instance?.PlayClip(TickClip);
        }
    }

    /// <summary>A turn has just ended; if it was the local player's and still open, the time ran out.</summary>
    public void TurnEnded(bool localTurnLeftOpen, bool matchDecided)
    {
        if (localTurnLeftOpen && !matchDecided)
            GeneralFX.instance?.ShowToast(TimesUpText, 1.5f, NotificationParent());
    }

    /// <summary>The match is won or drawn: the header says so and the clock stops.</summary>
    public void Decided(string header)
    {
        isWarning = false;
        isStopped = true;
        if (TurnText != null)
            TurnText.text = header;
        if (ClockText != null)
            ClockText.color = StoppedColour;
    }

    /// <summary>The header for a decided match, from the local team's point of view.</summary>
    public static string ResultHeader(MatchOutcomeKind kind, SequenceBoardIdentification.CellState winner, SequenceBoardIdentification.CellState local) =>
        kind == MatchOutcomeKind.Draw ? "Match drawn"
        : winner == local ? "Your team won!"
        : winner + " won the match";
}
