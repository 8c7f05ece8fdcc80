using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The settings panel: sound, vibration and reminder switches, the store page, the tutorial and the legal
/// pages. A switch flips its stored flag at once; the flag is written with the next profile save.
/// </summary>
public class Settings : LobbyPanel
{
    public const string TutorialScene = "TutorialScene";
    public const string PrivacyPage = "privacy_policy.html";
    public const string TermsPage = "terms_conditions.html";

    /// <summary>Each switch: child 0 is its "on" mark, child 1 its "off" mark.</summary>
    public Node? SoundToggle, NotificationToggle, VibrateToggle;

    /// <summary>The team look: the colour-blind palette and high contrast, stored in the prefs at once.</summary>
    public Node? ColourBlindToggle, HighContrastToggle;
    public Text? FbBtnText;

    /// <summary>The desktop's choices, kept in the profile at once.</summary>
    public Node? ReduceMotionToggle, FullscreenToggle;
    public VolumeSlider? MusicSlider, EffectsSlider;

    public override void Display()
    {
        base.Display();
        UpdateSettingUI();
    }

    public void UpdateSettingUI()
    {
        Mark(SoundToggle, LocalPlayer.isSoundEnabled);
        Mark(NotificationToggle, LocalPlayer.isNotificationsEnabled);
        Mark(VibrateToggle, LocalPlayer.isVibrateEnabled);
        Mark(ColourBlindToggle, TeamLook.PaletteKind == TeamPaletteKind.ColourBlind);
        Mark(HighContrastToggle, TeamLook.HighContrast);
        Mark(ReduceMotionToggle, DisplayPrefs.reduceMotion);
        Mark(FullscreenToggle, WindowKeeper.instance?.window?.isFullscreen ?? DisplayPrefs.fullscreen);
        if (MusicSlider != null) MusicSlider.value = DisplayPrefs.musicVolume;
        if (EffectsSlider != null) EffectsSlider.value = DisplayPrefs.effectsVolume;
        if (FbBtnText != null) FbBtnText.text = LocalPlayer.isFBLoggedIn ? "Logout FaceBook" : "Login FaceBook";
    }

    /// <summary>The click comes after the flip, so it is heard only when sound has just been switched on.</summary>
    public void onClickSound()
    {
        LocalPlayer.isSoundEnabled = !LocalPlayer.isSoundEnabled;
        Mark(SoundToggle, LocalPlayer.isSoundEnabled);
        GeneralFX.instance?.PlayClip("button");
    }

    public void onClickVibrate()
    {
        LocalPlayer.isVibrateEnabled = !LocalPlayer.isVibrateEnabled;
        Mark(VibrateToggle, LocalPlayer.isVibrateEnabled);
        GeneralFX.instance?.PlayClip("button");
    }

    public void onClickColourBlind()
    {
        var next = TeamLook.PaletteKind == TeamPaletteKind.ColourBlind ? TeamPaletteKind.Standard : TeamPaletteKind.ColourBlind;
        TeamLook.Set(next, TeamLook.HighContrast);
        Mark(ColourBlindToggle, next == TeamPaletteKind.ColourBlind);
        GeneralFX.instance?.PlayClip("button");
    }

    public void onClickHighContrast()
    {
        TeamLook.Set(TeamLook.PaletteKind, !TeamLook.HighContrast);
        Mark(HighContrastToggle, TeamLook.HighContrast);
        Mark(ReduceMotionToggle, DisplayPrefs.reduceMotion);
        Mark(FullscreenToggle, WindowKeeper.instance?.window?.isFullscreen ?? DisplayPrefs.fullscreen);
        if (MusicSlider != null) MusicSlider.value = DisplayPrefs.musicVolume;
        if (EffectsSlider != null) EffectsSlider.value = DisplayPrefs.effectsVolume;
        GeneralFX.instance?.PlayClip("button");
    }

    public void onClickReduceMotion()
    {
        DisplayPrefs.reduceMotion = !DisplayPrefs.reduceMotion;
        DisplayPrefs.Save();
        Mark(ReduceMotionToggle, DisplayPrefs.reduceMotion);
        GeneralFX.instance?.PlayClip("button");
    }

    /// <summary>F11 and Alt+Enter work with the panel open too, so its switch follows the window.</summary>
    public override void Update()
    {
        if (isActive) Mark(FullscreenToggle, WindowKeeper.instance?.window?.isFullscreen ?? DisplayPrefs.fullscreen);
    }

    /// <summary>The same switch as F11 and Alt+Enter.</summary>
    public void onClickFullscreen()
    {
        if (WindowKeeper.instance is { } keeper) keeper.Toggle();
        else
        {
            DisplayPrefs.fullscreen = !DisplayPrefs.fullscreen;
            DisplayPrefs.Save();
        }
        Mark(FullscreenToggle, WindowKeeper.instance?.window?.isFullscreen ?? DisplayPrefs.fullscreen);
        GeneralFX.instance?.PlayClip("button");
    }

    /// <summary>Switching reminders off drops every pending and shown one; switched on, they are set at the next move to the background.</summary>
    public void onClickNotification()
    {
        GeneralFX.instance?.PlayClip("button");
        bool wasOn = LocalPlayer.isNotificationsEnabled;
        if (wasOn) NotificationManager.Instance?.CancleNotification();
        LocalPlayer.isNotificationsEnabled = !wasOn;
        Mark(NotificationToggle, !wasOn);
    }

    public void onClickTutorial()
    {
        GeneralFX.instance?.PlayClip("button");
        SceneManager.LoadScene(TutorialScene);
    }

    public void OnUpdateClick() => GeneralManager.OpenAPPLink();

    public void onClickPrivacyPolicy() => LinkOpener.Open(LegalPage(PrivacyPage));

    public void onClickT_C() => LinkOpener.Open(LegalPage(TermsPage));

    /// <summary>A page of the legal site, whether or not the configured address ends with a slash.</summary>
    public static string LegalPage(string page)
    {
        var site = LocalVariable.LegalSite ?? "";
        return site.EndsWith('/') ? site + page : site + "/" + page;
    }

    static void Mark(Node? toggle, bool on)
    {
        if (toggle == null || toggle.childCount < 2) return;
        toggle.GetChild(0).SetActive(on);
        toggle.GetChild(1).SetActive(!on);
    }
}
