namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Where the side panels find the current match: each match screen's table registers itself here, and
/// the panels pick one by the single-player switch.
/// </summary>
public static class MatchPanelSources
{
    sealed class State
    {
        public IMatchPanelSource? Offline;
        public IMatchPanelSource? Online;
    }

    static State S => Velkarn.Platform.AppInstance.Current.Part<State>();

    public static IMatchPanelSource? Offline { get => S.Offline; set => S.Offline = value; }
    public static IMatchPanelSource? Online { get => S.Online; set => S.Online = value; }

    public static IMatchPanelSource? Current => LocalVariable.isSinglePlayer ? Offline : Online;
}
