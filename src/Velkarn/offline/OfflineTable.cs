using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The match table of the offline screen, fed by the room host on the device (<see cref="OfflineMatchSource"/>).
/// The match's outcome is the host's to decide. It adds the offline team bars: one per team, the playing
/// team's tinted.
/// </summary>
public sealed class OfflineTable : MatchTable
{
    sealed class State
    {
        public OfflineTable? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static OfflineTable? instance { get => S.instance; set => S.instance = value; }

    public override void Awake()
    {
        base.Awake();
        instance = this;
        MatchPanelSources.Offline = this;
    }

    public override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        if (MatchPanelSources.Offline == this)
            MatchPanelSources.Offline = null;
    }

    public void setTeamBars(int count)
    {
        // With four bars and a count of 3, bars 0 to 2 are shown and wired and bar 3 is hidden.
        for (int i = 0; i < teamBars.Length; i++)
        {
            var bar = teamBars[i];
            bar.SetActive(i < count);
            if (i >= count)
                continue;
            // Child 2 is the turn tint; alpha 0 keeps it invisible until HighlightTurnBar colours
            // it.
            if (bar.childCount > 2 && bar.GetChild(2).GetComponent<Image>() is { } selection)
                selection.color = new Color(0, 1, 0, 0);
            if (bar.GetComponent<Button>() is { } button)
            {
                // A copy per round, for the same reason as in the hand: the lambda must keep this
                // bar's number.
                int index = i;
                button.onClick.RemoveAllListeners();
                button.onClick.AddListener(() => onTeaminfoClick(index));
            }
        }
    }

    /// <summary>Tints the bar of the team whose turn it is, so the turn reads at a glance.</summary>
    public void HighlightTurnBar(string playerToken)
    {
        var seat = OfflineManager.Players.FirstOrDefault(p => p != null && p.PlayerToken == playerToken);
        // An unknown token gives -1, which matches no bar, so every tint fades out.
        int playing = seat != null ? GetTeamIndex(seat.PlayerTeam) : -1;
        for (int i = 0; i < teamBars.Length; i++)
            if (teamBars[i].childCount > 2 && teamBars[i].GetChild(2).GetComponent<Image>() is { } selection)
                selection.color = Palette.WithAlpha(TeamLook.Colour(i), i == playing ? 0.9f : 0f);
    }
}
