/*
 * Animates the table that ShowcaseLayout builds, reaching its nodes only through view. Start
 * launches eleven endless coroutines, the figure FrameReport prints from AnimationLoops, so a loop
 * added or removed there means changing that constant by hand. The loops run side by side and
 * share the chip images, whose alpha doubles as the record of which cells are empty. Update
 * handles the back key apart from them. Both view and the CustomAnimations and GeneralFX instances
 * must exist before Start runs, since it uses them without a null check.
 */
using System.Collections;
using System.Numerics;
using QuillonFamilyGames;
using Velkarn.Art;
using Velkarn.Platform;

namespace Velkarn.Screens;

/// <summary>
/// Runs the showcase table as a demonstration loop: chips come and go, the sequence ripples, icons shake
/// and turn, the clock ticks, toasts and a question dialog appear, and the back key closes the newest dialog.
/// </summary>
public class ShowcaseController : Behaviour
{
    /// <summary>
    /// Assigned by ShowcaseLayout.Build just after the component is added, so it is null until
    /// then.
    /// </summary>
    public ShowcaseView view = null!;

    /// <summary>Animations that run for as long as the table is shown.</summary>
    public const int AnimationLoops = 11;

    static readonly Vector3 One = Vector3.One;
    /// <summary>
    /// Seconds on the turn clock; 24 matches the "0:24" the layout writes, so the first tick shows
    /// no jump.
    /// </summary>
    int _clock = 24;
    /// <summary>
    /// Index into ArtKeys.TeamChips for the next chip; it moves on only when a chip is really
    /// placed.
    /// </summary>
    int _nextTeam;
    /// <summary>
    /// The fixed seed makes the draws repeat from run to run, which keeps timed runs comparable.
    /// </summary>
    readonly Random _random = new(11);

    public override void Start()
    {
        var animator = CustomAnimations.instance!;
        var fx = GeneralFX.instance!;

        var magnify = view.Magnifier.AddComponent<AnimateMagnify>();
        // Cells are numbered row * 10 + column, so these are the four corners in clockwise order
        // from the top left.
        magnify.Corners = [view.Cells[0], view.Cells[9], view.Cells[99], view.Cells[90]];
        // The component starts travelling when shown: show it again now that it has its stops.
        view.Magnifier.SetActive(false);
        view.Magnifier.SetActive(true);

        StartCoroutine(Repeat(() => animator.Blink(view.SelectedCard, One, One * 1.08f, 1, false, 1.5f)));
        StartCoroutine(Repeat(() => animator.Blink(view.TurnClock, One, One * 1.15f, 1, false, 2f)));
        StartCoroutine(Repeat(() => animator.Blink(view.ActiveSeatGlow, One, new Vector3(1.02f, 1.12f, 1), 1, false, 1.2f)));
        StartCoroutine(Repeat(() => animator.Blink(view.SequenceFrame, One, new Vector3(1.02f, 1.1f, 1), 1, false, 1.6f)));
        StartCoroutine(Repeat(() => animator.Blink(view.BoosterButtons[1], One, One * 1.1f, 1, false, 2.5f)));
        StartCoroutine(DailyBonusShake());
        StartCoroutine(SettingsTurn());
        StartCoroutine(SequenceRipple());
        StartCoroutine(ChipTraffic());
        StartCoroutine(TurnClock());
        // VELKARN_SHOWCASE=celebration plays the win's ending over and over instead of the messages (for timing it).
        if (Environment.GetEnvironmentVariable("VELKARN_SHOWCASE") == "celebration") StartCoroutine(Celebrations());
        else StartCoroutine(Messages(fx));
    }

    IEnumerator Celebrations()
    {
        var line = view.SequenceChips.Select(n => n.GetComponent<Image>()).OfType<Image>().ToList();
        while (true)
        {
            yield return new WaitForSeconds(0.3f);
            // Declared inside the loop, so each round waits on its own flag and the next ending
            // starts only after this one has called back.
            bool done = false;
            QuillonFamilyGames.Sequence.MatchEnding.Play(QuillonFamilyGames.Sequence.MatchEndingKind.Won,
                QuillonFamilyGames.Sequence.SequenceBoardIdentification.CellState.Team1, [line], () => done = true);
            yield return new WaitUntil(() => done);
        }
    }

    public override void Update()
    {
        // The key closes an open dialog, including one raised by Messages, and only otherwise asks
        // about leaving.
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var fx = GeneralFX.instance;
        if (fx == null) return;
        if (fx.isDialogOpen()) fx.CloseDialog();
        else fx.ShowDialog("Do you want to leave the table?", Application.Quit, () => { });
    }

    /// <summary>
    /// Takes a function, not an enumerator, because an iterator that has run to its end cannot be
    /// started again; each pass asks for a new one and waits for it to finish.
    /// </summary>
    static IEnumerator Repeat(Func<IEnumerator> routine)
    {
        while (true) yield return routine();
    }

    IEnumerator DailyBonusShake()
    {
        var animator = CustomAnimations.instance!;
        while (true)
        {
            yield return animator.Shake(view.GiftIcon, 5, 15, 2);
            yield return new WaitForSeconds(2f);
            yield return animator.Shake(view.GiftIcon, 5, 30, 2);
            yield return new WaitForSeconds(3f);
        }
    }

    IEnumerator SettingsTurn()
    {
        var animator = CustomAnimations.instance!;
        while (true)
        {
            yield return animator.Rotate(view.SettingsIcon, 1, 10);
            yield return new WaitForSeconds(2f);
        }
    }

    IEnumerator SequenceRipple()
    {
        var animator = CustomAnimations.instance!;
        while (true)
        {
            yield return new WaitForSeconds(3f);
            yield return animator.BlinkSeries(view.SequenceChips, One, One * 1.6f, 4f);
        }
    }

    /// <summary>Every couple of seconds a chip lands on an empty cell; now and then one is taken off and flies away.</summary>
    IEnumerator ChipTraffic()
    {
        var animator = CustomAnimations.instance!;
        // Cells filled by this loop, oldest first. The layout's starting chips are not in it, so
        // they stay on the board. Once six are down, the passes alternate: the seventh removes
        // one, leaving five, the eighth places one, the ninth removes again.
        var placed = new List<int>();
        while (true)
        {
            yield return new WaitForSeconds(1.6f);
            if (placed.Count >= 6)
            {
                int take = placed[0];
                placed.RemoveAt(0);
                var chip = view.CellChips[take];
                var copy = CopyChip(chip);
                // Alpha 0 hides the chip and also marks the cell as free for PickEmptyCell. The
                // copy does not take over the colour, so it stays visible.
                chip.color = new Color(1, 1, 1, 0);
                GeneralFX.instance?.PlayClip("chip_placement_sound");
                var start = copy.position;
                // Not yielded, so the loop goes on while the copy flies. The end point keeps the
                // height and lies 500 past the right edge: x = 1780 in a window 1280 wide.
                animator.Blink_Remove_Object(copy, 2, true, One, One * 2, start, new Vector3(Screen.width + 500, start.Y, 0), 3, 1);
                continue;
            }
            int cell = PickEmptyCell();
            // No cell found: this turn is skipped and the same team tries again after the next
            // wait.
            if (cell < 0) continue;
            var target = view.CellChips[cell];
            target.sprite = ArtKeys.TeamChips[_nextTeam];
            target.color = new Color(1, 1, 1, 1);
            placed.Add(cell);
            GeneralFX.instance?.PlayClip("chip_placement_sound");
            // The local player is team 0 here: their own chip gets the short buzz.
            if (_nextTeam == 0 && LocalPlayer.isVibrateEnabled) GeneralFX.instance?.Vibrate(50);
            _nextTeam = (_nextTeam + 1) % ArtKeys.TeamChips.Length;
            animator.BlinkObject(CopyChip(target), One, One * 2, 3, true, 4);
        }
    }

    /// <summary>
    /// Draws cells at random and gives up with -1 after 50 misses, so it cannot hang on a full
    /// board. The 26 starting chips and at most six more leave at least 64 of the 100 numbers
    /// acceptable, so a miss is very unlikely.
    /// </summary>
    int PickEmptyCell()
    {
        for (int tries = 0; tries < 50; tries++)
        {
            int i = _random.Next(100);
            bool corner = i is 0 or 9 or 90 or 99;
            if (!corner && view.CellChips[i].color.a == 0) return i;
        }
        return -1;
    }

    /// <summary>A copy of a cell's chip on the animation layer, at the same place on screen.</summary>
    Node CopyChip(Image chip)
    {
        // The copy lives outside the board's chip layer, so it can grow and travel while the real
        // chip keeps its place. Its position is set last, after parent, anchors and size.
        var copy = new Node("ChipCopy", view.AnimationLayer);
        copy.anchorMin = copy.anchorMax = Vector2.Zero;
        copy.sizeDelta = chip.node.sizeDelta;
        var picture = copy.AddComponent<Image>();
        picture.sprite = chip.sprite;
        copy.position = chip.node.position;
        return copy;
    }

    IEnumerator TurnClock()
    {
        while (true)
        {
            view.TurnClockText.text = $"0:{_clock:00}";
            yield return new WaitForSeconds(1f);
            // Counts 24, 23 and so on down to 1, then jumps to 30; zero is never shown.
            _clock = _clock <= 1 ? 30 : _clock - 1;
        }
    }

    IEnumerator Messages(GeneralFX fx)
    {
        yield return new WaitForSeconds(0.4f);
        fx.ShowToast("Blue team made a sequence!", 3f, view.Notices);
        while (true)
        {
            yield return new WaitForSeconds(4f);
            fx.PlayClip("Sequence_Complete_sound");
            fx.ShowDialog("Blue team needs one more sequence.\nKeep playing this round?", () => fx.ShowToast("Good luck!", 2f, view.Notices), () => fx.ShowToast("Round skipped.", 2f, view.Notices), autoRejctEnable: true);
            // Holds the loop until the dialog is gone, however it was closed, so this loop never
            // stacks a second one on top.
            yield return new WaitWhile(fx.isDialogOpen);
            yield return new WaitForSeconds(5f);
            fx.ShowToast("Two-eyed jacks go anywhere!", 2.5f, view.Notices);
        }
    }
}
