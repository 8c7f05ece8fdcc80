/*
 * Start opens the requested record and gives its play count to a ReplayPlayer, which alone holds
 * the position, speed and play state. Buttons, keys and slider only move that player; Update then
 * advances its clock and Show copies its state into the ReplayLayout. What stays the same for the
 * whole match is filled once by FillStatic, while ShowFrame redraws board, hands and texts when
 * the frame number changes. Layout has to be assigned before Start runs, as ReplayScene.Build
 * does. If the record cannot be opened, Replay and Player stay null and only leaving still works.
 */
using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Rules.Replay;

/// <summary>
/// Drives the replay screen: shows the frame the player stands on, moves through the match with the buttons,
/// the slider and the keys (Left/Right step, Space play-pause, Home/End, Escape back), and never changes the
/// match. A record that cannot be replayed shows why, with only the back button.
/// </summary>
public sealed class ReplayController : Behaviour
{
    public const string StartAtSetting = "replay_at";

    public ReplayLayout Layout = null!;
    public MatchReplay? Replay { get; private set; }
    public ReplayPlayer? Player { get; private set; }

    /// <summary>
    /// The frame last drawn. -1 matches no frame, so the first Show draws even frame 0.
    /// </summary>
    int shown = -1;
    /// <summary>
    /// True from a press on the track until the button is released, so the pointer may stray off
    /// the track during a drag.
    /// </summary>
    bool dragging;

    public override void Start()
    {
        // Wired before the record is opened, so the back button also works on the error screen.
        Layout.Exit.onClick.AddListener(Leave);
        var (replay, error) = ReplaySource.Open(ReplaySource.Requested);
        if (replay == null)
        {
            Debug.LogWarning(error!);
            ShowError(error!);
            return;
        }
        Replay = replay;
        // Frame 0 is the deal, so 40 plays give frames 0 to 40 and the play count is itself the
        // last frame.
        Player = new ReplayPlayer(replay.PlayCount, replay.SequenceTurns);
        Wire(Player);
        FillStatic(replay.Record);
        // StartFrame does not limit a plain number; GoTo clamps it, so 500 in a 40-turn match
        // opens on turn 40 and -3 on the deal.
        Player.GoTo(StartFrame(AppSettings.Get(StartAtSetting), Player));
        Show();
    }

    /// <summary>"N" opens on turn N, "seqK" on the turn of the K-th sequence; anything else on the deal.</summary>
    public static int StartFrame(string at, ReplayPlayer player)
    {
        // K counts from 1: with sequence turns 14 and 31, "seq2" gives 31. "seq3" fails the range
        // test and falls through to the number parse, which fails too and gives 0.
        if (at.StartsWith("seq", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(at.AsSpan(3), NumberStyles.Integer, CultureInfo.InvariantCulture, out var k)
            && k >= 1 && k <= player.SequenceTurns.Count)
            return player.SequenceTurns[k - 1];
        return int.TryParse(at, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    void Wire(ReplayPlayer p)
    {
        Layout.First.onClick.AddListener(p.First);
        Layout.Back.onClick.AddListener(p.Back);
        Layout.Play.onClick.AddListener(p.TogglePlay);
        Layout.Forward.onClick.AddListener(p.Forward);
        Layout.Last.onClick.AddListener(p.Last);
        Layout.Speed.onClick.AddListener(p.CycleSpeed);
        // The bar takes six buttons at most. The same cap goes into the count passed below, since
        // the button width is worked out from it.
        for (var i = 0; i < p.SequenceTurns.Count && i < 6; i++)
        {
            // A copy made inside the loop body, so each button keeps its own turn; i is shared by
            // all passes and would have moved on by the time of a click.
            var turn = p.SequenceTurns[i];
            var caption = "SEQ " + (i + 1) + " · T" + turn;
            ReplayLayoutBuilder.SequenceButton(Layout, i, Math.Min(6, p.SequenceTurns.Count), caption).onClick.AddListener(() => p.GoTo(turn));
        }
    }

    public override void Update()
    {
        // Tested before the Player check, so Escape also leaves the error screen.
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Leave();
            return;
        }
        if (Player is not { } p)
            return;
        if (Input.GetKeyDown(KeyCode.RightArrow)) p.Forward();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) p.Back();
        if (Input.GetKeyDown(KeyCode.Space)) p.TogglePlay();
        if (Input.GetKeyDown(KeyCode.Home)) p.First();
        if (Input.GetKeyDown(KeyCode.End)) p.Last();
        // Runs after the keys, so during a drag the slider wins. Each Seek also zeroes the step
        // timer, so playback waits at the pointer unless a single update lasts a whole step.
        Slide(p);
        // The replay's own pace: the game's time scale (a developer switch) does not hurry it.
        p.Tick(Time.unscaledDeltaTime);
        Show();
    }

    void Slide(ReplayPlayer p)
    {
        var mouse = new System.Numerics.Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0) && Layout.SliderTrack.ContainsPoint(mouse)) dragging = true;
        if (!Input.GetMouseButton(0)) dragging = false;
        if (!dragging) return;
        var rect = Layout.SliderTrack.worldRect;
        // Seek clamps the fraction, so a pointer beyond either end means the first or last frame.
        // The divisor of at least 1 avoids dividing by a zero width. A quarter of the way along a
        // 40-turn match gives frame 10.
        p.Seek((mouse.X - rect.X) / Math.Max(1, rect.Width));
    }

    void Show()
    {
        if (Replay == null || Player == null)
            return;
        Layout.PlayCaption.text = Player.Playing ? "PAUSE" : "PLAY";
        Layout.SpeedCaption.text = Player.Speed.ToString("0.#", CultureInfo.InvariantCulture) + "x";
        Layout.SliderFill.fillAmount = Player.Fraction;
        var track = Layout.SliderTrack.size.X;
        Layout.SliderKnob.anchoredPosition = new System.Numerics.Vector2(Player.Fraction * track, 0);
        // Play state and speed can change while the frame stands still, so they are set above on
        // every call; only the costlier redraw is skipped.
        if (shown == Player.Frame)
            return;
        shown = Player.Frame;
        ShowFrame(Replay.Record, Replay.Frames[shown], Replay.PlayCount);
    }

    void FillStatic(MatchRecord record)
    {
        var format = MatchFormats.Of(record.Format)?.DisplayName ?? "?";
        // Shown in the player's local time, whereas MatchHistory names its files by UTC.
        var ended = DateTimeOffset.FromUnixTimeMilliseconds(record.EndedAtUnixMs).LocalDateTime;
        Layout.Title.text = format + "   ·   " + record.Mode.ToUpperInvariant() + "   ·   "
            + ended.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + "   ·   " + HistoryEntry.ResultFor(record);
        // Cells are numbered row * 10 + column, here and in all the layout's cell arrays. Corners
        // get the corner art whatever the record's layout holds there.
        for (var i = 0; i < 100; i++)
            Layout.CellCards[i].sprite = BoardLayout.IsCornerPosition(i / 10, i % 10) ? ArtKeys.Corner : record.Layout[i];
        ReplayLayoutBuilder.PlaceSeats(Layout, record.Seats.Count);
        for (var s = 0; s < Layout.Seats.Length; s++)
        {
            var view = Layout.Seats[s];
            view.Root.SetActive(s < record.Seats.Count);
            if (s >= record.Seats.Count) continue;
            var seat = record.Seats[s];
            view.Chip.sprite = TeamRules.GetChip(ArtKeys.TeamChips, seat.Team);
            view.Name.text = seat.Name + (seat.IsBot ? "  (bot)" : "") + (s == record.LocalSeat ? "  (you)" : "");
        }
    }

    void ShowFrame(MatchRecord record, ReplayFrame frame, int plays)
    {
        for (var i = 0; i < 100; i++)
        {
            var state = frame.Cells[i];
            // Relies on each winning state lying exactly four above the plain state of the same
            // team; a cell in a finished sequence thus shows its team's chip plus the frame.
            var team = state is >= CellState.Team1Win and <= CellState.Team4Win ? state - 4 : state;
            var chip = Layout.CellChips[i];
            var hasChip = team is >= CellState.Team1 and <= CellState.Team4;
            chip.sprite = hasChip ? TeamRules.GetChip(ArtKeys.TeamChips, team) : null;
            // An image without a sprite still paints its colour, so an empty cell needs alpha 0.
            chip.color = new Color(1, 1, 1, hasChip ? 1 : 0);
            Layout.CellFrames[i].SetActive(state is >= CellState.Team1Win and <= CellState.Team4Win);
            Layout.CellMarks[i].SetActive(false);
        }
        // The deal has no play, and other kinds of play mark no cell. The loop above has cleared
        // the previous mark. Row 3, column 7 is mark 37.
        if (frame.Play is { Kind: RecordedPlayKind.Place or RecordedPlayKind.Remove } last)
            Layout.CellMarks[last.Row * 10 + last.Column].SetActive(true);

        // After frame.Turn plays, the zero-based entry at that index is the next one to be made.
        // On the last frame there is none, and -1 matches no seat.
        var next = frame.Turn < record.Turns.Count ? record.Turns[frame.Turn].Seat : -1;
        for (var s = 0; s < record.Seats.Count && s < Layout.Seats.Length; s++)
        {
            var view = Layout.Seats[s];
            var hand = frame.Hands[s];
            for (var c = 0; c < view.Cards.Length; c++)
            {
                // Slots beyond the hand are hidden, and cards beyond the slots are not drawn.
                view.Cards[c].node.SetActive(c < hand.Length);
                if (c < hand.Length) view.Cards[c].sprite = hand[c];
            }
            var moved = frame.Play?.Seat == s;
            // The seat that just moved takes precedence over the seat to move next, should both be
            // the same.
            view.Backdrop.color = moved ? Palette.WithAlpha(Palette.Gold, 0.55f)
                : s == next ? Palette.WithAlpha(Palette.FeltLight, 0.85f)
                : Palette.WithAlpha(Palette.FeltDark, 0.85f);
        }

        Layout.TurnLabel.text = frame.Turn == 0 ? "DEAL  ·  " + plays + " turns" : "TURN " + frame.Turn + " / " + plays;
        Layout.DeckLabel.text = "Deck: " + frame.Deck.Length + " cards";
        Layout.ScoreLabel.text = Score(record, frame);
        Layout.PlayLabel.text = ReplayText.Describe(record, frame);
    }

    static string Score(MatchRecord record, ReplayFrame frame)
    {
        var teams = MatchFormats.TeamCount(record.Format);
        var parts = new List<string>();
        // Stops at the format's team count even if the frame carries more totals. Two teams give,
        // for instance, "T1 1  ·  T2 0".
        for (var t = 0; t < teams && t < frame.TeamSequences.Length; t++)
            parts.Add("T" + (t + 1) + " " + frame.TeamSequences[t]);
        return "Sequences  " + string.Join("  ·  ", parts) + "  (need " + record.SequencesRequired + ")";
    }

    void ShowError(string error)
    {
        Layout.ErrorLabel.text = error;
        Layout.ErrorLabel.node.SetActive(true);
        Layout.Controls.SetActive(false);
        // The play line hangs on the canvas and not on the controls bar, so hiding the bar does
        // not hide it.
        Layout.PlayLabel.node.SetActive(false);
        foreach (var seat in Layout.Seats) seat.Root.SetActive(false);
    }

    static void Leave()
    {
        // Where the main scene is not registered there is no screen to return to, so the
        // application quits.
        if (SceneManager.IsRegistered(QuillonFamilyGames.MainScene.Name))
            SceneManager.LoadScene(QuillonFamilyGames.MainScene.Name);
        else
            Application.Quit();
    }
}
