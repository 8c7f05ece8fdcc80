using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Keyboard play at the match table. Number keys or Left/Right pick a hand card; Up (or Enter) moves a
/// cursor onto the cells that card can take and the arrows move it between them; Enter plays there, as a
/// tap would; Down past the lowest target goes back to the hand. D swaps the selected card when it is
/// dead, P passes when the pass button shows, and Enter answers the newest dialog with its OK or YES.
/// Escape is left to the screen's back key. Every action goes through the same buttons and table calls
/// as the mouse.
/// </summary>
public class MatchKeyboard : Behaviour
{
    public const string Help =
        "1-8 or Left/Right: pick a card\n" +
        "Up or Enter: to the board; arrows: move\n" +
        "Enter: play there; Down: back to the hand\n" +
        "D: swap a dead card   P: pass   Esc: back";

    /// <summary>The screen's table; the screen builder names it.</summary>
    public Func<MatchTable?> Table = () => null;

    /// <summary>The result panel is up: the table takes no more keys.</summary>
    public Func<bool> ResultShown = () => false;

    BoartItemscriptOffline? cursor;
    MatchTable? watched;

    /// <summary>The cell under the keyboard cursor, or none while the keys work on the hand.</summary>
    public BoartItemscriptOffline? Cursor => cursor;

    static readonly KeyCode[] Digits =
        [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9];

    public override void OnDestroy()
    {
        if (watched != null)
            watched.CardSelected -= FollowSelection;
    }

    public override void Update()
    {
        var table = Table();
        if (table == null)
            return;
        Watch(table);
        // Alt+Enter is the window's fullscreen switch, never a play.
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        bool enter = !alt && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter));

        if (OpenDialog(table) is { } dialog)
        {
            if (enter)
                Answer(dialog);
            return;
        }
        if (ResultShown())
        {
            SetCursor(null);
            return;
        }
        Revalidate(table);

        for (int i = 0; i < Digits.Length; i++)
            if (Input.GetKeyDown(Digits[i]))
                PickSlot(table, i);

        if (Input.GetKeyDown(KeyCode.LeftArrow))
            Step(table, new Vector2(0, -1));
        if (Input.GetKeyDown(KeyCode.RightArrow))
            Step(table, new Vector2(0, 1));
        if (Input.GetKeyDown(KeyCode.UpArrow))
            Step(table, new Vector2(-1, 0));
        if (Input.GetKeyDown(KeyCode.DownArrow))
            Step(table, new Vector2(1, 0));

        if (enter)
        {
            if (cursor != null)
                table.OnCellTapped(cursor, cursor.item.ItemPos);
            else
                SetCursor(Nearest(table, null));
        }
        if (Input.GetKeyDown(KeyCode.D))
            SwapDead(table);
        if (Input.GetKeyDown(KeyCode.P) && table.PassButton is { activeInHierarchy: true } pass)
            pass.GetComponent<Button>()?.onClick.Invoke();
        Revalidate(table);
    }

    // A play or a redraw of the hand may have taken the cursor's cell away from the card.
    void Revalidate(MatchTable table)
    {
        if (cursor != null && !cursor.IsHighlighted)
            SetCursor(Nearest(table, cursor));
    }

    void Watch(MatchTable table)
    {
        if (watched == table)
            return;
        if (watched != null)
            watched.CardSelected -= FollowSelection;
        watched = table;
        table.CardSelected += FollowSelection;
    }

    // A new card while the cursor is on the board: stay near where it was, on the new card's cells.
    void FollowSelection()
    {
        if (cursor != null && watched != null)
            SetCursor(Nearest(watched, cursor));
    }

    void Step(MatchTable table, Vector2 direction)
    {
        if (cursor == null)
        {
            if (direction.X < 0)
                SetCursor(Nearest(table, null));
            else if (direction.Y != 0)
                PickSlot(table, SelectedSlot(table) + (int)direction.Y, wrap: true);
            return;
        }
        var next = Toward(table, cursor, direction);
        if (next != null)
            SetCursor(next);
        else if (direction.X > 0)
            SetCursor(null);
    }

    static int SelectedSlot(MatchTable table) =>
        table.LocalHand is { } hand ? hand.IndexOf(table.SelectedCardName) : -1;

    void PickSlot(MatchTable table, int index, bool wrap = false)
    {
        int count = Math.Min(table.LocalHand?.Count ?? 0, table.LocalPlayerCards.Length);
        if (count == 0)
            return;
        if (wrap)
            index = ((index % count) + count) % count;
        if (index < 0 || index >= count)
            return;
        var slot = table.LocalPlayerCards[index];
        if (slot.activeInHierarchy && slot.GetComponent<Button>() is { } button)
            button.onClick.Invoke();
    }

    static void SwapDead(MatchTable table)
    {
        int slot = SelectedSlot(table);
        if (slot < 0 || slot >= table.LocalPlayerCards.Length)
            return;
        var card = table.LocalPlayerCards[slot];
        if (card.childCount > 0 && card.GetChild(0) is { activeSelf: true } dead)
            dead.GetComponent<Button>()?.onClick.Invoke();
    }

    void SetCursor(BoartItemscriptOffline? cell)
    {
        if (cursor != null && cursor.Feel != null)
            cursor.Feel.KeyboardFocus = false;
        cursor = cell;
        if (cursor?.Feel != null)
            cursor.Feel.KeyboardFocus = true;
    }

    /// <summary>The target nearest to a cell; with no cell, the one nearest the hand's middle.</summary>
    static BoartItemscriptOffline? Nearest(MatchTable table, BoartItemscriptOffline? from)
    {
        var origin = from?.item.ItemPos ?? new Vector2(9, 4.5f);
        return table.TargetCells().OrderBy(c => Vector2.DistanceSquared(c.item.ItemPos, origin)).FirstOrDefault();
    }

    /// <summary>The nearest target in a direction (rows down, columns right), favouring the straight line.</summary>
    static BoartItemscriptOffline? Toward(MatchTable table, BoartItemscriptOffline from, Vector2 direction)
    {
        var origin = from.item.ItemPos;
        BoartItemscriptOffline? best = null;
        float bestScore = float.MaxValue;
        foreach (var cell in table.TargetCells())
        {
            var d = cell.item.ItemPos - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 0)
                continue;
            float across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            float score = along + 2 * across;
            if (score < bestScore)
                (best, bestScore) = (cell, score);
        }
        return best;
    }

    /// <summary>The newest dialog that has finished opening, or none.</summary>
    static Node? OpenDialog(MatchTable table)
    {
        var fx = GeneralFX.instance;
        if (fx != null)
            for (int i = fx.dialogList.Count - 1; i >= 0; i--)
            {
                var dialog = fx.dialogList[i].dialog;
                if (!dialog.isDestroyed && dialog.activeInHierarchy)
                    return dialog;
            }
        return table.popup is { isDestroyed: false, activeInHierarchy: true } popup ? popup : null;
    }

    static void Answer(Node dialog)
    {
        // A dialog still growing (or already shrinking) is not answered yet.
        if (dialog.localScale.X < 0.99f || dialog.childCount == 0 || dialog.GetChild(0).localScale.X < 0.99f)
            return;
        foreach (var name in new[] { "OK Button", "YES Button" })
            if (dialog.FindChild("Panel/" + name) is { activeSelf: true } b)
            {
                b.GetComponent<Button>()?.onClick.Invoke();
                return;
            }
    }
}
