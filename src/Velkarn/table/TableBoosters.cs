/*
 * Runs the use of a booster in two steps. An Open method writes the current stock into a dialog
 * and passes the matching Use method as one callback and an empty action as the other, so opening
 * spends nothing. The Use methods make all the checks, since the turn can pass while the dialog is
 * up, and answer a failed check with a toast. The class keeps only the table reference: flags sit
 * on MatchTable, stocks on LocalPlayer.
 */
using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The three boosters of the match table: the wild card ("Jocker"), the move hint and the
/// possible-sequence highlight. Each opens its dialog; its Yes checks the turn and the once-per-turn or
/// once-per-match rule and the stock, then uses it. The state the controller resets lives on the table.
/// </summary>
public sealed class TableBoosters(MatchTable table)
{
    /// <summary>
    /// Gives back the dialog's node, or null when no GeneralFX instance exists.
    /// </summary>
    public Node? OpenJocker()
    {
        var text = "You have " + LocalPlayer.JockerHintCount + " \"Jocker\" boosters.\nYou have " + table.maxJockerCnt +
                   " \"Jocker\" booster remaining for this match.\n\n\"Jocker\" booster can be used as wild card.\nYou can use 3 \"Jocker\" boosters in each match.\nWould you like to use \"Jocker\" booster?";
        return GeneralFX.instance?.ShowBoosterDialog(text, 0, UseJockerBooster, () => { });
    }

    /// <summary>
    /// The first failed check picks the toast, in the order turn, match limit, round, stock: with
    /// maxJockerCnt at 0 and 5 in stock, the player is told of the match limit.
    /// </summary>
    public void UseJockerBooster()
    {
        if (!table.CanPlaceChip)
            table.Toast("Please wait for your turn.");
        else if (table.maxJockerCnt <= 0)
            table.Toast("You have already used maximum Jocker booster for this match.");
        else if (table.UseJocker || table.WildCards.Refusal(MatchTable.LocalWildCardSeat) != null)
            table.Toast("You can use Jocker only once per round.");
        else if (LocalPlayer.JockerHintCount > 0)
        {
            table.OnCardSelect(SequenceCards.WildCard);
            table.UseJocker = true;
            // Counted at selection, whether or not the wild card is then played.
            table.WildCards.Select(MatchTable.LocalWildCardSeat);
        }
        else
            table.Toast("You do not have any Jocker booster left.");
    }

    public Node? OpenHint()
    {
        var text = "You have " + LocalPlayer.HelpHintCount +
                   " \"Hint\" boosters.\n\n\"Hint\" will use AI to deterine best possible card to play.\nWould you like to use \"Hint\" booster?";
        return GeneralFX.instance?.ShowBoosterDialog(text, 1, UseHintBooster, () => { });
    }

    public void UseHintBooster()
    {
        if (!table.CanPlaceChip)
        {
            table.Toast("Please wait for your turn.");
            return;
        }
        if (table.UsedHint)
        {
            table.Toast("You can use Hint only once per round.");
            return;
        }
        if (LocalPlayer.HelpHintCount <= 0)
        {
            table.Toast("You do not have any Help hint left.");
            return;
        }
        var hand = table.LocalHand;
        // Without a bot or a hand there is nothing to ask, so the method ends silently with the
        // hint unspent.
        if (table.botLogic == null || hand == null)
            return;
        // The bot gets a copy of the hand, so nothing it does to the list can alter the table's
        // own.
        table.botLogic.botDecision(new List<string>(hand), table.TableLocalTeam, table.GameBoard, 0,
            out _, out Vector2 pos, out _, out bool isPass);
        // Leaving before the flag and stock change keeps the hint available for another try.
        if (isPass)
        {
            table.Toast("You don't have any playable cards.");
            return;
        }
        table.UsedHint = true;
        LocalPlayer.HelpHintCount -= 1;
        table.UpdateBoosterCount();
        // Must come before the next assignment, while HintBox still refers to the earlier box.
        table.HideHintBox();
        // A position without a cell leaves HintBox null, and no box is lit.
        table.HintBox = table.CellAt(pos)?.HintBox;
        table.HintBox?.SetActive(true);
    }

    public Node? OpenSequenceHint()
    {
        var text = "You have " + LocalPlayer.SequenceHelpHintCount +
                   " \"SequenceHint\" Boosters.\n\n'\"SequenceHint\" will highlight positions on board where sequence is possible in next round for all teams.\nWould you like to use \"SequenceHint\" booster?";
        return GeneralFX.instance?.ShowBoosterDialog(text, 2, UseSequenceHintBooster, () => { });
    }

    public void UseSequenceHintBooster()
    {
        if (!table.CanPlaceChip)
            table.Toast("Please wait for your turn.");
        else if (table.UsedSequenceHint)
            table.Toast("You can use SequenceHint only once per game.");
        else if (LocalPlayer.SequenceHelpHintCount <= 0)
            table.Toast("You do not have any Sequence hint left.");
        else
        {
            table.UsedSequenceHint = true;
            LocalPlayer.SequenceHelpHintCount -= 1;
            // Called once the stock is lowered, so a count read now is the new one: 3 in stock
            // shows as 2.
            table.UpdateBoosterCount();
            table.ShowPossibleSequence();
            table.Toast("Sequence Hint is acivated !");
        }
    }
}
