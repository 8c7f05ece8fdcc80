using System.Collections;
using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The one presenter of modal messages and feedback: yes/no and OK dialogs, booster and rating dialogs,
/// toasts, the named sound pool and the vibrator (a short shake of the screen on the desktop).
/// </summary>
public class GeneralFX : Behaviour
{
    sealed class State
    {
        public GeneralFX? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static GeneralFX? instance { get => S.instance; set => S.instance = value; }

    public Func<Node>? popDialog;
    public Func<Node>? popToast;
    public Func<Node>? BoosterPopDialog;
    public Func<Node>? ratingsDialog;

    /// <summary>Avatar picture keys; 0 is the neutral picture.</summary>
    public string[] Avatars = [];
    /// <summary>Booster icon keys: 0 joker, 1 hint, 2 sequence hint.</summary>
    public string[] BoosterIcons = [];

    public List<AudioClip>? audioClips;
    public readonly List<AudioSource> sourceList = [];

    /// <summary>Open dialogs in opening order with the action the back key runs for each.</summary>
    public readonly List<(Node dialog, Action? closeAction)> dialogList = [];

    // Dialogs whose closing has begun: their buttons, countdown and back-key action are spent.
    readonly HashSet<Node> _closing = [];
    // Dialogs whose closing animation runs; each dialog gets one.
    readonly HashSet<Node> _shrinking = [];
    readonly Dictionary<Node, Coroutine> _countdowns = [];
    readonly ScreenShake _shake = new();

    public override void Awake() => instance = this;

    public override void Start()
    {
        BuildSoundPool();
        DisplayPrefs.Changed += ApplyVolumes;
    }

    public override void OnDestroy()
    {
        DisplayPrefs.Changed -= ApplyVolumes;
        if (instance == this) instance = null;
    }

    /// <summary>A moved slider reaches what is playing now: music loops, every other player is an effect.</summary>
    void ApplyVolumes()
    {
        float music = DisplayPrefs.musicVolume, effects = DisplayPrefs.effectsVolume;
        foreach (var source in sourceList)
            if (!source.isDestroyed) source.volume = source.loop ? music : effects;
    }

    public override void Update() => _shake.Step(Time.unscaledDeltaTime);

    // ---- dialogs ----

    public Node? ShowDialog(string? message, Action? onYesClicked = null, Action? onNoClicked = null, bool autoRejctEnable = false)
    {
        if (string.IsNullOrEmpty(message) || popDialog == null) return null;

        var dialog = popDialog();
        Place(dialog, Vector3.Zero);
        var panel = dialog.GetChild(0);
        SetText(panel, "Text", message);
        ShowButtons(panel, yesNo: onNoClicked != null);

        var timer = panel.Find("Timmer");
        timer?.SetActive(autoRejctEnable);
        if (autoRejctEnable && timer != null && timer.childCount > 0)
        {
            var label = timer.GetChild(0).GetComponent<Text>();
            _countdowns[dialog] = StartCoroutine(Countdown(dialog, label, () =>
            {
                if (!_closing.Add(dialog)) return;
                onNoClicked?.Invoke();
                CloseDialog(dialog);
            }));
        }

        void Yes()
        {
            if (!_closing.Add(dialog)) return;
            PlayClip("button");
            onYesClicked?.Invoke();
            CloseDialog(dialog);
        }
        void No()
        {
            if (!_closing.Add(dialog)) return;
            PlayClip("button");
            onNoClicked?.Invoke();
            CloseDialog(dialog);
        }
        OnClick(panel, "YES Button", Yes);
        OnClick(panel, "OK Button", Yes);
        OnClick(panel, "NO Button", No);

        dialog.SetActive(true);
        dialog.localScale = Vector3.One;
        Grow(panel);
        dialogList.Add((dialog, onNoClicked ?? onYesClicked));
        return dialog;
    }

    public Node? ShowBoosterDialog(string? message, int boosterIndex, Action? onYesClicked = null, Action? onNoClicked = null)
    {
        if (string.IsNullOrEmpty(message) || BoosterPopDialog == null) return null;

        var dialog = BoosterPopDialog();
        Place(dialog, Vector3.Zero);
        var panel = dialog.GetChild(0);
        SetText(panel, "Text", message);
        var icon = panel.Find("BoosterIcon")?.GetComponent<Image>();
        if (icon != null && boosterIndex >= 0 && boosterIndex < BoosterIcons.Length)
            icon.sprite = BoosterIcons[boosterIndex];
        ShowButtons(panel, yesNo: onNoClicked != null);

        bool pressed = false;
        void Press(Action? action)
        {
            if (pressed) return;
            pressed = true;
            action?.Invoke();
            StartCoroutine(ShrinkAndDestroy(dialog));
        }
        OnClick(panel, "YES Button", () => Press(onYesClicked));
        OnClick(panel, "OK Button", () => Press(onYesClicked));
        OnClick(panel, "NO Button", () => Press(onNoClicked));

        dialog.SetActive(true);
        Grow(dialog);
        return dialog;
    }

    public Node? showRatingsDialog()
    {
        if (ratingsDialog == null) return null;
        var dialog = ratingsDialog();
        Place(dialog, Vector3.Zero);
        dialog.SetActive(true);
        Grow(dialog);
        return dialog;
    }

    public bool isDialogOpen() => dialogList.Any(e => IsLive(e.dialog));

    /// <summary>
    /// Closes obj; with no live obj, runs the close action of the newest live dialog and closes that one
    /// (what the back key does).
    /// </summary>
    public void CloseDialog(Node? obj = null)
    {
        if (obj != null && IsLive(obj))
        {
            BeginClose(obj);
            return;
        }
        for (int i = dialogList.Count - 1; i >= 0; i--)
        {
            var (dialog, closeAction) = dialogList[i];
            if (!IsLive(dialog)) continue;
            // A second back press while the newest dialog is still shrinking must not run its action again.
            if (_closing.Contains(dialog)) return;
            _closing.Add(dialog);
            closeAction?.Invoke();
            BeginClose(dialog);
            return;
        }
    }

    void BeginClose(Node dialog)
    {
        _closing.Add(dialog);
        if (!_shrinking.Add(dialog)) return;
        if (_countdowns.Remove(dialog, out var countdown)) StopCoroutine(countdown);
        StartCoroutine(CloseRoutine(dialog));
    }

    IEnumerator CloseRoutine(Node dialog)
    {
        if (dialog.childCount > 0)
            yield return ScaleRoutine(dialog.GetChild(0), Vector3.One, Vector3.Zero, 5f);
        // Hidden while still listed, unlisted before it goes: what the dialog's own components see on the way out.
        if (!dialog.isDestroyed) dialog.SetActive(false);
        int index = dialogList.FindIndex(e => e.dialog == dialog);
        if (index >= 0) dialogList.RemoveAt(index);
        if (!dialog.isDestroyed) Node.Destroy(dialog);
        _closing.Remove(dialog);
        _shrinking.Remove(dialog);
    }

    IEnumerator ShrinkAndDestroy(Node dialog)
    {
        yield return ScaleRoutine(dialog, Vector3.One, Vector3.Zero, 5f);
        if (!dialog.isDestroyed) Node.Destroy(dialog);
    }

    /// <summary>"5" down to "0", a second of real time each, then the end action.</summary>
    IEnumerator Countdown(Node dialog, Text? label, Action end)
    {
        for (int n = 5; n >= 0; n--)
        {
            if (dialog.isDestroyed) yield break;
            if (label != null) label.text = n.ToString();
            yield return new WaitForSecondsRealtime(1f);
        }
        _countdowns.Remove(dialog);
        if (!dialog.isDestroyed) end();
    }

    // ---- toasts ----

    public void ShowToast(string? message, float duration = 2f, Node? parent = null)
    {
        if (string.IsNullOrEmpty(message) || popToast == null) return;
        var toast = popToast();
        toast.SetParent(parent ?? ActiveCanvas(), false);
        toast.localPosition = Vector3.Zero;
        toast.localScale = Vector3.One;
        var text = toast.childCount > 0 ? toast.GetChild(0).GetComponentInChildren<Text>(true) : null;
        if (text != null) text.text = message;
        toast.SetActive(true);
        ToastPlacer.Place(toast, message);
        Node.Destroy(toast, duration);
    }

    // ---- sounds ----

    void BuildSoundPool()
    {
        foreach (var source in sourceList) Node.Destroy(source.node);
        sourceList.Clear();
        if (audioClips == null) return;
        foreach (var clip in audioClips)
        {
            var player = new Node("Audio " + clip.name, node);
            var source = player.AddComponent<AudioSource>();
            source.clip = clip;
            sourceList.Add(source);
        }
    }

    AudioSource? SourceFor(string? clipName)
    {
        if (audioClips == null || clipName == null) return null;
        string wanted = clipName.ToLowerInvariant();
        int index = audioClips.FindIndex(c => c.name.ToLowerInvariant() == wanted);
        return index >= 0 && index < sourceList.Count ? sourceList[index] : null;
    }

    public void PlayClip(string clipName)
    {
        if (audioClips == null || !LocalPlayer.isSoundEnabled) return;
        var source = SourceFor(clipName);
        if (source == null) return;
        // Once, even on a player that last looped the same clip as music.
        source.loop = false;
        source.volume = DisplayPrefs.effectsVolume;
        source.Stop();
        source.Play();
    }

    public void Playmusic(string clipName)
    {
        if (audioClips == null || !LocalPlayer.isMusicEnabled) return;
        var source = SourceFor(clipName);
        if (source == null) return;
        source.loop = true;
        source.volume = DisplayPrefs.musicVolume;
        source.Stop();
        source.Play();
    }

    public void StopClip(string clipName)
    {
        if (audioClips == null || !LocalPlayer.isSoundEnabled) return;
        SourceFor(clipName)?.Stop();
    }

    // ---- vibration ----

    /// <summary>A desktop has no vibrator: the active canvas shakes for the given time instead.</summary>
    public void Vibrate(long milliseconds)
    {
        // With reduce motion on the desktop's stand-in for the vibrator would be motion for its own sake.
        if (milliseconds <= 0 || DisplayPrefs.reduceMotion) return;
        _shake.Start(ActiveCanvas(), milliseconds / 1000f);
    }

    // ---- placement helpers ----

    /// <summary>The first node tagged "canvas" that is active in the hierarchy, else this object.</summary>
    public Node ActiveCanvas() => Node.FindWithTag("canvas") ?? node;

    void Place(Node dialog, Vector3 position)
    {
        dialog.SetParent(ActiveCanvas(), false);
        dialog.localPosition = position;
        dialog.localScale = Vector3.Zero;
    }

    static bool IsLive(Node? n) => n != null && !n.isDestroyed;

    static void SetText(Node panel, string path, string message)
    {
        var text = panel.Find(path)?.GetComponent<Text>();
        if (text != null) text.text = message;
    }

    static void ShowButtons(Node panel, bool yesNo)
    {
        panel.Find("YES Button")?.SetActive(yesNo);
        panel.Find("NO Button")?.SetActive(yesNo);
        panel.Find("OK Button")?.SetActive(!yesNo);
    }

    static void OnClick(Node panel, string path, Action action) =>
        panel.Find(path)?.GetComponent<Button>()?.onClick.AddListener(action);

    void Grow(Node target)
    {
        if (CustomAnimations.instance != null)
            CustomAnimations.instance.ScaleObject(target, Vector3.Zero, Vector3.One, 4f);
        else
            target.localScale = Vector3.One;
    }

    static IEnumerator ScaleRoutine(Node target, Vector3 from, Vector3 to, float speed)
    {
        if (CustomAnimations.instance != null)
            return CustomAnimations.instance.Scale(target, from, to, speed);
        target.localScale = to;
        return Enumerable.Empty<object>().GetEnumerator();
    }
}
