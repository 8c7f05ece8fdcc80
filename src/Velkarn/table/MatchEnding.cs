using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The moment a match ends, before its result dialog. A win lights the winning lines one after another,
/// pops their chips and fires confetti in the team's colours over the bright table (the fanfare is the win
/// clip the controller plays; the cannons pop); a loss dims the table and lights the winner's lines
/// softly; a draw dims it and says so. A click or a key ends it early; with reduce motion on it is short
/// and still. Then <c>then</c> runs, once.
/// </summary>
public sealed class MatchEnding : Behaviour
{
    public const string NodeName = "MatchEnding";
    const int ConfettiCount = 180;

    sealed class State
    {
        public MatchEnding? playing;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>The ending on screen now, if any.</summary>
    public static MatchEnding? playing { get => S.playing; private set => S.playing = value; }

    public EndingTimeline timeline { get; private set; } = new(MatchEndingKind.Drawn, 0, false);
    public float elapsed { get; private set; }
    public ConfettiBurst? confetti { get; private set; }

    Action? _then;
    Image _dim = null!;
    readonly List<LineGlow> _lines = [];
    readonly List<ChipPop> _chips = [];
    Node[] _confettiNodes = [];
    Node? _banner;
    Text? _bannerText;
    Color[] _confettiColours = [];
    bool _popped;

    /// <summary>
    /// Plays the ending over the active canvas for the match <paramref name="table"/> shows (its winning lines
    /// glow; none without a table); <paramref name="winner"/> is the winning team (ignored for a draw). With no
    /// canvas, <paramref name="then"/> runs at once.
    /// </summary>
    public static MatchEnding? Play(MatchEndingKind kind, CellState winner, MatchTable? table, Action then) =>
        Play(kind, winner, kind == MatchEndingKind.Drawn ? [] : WinningChips(table, winner), then);

    /// <summary>The ending over the given lines: for each winning sequence, its five chips from end to end.</summary>
    public static MatchEnding? Play(MatchEndingKind kind, CellState winner, IReadOnlyList<IReadOnlyList<Image>> lines, Action then)
    {
        playing?.Finish();
        var canvas = GeneralFX.instance?.ActiveCanvas() ?? Node.FindWithTag("canvas");
        if (canvas == null)
        {
            then();
            return null;
        }
        var root = UiKit.Stretch(new Node(NodeName, canvas));
        root.SetAsLastSibling();
        var ending = root.AddComponent<MatchEnding>();
        ending.Build(kind, winner, then, lines);
        playing = ending;
        ScreenshotHook.EndingStarted();
        return ending;
    }

    /// <summary>Ends the ending now (what a click or a key does).</summary>
    public void Finish()
    {
        if (playing == this) playing = null;
        var then = _then;
        _then = null;
        if (!node.isDestroyed) Node.Destroy(node);
        then?.Invoke();
    }

    public override void OnDestroy()
    {
        if (playing == this) playing = null;
    }

    void Build(MatchEndingKind kind, CellState winner, Action then, IReadOnlyList<IReadOnlyList<Image>> lines)
    {
        _then = then;
        var dim = UiKit.Stretch(new Node("Dim", node));
        _dim = UiKit.Dimmer(dim, 0);
        timeline = new EndingTimeline(kind, lines.Count, DisplayPrefs.reduceMotion);
        var teamColour = TeamLook.Colour(TeamRules.GetTeamIndex(winner));

        var lineLayer = new Node("Lines", node);
        UiKit.Stretch(lineLayer);
        var chipLayer = UiKit.Stretch(new Node("Chips", node));
        for (int i = 0; i < lines.Count; i++)
        {
            var chips = lines[i];
            if (chips.Count < 2) continue;
            _lines.Add(LineGlow.Create(lineLayer, i, chips[0].node.worldRect.Center, chips[^1].node.worldRect.Center, teamColour, kind == MatchEndingKind.Won));
            for (int k = 0; k < chips.Count; k++)
                if (timeline.ChipPop(i, k) is float at)
                    _chips.Add(ChipPop.Create(chipLayer, chips[k], at));
        }

        if (timeline.ConfettiAt != null) BuildConfetti(teamColour);
        BuildBanner(kind, teamColour, BannerHeight(lines));
    }

    /// <summary>The chips of the winning team's completed sequences, in the order the sequences were made.</summary>
    static List<IReadOnlyList<Image>> WinningChips(MatchTable? table, CellState winner)
    {
        var layer = table?.BoardParent?.FindChild(SequenceLines.LayerName)?.GetComponent<SequenceLines>();
        if (table == null || layer == null) return [];
        var result = new List<IReadOnlyList<Image>>();
        foreach (var line in layer.Lines.Where(l => l.Team == winner))
        {
            var chips = line.Cells.Select(p => table.CellAt(p)?.ChipImage).ToList();
            if (chips.All(c => c != null)) result.Add(chips!);
        }
        return result;
    }

    void BuildConfetti(Color team)
    {
        var window = WindowFill.WindowInReference(CanvasFit.ForLoadedScenes(new Vector2(Screen.width, Screen.height)), new Vector2(Screen.width, Screen.height));
        _confettiColours = [team, Palette.Lighter(team, 0.45f), Palette.Darker(team, 0.25f), Palette.GoldLight, Palette.TextLight];
        confetti = new ConfettiBurst(ConfettiCount, new Vector2(window.X + 40, window.Bottom + 10), new Vector2(window.Right - 40, window.Bottom + 10), _confettiColours.Length, seed: 7);
        var layer = UiKit.Stretch(new Node("Confetti", node));
        _confettiNodes = new Node[ConfettiCount];
        for (int i = 0; i < ConfettiCount; i++)
        {
            var piece = confetti.pieces[i];
            var n = new Node("Piece", layer) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, sizeDelta = piece.size };
            UiKit.Picture(n, null, _confettiColours[piece.colour]);
            n.SetActive(false);
            _confettiNodes[i] = n;
        }
    }

    /// <summary>Of three heights for the banner, the one farthest from every winning chip: it never hides the lines.</summary>
    static float BannerHeight(IReadOnlyList<IReadOnlyList<Image>> lines)
    {
        var chips = lines.SelectMany(l => l).Select(c => c.node.worldRect.Center.Y - 540).ToList();
        if (chips.Count == 0) return -40;
        return new[] { -40f, -360f, 400f }.OrderByDescending(y => chips.Min(c => MathF.Abs(c - y))).First();
    }

    void BuildBanner(MatchEndingKind kind, Color team, float y)
    {
        var (caption, size, colour) = kind switch
        {
            MatchEndingKind.Won => ("VICTORY!", 124f, Palette.GoldLight),
            MatchEndingKind.Lost => ("BETTER LUCK NEXT TIME", 64f, Palette.TextLight),
            _ => ("IT'S A DRAW", 84f, Palette.TextLight),
        };
        _banner = UiKit.Box("Banner", node, new Vector2(0, y), new Vector2(900, 180));
        var plate = UiKit.Picture(_banner, null, Palette.WithAlpha(Palette.InkBlack, 0.72f));
        plate.cornerRadius = 32;
        if (kind == MatchEndingKind.Won)
        {
            var stripe = UiKit.Box("Stripe", _banner, new Vector2(0, 72), new Vector2(720, 8));
            UiKit.Picture(stripe, null, team).cornerRadius = 5;
        }
        _bannerText = UiKit.Label("Caption", _banner, caption, size, colour, new Vector2(0, -8), new Vector2(860, 150), bold: true, wrap: false);
        _banner.localScale = Vector3.Zero;
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        elapsed += dt;
        if (elapsed >= timeline.Duration || (timeline.CanSkipAt(elapsed) && Input.anyKeyDown))
        {
            Finish();
            return;
        }
        float t = elapsed;
        float fadeOut = Math.Clamp((timeline.Duration - t) / 0.3f, 0, 1);
        _dim.color = new Color(0, 0, 0, timeline.DimAlpha * Math.Clamp(t / 0.3f, 0, 1) * fadeOut);
        foreach (var line in _lines) line.Show(t - timeline.LineStart(line.index), fadeOut, timeline.ReduceMotion);
        foreach (var chip in _chips) chip.Show(t - chip.at, fadeOut);
        StepConfetti(dt, t, fadeOut);
        StepBanner(t, fadeOut);
    }

    void StepConfetti(float dt, float t, float fadeOut)
    {
        if (confetti == null || timeline.ConfettiAt is not float start || t < start) return;
        if (!_popped)
        {
            _popped = true;
            GeneralFX.instance?.PlayClip("confetti_pop");
        }
        confetti.Step(dt, t);
        for (int i = 0; i < _confettiNodes.Length; i++)
        {
            ref var p = ref confetti.pieces[i];
            var n = _confettiNodes[i];
            if (!n.activeSelf) n.SetActive(true);
            n.anchoredPosition = p.position;
            n.localRotation = p.angle;
            // Scraps turning edge-on look thinner: the flutter that makes paper read as paper.
            n.localScale = new Vector3(1, 0.35f + 0.65f * MathF.Abs(MathF.Cos(p.angle * MathF.PI / 90)), 1);
            var image = n.GetComponent<Image>()!;
            image.color = Palette.WithAlpha(_confettiColours[p.colour], fadeOut);
        }
    }

    void StepBanner(float t, float fadeOut)
    {
        if (_banner == null || _bannerText == null) return;
        float grow = timeline.ReduceMotion ? 1 : Math.Clamp((t - 0.1f) / 0.35f, 0, 1);
        // Overshoots a little and settles: a stamp, not a slide.
        float s = timeline.Kind == MatchEndingKind.Won ? Ease.BackOut(grow) : Ease.SmoothStep(grow);
        _banner.localScale = new Vector3(s, s, 1);
        var c = _bannerText.color;
        _bannerText.color = new Color(c.r, c.g, c.b, fadeOut);
        var plate = _banner.GetComponent<Image>()!;
        plate.color = Palette.WithAlpha(plate.color, 0.72f * fadeOut);
    }

    /// <summary>A light that runs along one sequence from its first chip to its last, then glows.</summary>
    sealed class LineGlow
    {
        public int index;
        Node _halo = null!, _core = null!;
        Vector2 _from, _to;
        bool _bright;

        public static LineGlow Create(Node layer, int index, Vector2 from, Vector2 to, Color team, bool bright)
        {
            var g = new LineGlow { index = index, _from = from, _to = to, _bright = bright };
            g._halo = Bar(layer, "Halo" + index, 44, Palette.Lighter(team, 0.35f));
            g._core = Bar(layer, "Core" + index, 14, Palette.TextLight);
            return g;
        }

        static Node Bar(Node layer, string name, float width, Color colour)
        {
            var n = new Node(name, layer) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, sizeDelta = new Vector2(0, width) };
            var image = UiKit.Picture(n, null, Palette.WithAlpha(colour, 0));
            image.cornerRadius = width / 2;
            return n;
        }

        public void Show(float since, float fadeOut, bool still)
        {
            float run = still ? 1 : Math.Clamp(since / 0.35f, 0, 1);
            float pulse = still || since < 0.35f ? 1 : 0.8f + 0.2f * MathF.Cos((since - 0.35f) * 6);
            float alpha = (since < 0 ? 0 : pulse) * fadeOut * (_bright ? 1 : 0.6f);
            Place(_halo, run, 0.55f * alpha);
            Place(_core, run, 0.9f * alpha);
        }

        void Place(Node bar, float run, float alpha)
        {
            var d = _to - _from;
            float width = bar.sizeDelta.Y;
            bar.sizeDelta = new Vector2(d.Length() * run + width, width);
            bar.anchoredPosition = _from + d * run / 2;
            bar.localRotation = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            var image = bar.GetComponent<Image>()!;
            image.color = Palette.WithAlpha(image.color, alpha);
        }
    }

    /// <summary>A copy of a winning chip above the dim that jumps and settles a little larger.</summary>
    sealed class ChipPop
    {
        public float at;
        Node _copy = null!;

        public static ChipPop Create(Node layer, Image chip, float at)
        {
            var r = chip.node.worldRect;
            var copy = new Node("Chip", layer) { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, sizeDelta = r.Size, anchoredPosition = r.Center };
            UiKit.Picture(copy, chip.sprite).preserveAspect = chip.preserveAspect;
            copy.SetActive(false);
            return new ChipPop { at = at, _copy = copy };
        }

        public void Show(float since, float fadeOut)
        {
            if (since < 0) return;
            if (!_copy.activeSelf) _copy.SetActive(true);
            float p = Math.Clamp(since / 0.35f, 0, 1);
            float s = 1.12f + 0.5f * MathF.Sin(MathF.PI * p) * (1 - p * 0.3f);
            _copy.localScale = new Vector3(s, s, 1);
            _copy.GetComponent<Image>()!.color = new Color(1, 1, 1, fadeOut);
        }
    }
}

/// <summary>Easing curves over 0..1.</summary>
public static class Ease
{
    public static float SmoothStep(float t) => t * t * (3 - 2 * t);

    /// <summary>Runs a little past 1 and comes back: a stamp that lands.</summary>
    public static float BackOut(float t)
    {
        const float c = 1.70158f;
        float u = t - 1;
        return 1 + (c + 1) * u * u * u + c * u * u;
    }
}
