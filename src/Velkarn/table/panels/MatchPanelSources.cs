namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Where the side panels find the current match: each match screen's table registers itself here, and
/// the panels pick one by the single-player switch.
/// </summary>
public static class MatchPanelSources
{
    public static IMatchPanelSource? Offline;
    public static IMatchPanelSource? Online;

    public static IMatchPanelSource? Current => LocalVariable.isSinglePlayer ? Offline : Online;
}
