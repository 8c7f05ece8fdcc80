using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Looks of the settings panel: switch rows (sound and reminders, the team look, motion and fullscreen), the volume sliders, the account, tutorial and update buttons, and the legal links.</summary>
public static class SettingsBuilder
{
    public const string RootName = "SettingsPanel";
    static readonly Vector2 PanelSize = new(1720, 960);
    const float Column = 410, RowWidth = 780;

    public static Settings Build(Node canvas)
    {
        var (root, panel) = RewardsPanelKit.Frame(canvas, RootName, PanelSize, "SETTINGS");
        var settings = root.AddComponent<Settings>();
        RewardsPanelKit.Close(panel).onClick.AddListener(() =>
        {
            GeneralFX.instance?.PlayClip("button");
            settings.Hide();
        });

        settings.SoundToggle = SwitchRow(panel, "Sound", "SOUND", -Column, -330, settings.onClickSound);
        settings.VibrateToggle = SwitchRow(panel, "Vibrate", "VIBRATION", -Column, -232, settings.onClickVibrate);
        settings.NotificationToggle = SwitchRow(panel, "Notification", "DAILY REMINDERS", -Column, -134, settings.onClickNotification);
        settings.ColourBlindToggle = SwitchRow(panel, "ColourBlind", "COLOUR-BLIND TEAMS", -Column, -36, settings.onClickColourBlind);
        settings.HighContrastToggle = SwitchRow(panel, "HighContrast", "HIGH CONTRAST", -Column, 62, settings.onClickHighContrast);
        // The desktop's own: motion, the window, and how loud music and effects play.
        settings.ReduceMotionToggle = SwitchRow(panel, "ReduceMotion", "REDUCE MOTION", Column, -330, settings.onClickReduceMotion);
        settings.FullscreenToggle = SwitchRow(panel, "Fullscreen", "FULLSCREEN", Column, -232, settings.onClickFullscreen);
        settings.MusicSlider = VolumeSlider.Row(panel, "MusicVolume", "MUSIC", new Vector2(Column, -134), RowWidth);
        settings.MusicSlider.onChanged = v => DisplayPrefs.musicVolume = v;
        settings.MusicSlider.onReleased = DisplayPrefs.Save;
        settings.EffectsSlider = VolumeSlider.Row(panel, "EffectsVolume", "EFFECTS", new Vector2(Column, -36), RowWidth);
        settings.EffectsSlider.onChanged = v => DisplayPrefs.effectsVolume = v;
        settings.EffectsSlider.onReleased = () =>
        {
            DisplayPrefs.Save();
            GeneralFX.instance?.PlayClip("button");
        };

        var wide = new Vector2(440, 90);
        var fb = UiKit.PushButton("Facebook Button", panel, "Login FaceBook", ArtKeys.ButtonBlue, new Vector2(-240, 170), wide, 36);
        settings.FbBtnText = fb.node.Find("Label")!.GetComponent<Text>();
        // There is no account to log in to on the desktop: the control only shows the state, so it is drawn
        // as not live rather than as a button that ignores its press.
        fb.interactable = false;
        UiKit.PushButton("Tutorial Button", panel, "HOW TO PLAY", ArtKeys.ButtonGold, new Vector2(240, 170), wide, 36)
            .onClick.AddListener(settings.onClickTutorial);
        UiKit.PushButton("Update Button", panel, "CHECK FOR UPDATE", ArtKeys.ButtonGreen, new Vector2(0, 275), new Vector2(560, 90), 36)
            .onClick.AddListener(settings.OnUpdateClick);

        var link = new Vector2(420, 76);
        UiKit.PushButton("Privacy Button", panel, "PRIVACY POLICY", ArtKeys.ButtonBlue, new Vector2(-230, 375), link, 30)
            .onClick.AddListener(settings.onClickPrivacyPolicy);
        UiKit.PushButton("Terms Button", panel, "TERMS & CONDITIONS", ArtKeys.ButtonBlue, new Vector2(230, 375), link, 30)
            .onClick.AddListener(settings.onClickT_C);
        return settings;
    }

    /// <summary>A caption and its switch; the switch's child 0 is the "on" mark and child 1 the "off" mark.</summary>
    static Node SwitchRow(Node panel, string name, string caption, float x, float y, Action onClick)
    {
        var row = UiKit.Box(name + "Row", panel, new Vector2(x, y), new Vector2(RowWidth, 88));
        UiKit.Picture(row, ArtKeys.PanelDark);
        UiKit.Label("Caption", row, caption, 38, Palette.TextLight, new Vector2(-120, 0), new Vector2(480, 70), TextAlign.MiddleLeft, bold: true, wrap: false);
        var toggle = UiKit.Box(name + "Toggle", row, new Vector2(255, 0), new Vector2(220, 70));
        toggle.AddComponent<Button>().onClick.AddListener(onClick);
        Mark(toggle, "On", "ON", ArtKeys.ButtonGreen);
        Mark(toggle, "Off", "OFF", ArtKeys.ButtonRed);
        return toggle;
    }

    static void Mark(Node toggle, string name, string caption, string style)
    {
        var mark = UiKit.Stretch(UiKit.Create(name, toggle));
        UiKit.Picture(mark, style);
        UiKit.Label("Label", mark, caption, 36, Palette.TextLight, new Vector2(0, -3), new Vector2(190, 60), bold: true, wrap: false);
    }
}
