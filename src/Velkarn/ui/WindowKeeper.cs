using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The desktop window's manners: F11 and Alt+Enter switch fullscreen (as does the setting), and the
/// window's place, size and maximised state come back at the next start, moved onto the desktop as it is now.
/// </summary>
public class WindowKeeper : Behaviour
{
    sealed class State
    {
        public bool restoreGeometry = true;
        public WindowKeeper? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>Off when the size was given on the command line (or for a screenshot): that size wins.</summary>
    public static bool restoreGeometry { get => S.restoreGeometry; set => S.restoreGeometry = value; }

    public IWindowControl? window;
    bool _applied;

    public static WindowKeeper? instance { get => S.instance; set => S.instance = value; }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        window ??= GameHost.current?.renderer as IWindowControl;
        Restore();
    }

    /// <summary>The remembered geometry (clamped to today's monitors) and the fullscreen choice, once.</summary>
    public void Restore()
    {
        if (_applied || window == null) return;
        _applied = true;
        if (restoreGeometry && DisplayPrefs.window is { } kept)
            window.Apply(kept.ClampTo(window.monitors, window.MinimumSize));
        if (DisplayPrefs.fullscreen) window.SetFullscreen(true);
    }

    public override void Update()
    {
        if (window == null) return;
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.F11) || (alt && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))))
            Toggle();
    }

    /// <summary>Fullscreen on or off, kept in the profile at once.</summary>
    public void SetFullscreen(bool on)
    {
        window?.SetFullscreen(on);
        DisplayPrefs.fullscreen = window?.isFullscreen ?? on;
        DisplayPrefs.Save();
    }

    public void Toggle() => SetFullscreen(!(window?.isFullscreen ?? DisplayPrefs.fullscreen));

    /// <summary>Keeps the window's geometry for the next start (also its windowed geometry while fullscreen).</summary>
    public void Remember()
    {
        if (window == null) return;
        DisplayPrefs.window = window.geometry;
    }

    public override void OnApplicationQuit() => Remember();
}
