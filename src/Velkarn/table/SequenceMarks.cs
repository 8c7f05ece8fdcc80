using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// What the match table shows and records when the rule core marks a sequence: the frames, the chime,
/// the team-coloured line through the chips, the blink wave along them, and for the local team the
/// statistic, the daily task and level points.
/// </summary>
public sealed class SequenceMarks(MatchTable table)
{
    // Made with the board, so a board laid out again (the online table's) starts without lines.
    readonly SequenceLines? lines = table.BoardParent == null ? null : SequenceLines.On(table.BoardParent, BoardBuilder.CellPitch);

    public void OnSequenceMarked(CellState team, IReadOnlyList<BoardItem> line, SequenceDirection direction)
    {
        lines?.Add(team, line);
        var chips = new List<Node>();
        foreach (var item in line)
        {
            var cell = table.CellAt(item.ItemPos);
            if (cell == null)
                continue;
            cell.ShownSequnceBox();
            if (cell.ChipImage != null)
                chips.Add(cell.ChipImage.node);
        }
        GeneralFX.instance?.PlayClip("Sequence_Complete_sound");
        if (chips.Count > 0)
            CustomAnimations.instance?.BlinkSeriesObject(chips, Vector3.One, new Vector3(2, 2, 2), 4);
        if (team == table.TableLocalTeam)
        {
            RewardsAndStats.GlobalStats.SequenceMade += 1;
            DailyTask.UpdateDailyTaskValues(false, false, true);
            LocalPlayer.AppendProgress(5, () => { });
        }
        var label = direction switch
        {
            SequenceDirection.Row => "row",
            SequenceDirection.Column => "column",
            SequenceDirection.DownRight => "bottm right",
            _ => "bottom left",
        };
        Debug.Log("sequence for player  " + label + " : " + team);
    }
}
