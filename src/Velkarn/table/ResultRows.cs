using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>Writes a ranking into the result bars: rank, team (marked for the local team), sequences, prize.</summary>
public static class ResultRows
{
    /// <summary>Fills one bar per ranked team, at most four; bars past the ranking are hidden. No prize: the prize column stays empty.</summary>
    public static void Fill(Node[] bars, List<KeyValuePair<CellState, int>> ranking, CellState localTeam, Func<int, long>? prize)
    {
        int most = Math.Max(1, ranking.Count == 0 ? 0 : ranking.Max(r => r.Value));
        for (int i = 0; i < bars.Length; i++)
        {
            if (i >= ranking.Count || i >= 4)
            {
                bars[i].SetActive(false);
                continue;
            }
            var (team, count) = (ranking[i].Key, ranking[i].Value);
            SetText(bars[i], 0, (i + 1).ToString());
            SetText(bars[i], 1, team + (team == localTeam ? " (YOU)" : ""));
            SetText(bars[i], 2, count.ToString());
            SetText(bars[i], 3, prize == null ? "" : prize(i).ToString());
            // After the four texts: the team's share of the best count, as a filling line.
            if (bars[i].childCount > 4 && bars[i].GetChild(4).GetComponent<Image>() is { } fill)
                fill.fillAmount = (float)count / most;
            if (bars[i].childCount > 5 && bars[i].GetChild(5).GetComponent<Image>() is { } mark)
                mark.sprite = Velkarn.Art.ArtKeys.TeamMarks[TeamRules.GetTeamIndex(team)];
        }
    }

    static void SetText(Node bar, int child, string value)
    {
        if (child < bar.childCount && bar.GetChild(child).GetComponent<Text>() is { } t)
            t.text = value;
    }
}
