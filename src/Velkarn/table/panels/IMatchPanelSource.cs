using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>What the side panels read from a match screen's table and controller, offline or online.</summary>
public interface IMatchPanelSource
{
    /// <summary>Card name to picture key, holding every card a play can carry ("JJ" and "PASS" too).</summary>
    IReadOnlyDictionary<string, string> CardSpriteDict { get; }

    /// <summary>The seats per team, in order of first appearance.</summary>
    Dictionary<CellState, List<PlayerData>> TeamInfoDict_Data { get; }

    /// <summary>The team panel shown and hidden by the team panel.</summary>
    Node? TeamInfoPanel_Obj { get; }

    /// <summary>Four team blocks: title text, then four player rows of a name text and a turn marker.</summary>
    IReadOnlyList<Node> TeamInfo_Teams { get; }

    string GetChip(CellState team);
}
