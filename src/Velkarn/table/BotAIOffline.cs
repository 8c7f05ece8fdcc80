using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The bot chooser as the offline screen uses it: copies the board from the offline cell views and asks
/// the shared chooser. Drives every bot seat and the hint booster.
/// </summary>
public class BotAIOffline : Behaviour
{
    readonly BotMoveChooser chooser = new() { Log = Debug.Log };

    public static readonly string[] singleEyedJack = SequenceCards.singleEyedJack;
    public static readonly string[] doubleEyedJack = SequenceCards.doubleEyedJack;

    /// <summary>The shared scoring constants, for display and tests.</summary>
    public Dictionary<string, float> probabilityValues => chooser.probabilityValues;

    public void botDecision(List<string> cards, CellState team, BoartItemscriptOffline[,] gameboard, int deckCount,
        out string CardName, out Vector2 ChipPos, out string DeadCardName, out bool isPass)
    {
        var d = Decide(cards, team, gameboard, deckCount);
        (CardName, ChipPos, DeadCardName, isPass) = (d.CardName, d.ChipPos, d.DeadCardName, d.isPass);
    }

    /// <summary>The whole decision, for the room host to turn into its play records; a seat without a team passes.</summary>
    public BotDecision Decide(List<string> cards, CellState team, BoartItemscriptOffline[,] gameboard, int deckCount) =>
        chooser.DecideForSeat(cards, team, copyGameBoard(gameboard), deckCount);

    /// <summary>New records copying each cell's card, position and state; trials never touch the table.</summary>
    public static BoardItem[,] copyGameBoard(BoartItemscriptOffline[,] gameboard)
    {
        var copy = new BoardItem[BoardLayout.Size, BoardLayout.Size];
        for (int r = 0; r < BoardLayout.Size; r++)
            for (int c = 0; c < BoardLayout.Size; c++)
                copy[r, c] = gameboard[r, c]?.item.Copy() ?? new BoardItem(new Vector2(r, c), "", CellState.Empty);
        return copy;
    }
}
