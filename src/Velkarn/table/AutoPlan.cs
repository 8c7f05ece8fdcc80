using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Decides, one press at a time, what a player at the local seat would press next: answer the open
/// dialog, try each booster once early in the match, swap a dead card, pick the bot chooser's card and
/// tap its cell, or pass. Every press goes through the screen's own buttons.
/// </summary>
public class AutoPlan
{
    /// <summary>Try the sequence hint, the hint and the wild card on the first three own turns.</summary>
    public bool UseBoosters = true;

    int ownTurns;
    string lastTurn = "";
    bool triedSequenceHint, triedHint, triedJocker;

    public int OwnTurns => ownTurns;

    /// <summary>The match table whose buttons are pressed; each screen names its own.</summary>
    public Func<MatchTable?> Table = () => null;

    /// <summary>The result screen is up: nothing more to press.</summary>
    public Func<bool> ResultShown = () => false;

    public string BoostersPath = MatchLayoutBuilder.BoostersPath;

    public Button? Next()
    {
        var table = Table();
        if (table == null)
            return null;
        // The match's ending is in front of everything, dialogs opened just before it included: let it run.
        if (MatchEnding.playing != null)
            return null;

        if (DialogOpen(table, out var answer))
            return answer;
        if (ResultShown())
            return null;

        if (table.CurrentTurnToken != lastTurn)
        {
            lastTurn = table.CurrentTurnToken;
            if (lastTurn == LocalPlayer.serverID)
                ownTurns++;
        }
        if (!table.CanPlaceChip)
            return null;

        if (UseBoosters && BoosterButton(table) is { } booster)
            return booster;

        var hand = table.LocalHand;
        var team = table.TableLocalTeam;
        if (hand == null || table.botLogic == null)
            return null;

        if (PlayRules.IsWildCard(table.SelectedCardName))
        {
            table.botLogic.botDecision([SequenceCards.WildCard], team, table.GameBoard, 0, out _, out var wildPos, out _, out bool none);
            return none ? null : CellButton(table, wildPos);
        }

        table.botLogic.botDecision(new List<string>(hand), team, table.GameBoard, table.DeckCount,
            out string card, out Vector2 pos, out string dead, out bool isPass);
        if (isPass)
            return table.PassButton is { activeSelf: true } pass ? pass.GetComponent<Button>() : null;
        if (!string.IsNullOrEmpty(dead) && !table.DeadCardReplaced && table.DeckCount > 0)
        {
            int deadSlot = hand.IndexOf(dead);
            if (deadSlot >= 0 && deadSlot < table.LocalPlayerCards.Length && table.LocalPlayerCards[deadSlot].childCount > 0)
                return table.LocalPlayerCards[deadSlot].GetChild(0).GetComponent<Button>();
        }
        if (table.SelectedCardName != card)
        {
            int slot = hand.IndexOf(card);
            return slot >= 0 && slot < table.LocalPlayerCards.Length ? table.LocalPlayerCards[slot].GetComponent<Button>() : null;
        }
        return CellButton(table, pos);
    }

    static Button? CellButton(MatchTable table, Vector2 pos) => table.GameBoard[(int)pos.X, (int)pos.Y]?.ItemBtn;

    /// <summary>
    /// True while a dialog covers the table; the answer is OK or YES of the newest one (never of the leave
    /// dialog), or none while it is still growing or already closing.
    /// </summary>
    static bool DialogOpen(MatchTable table, out Button? answer)
    {
        answer = null;
        var fx = GeneralFX.instance;
        if (fx != null)
        {
            for (int i = fx.dialogList.Count - 1; i >= 0; i--)
            {
                var dialog = fx.dialogList[i].dialog;
                if (dialog.isDestroyed || !dialog.activeInHierarchy)
                    continue;
                if (dialog != table.popup)
                    answer = AnswerOf(dialog);
                return true;
            }
        }
        if (table.popup is { isDestroyed: false, activeInHierarchy: true } popup && popup.name == "BoosterPopDialog")
        {
            answer = AnswerOf(popup);
            return true;
        }
        return false;
    }

    static Button? AnswerOf(Node dialog)
    {
        // Wait until the dialog has finished growing; a closing one shrinks below full size at once.
        if (dialog.localScale.X < 0.99f || dialog.childCount == 0 || dialog.GetChild(0).localScale.X < 0.99f)
            return null;
        foreach (var name in new[] { "OK Button", "YES Button" })
            if (dialog.FindChild("Panel/" + name) is { activeSelf: true } b)
                return b.GetComponent<Button>();
        return null;
    }

    Button? BoosterButton(MatchTable table)
    {
        var boosters = Node.Find(BoostersPath);
        if (boosters == null)
            return null;
        if (ownTurns >= 1 && !triedSequenceHint && LocalPlayer.SequenceHelpHintCount > 0)
        {
            triedSequenceHint = true;
            return boosters.FindChild("SequenceHintButton")?.GetComponent<Button>();
        }
        if (ownTurns >= 2 && !triedHint && LocalPlayer.HelpHintCount > 0)
        {
            triedHint = true;
            return boosters.FindChild("HintButton")?.GetComponent<Button>();
        }
        if (ownTurns >= 3 && !triedJocker && LocalPlayer.JockerHintCount > 0)
        {
            triedJocker = true;
            return boosters.FindChild("JockerButton")?.GetComponent<Button>();
        }
        return null;
    }
}
