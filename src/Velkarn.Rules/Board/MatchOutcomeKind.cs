/*
 * Tells how a match stands after a placement; MatchOutcome.IsOver is true for anything but None.
 */
namespace QuillonFamilyGames.Sequence;

public enum MatchOutcomeKind
{
    None,
    Win,
    Draw,
}
