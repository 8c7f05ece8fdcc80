/*
 * Opens the settings panel, clicks its controls by path and compares the stored flag, the marks
 * drawn on the switch and the side effects: button sound, pending reminders, opened addresses or a
 * scene change. Display must come before the clicks, since it shows the panel and brings its marks
 * and login text in line with the stored values. The team look is static state with its own reset,
 * so Dispose clears it along with the profile fixture.
 */
using QuillonFamilyGames;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Tests.Services;

namespace Velkarn.Tests.Rewards;

public class SettingsTests : IDisposable
{
    readonly ProfileFixture f = new();
    public void Dispose()
    {
        TeamLook.Reset();
        f.Dispose();
    }

    string At(string relative) => f.Path(f.settings, "Panel/" + relative);

    /// <summary>
    /// Relies on child order: child 0 is the on mark, child 1 the off mark. A switch that is on
    /// reads (true, false); returning both values lets a test catch both marks showing at once, or
    /// neither.
    /// </summary>
    static (bool on, bool off) Marks(Node toggle) => (toggle.GetChild(0).activeSelf, toggle.GetChild(1).activeSelf);

    /// <summary>
    /// Single throws unless exactly one source holds the clip named "button", so a missing or
    /// doubled source fails the test instead of reading as silence.
    /// </summary>
    bool ButtonClipPlaying() => f.fx.sourceList.Single(s => s.clip!.name == "button").isPlaying;

    [Theory]
    [InlineData("SoundRow/SoundToggle")]
    [InlineData("VibrateRow/VibrateToggle")]
    [InlineData("NotificationRow/NotificationToggle")]
    public void Each_switch_flips_its_flag_and_its_marks(string path)
    {
        // A delegate rather than a value, so each assertion reads the flag as it is after the
        // latest click. The discard arm serves the notification path.
        Func<bool> flag = path switch
        {
            "SoundRow/SoundToggle" => () => LocalPlayer.isSoundEnabled,
            "VibrateRow/VibrateToggle" => () => LocalPlayer.isVibrateEnabled,
            _ => () => LocalPlayer.isNotificationsEnabled,
        };
        f.settings.Display();
        var toggle = f.host.Get(At(path));
        Assert.Equal((true, true, false), (flag(), Marks(toggle).on, Marks(toggle).off));

        f.host.Click(At(path));
        Assert.Equal((false, false, true), (flag(), Marks(toggle).on, Marks(toggle).off));
        f.host.Click(At(path));
        Assert.Equal((true, true, false), (flag(), Marks(toggle).on, Marks(toggle).off));
    }

    [Theory]
    [InlineData("ColourBlindRow/ColourBlindToggle", TeamLook.PaletteKey)]
    [InlineData("HighContrastRow/HighContrastToggle", TeamLook.ContrastKey)]
    public void The_team_look_switches_start_off_are_stored_at_once_and_read_back_at_the_next_start(string path, string key)
    {
        // The preference key also selects which property is read, so one test body covers both the
        // palette and the contrast switch.
        bool On() => key == TeamLook.PaletteKey ? TeamLook.PaletteKind == TeamPaletteKind.ColourBlind : TeamLook.HighContrast;
        f.settings.Display();
        var toggle = f.host.Get(At(path));
        Assert.Equal((false, false, true), (On(), Marks(toggle).on, Marks(toggle).off));

        f.host.Click(At(path));
        Assert.Equal((true, true, false), (On(), Marks(toggle).on, Marks(toggle).off));
        // The stored form is the text "True" or "False", and it must be there straight after the
        // click, with no save step in between.
        Assert.Equal("True", PlayerPrefs.GetString(key));
        Assert.True(ButtonClipPlaying());

        // Reset clears the look in memory but not the stored preference, so the following Load has
        // to bring the switch back from storage, as a new start would.
        TeamLook.Reset();
        Assert.False(On());
        TeamLook.Load();
        Assert.True(On());
        f.settings.Hide();
        f.settings.Display();
        Assert.Equal((true, false), Marks(toggle));

        f.host.Click(At(path));
        Assert.Equal((false, false, true), (On(), Marks(toggle).on, Marks(toggle).off));
        Assert.Equal("False", PlayerPrefs.GetString(key));
    }

    [Fact]
    public void Opening_shows_the_stored_switches_and_the_login_text()
    {
        (LocalPlayer.isSoundEnabled, LocalPlayer.isVibrateEnabled, LocalPlayer.isNotificationsEnabled, LocalPlayer.isFBLoggedIn) = (false, true, false, true);
        // The flags are set before the panel opens and vibration differs from the other two, so a
        // switch wired to the wrong one of those flags would show the wrong marks.
        f.settings.Display();
        Assert.True(f.settings.isActive);
        Assert.Equal((false, true), Marks(f.settings.SoundToggle!));
        Assert.Equal((true, false), Marks(f.settings.VibrateToggle!));
        Assert.Equal((false, true), Marks(f.settings.NotificationToggle!));
        Assert.Equal("Logout FaceBook", f.settings.FbBtnText!.text);

        f.settings.Hide();
        // Changed while the panel is hidden: the text has to be renewed by the next Display, not
        // only when the panel is first built.
        LocalPlayer.isFBLoggedIn = false;
        f.settings.Display();
        Assert.Equal("Login FaceBook", f.settings.FbBtnText.text);
    }

    [Fact]
    public void The_sound_click_is_heard_only_when_sound_has_just_been_switched_on()
    {
        f.settings.Display();
        f.host.Click(At("SoundRow/SoundToggle"));
        // The click that turns sound off must already obey the new flag; playing the clip before
        // the flag changes would fail here.
        Assert.False(ButtonClipPlaying());
        f.host.Click(At("SoundRow/SoundToggle"));
        Assert.True(ButtonClipPlaying());
    }

    [Fact]
    public void Switching_reminders_off_drops_the_pending_ones_and_on_sets_none_until_the_background()
    {
        var reminders = new DesktopReminders(System.IO.Path.Combine(f.host.tempFolder, "r.json"), new RecordingNotifier());
        var manager = new Node("Reminders").AddComponent<NotificationManager>();
        manager.reminders = reminders;
        // Fills the schedule first, so that finding it empty after the click proves the switch
        // cleared it.
        manager.SetNotifications();
        Assert.NotEmpty(reminders.Scheduled);

        f.settings.Display();
        f.host.Click(At("NotificationRow/NotificationToggle"));
        Assert.Empty(reminders.Scheduled);
        f.host.Click(At("NotificationRow/NotificationToggle"));
        Assert.True(LocalPlayer.isNotificationsEnabled);
        // Switching back on restores only the flag; the reminders dropped a moment ago do not come
        // back with it.
        Assert.Empty(reminders.Scheduled);
    }

    /// <summary>
    /// One site ends in a slash and the other does not; both must give exactly one slash before the
    /// page name.
    /// </summary>
    [Theory]
    [InlineData("http://site.test/legal/", "Privacy Button", "http://site.test/legal/privacy_policy.html")]
    [InlineData("http://site.test/legal", "Terms Button", "http://site.test/legal/terms_conditions.html")]
    public void The_legal_pages_open_on_the_configured_site(string site, string button, string url)
    {
        AppSettings.Load([], System.IO.Path.Combine(f.host.tempFolder, "none.json"), new System.Collections.Hashtable { ["VELKARN_legal_site"] = site });
        try
        {
            f.settings.Display();
            f.host.Click(At(button));
            Assert.Equal([url], f.host.openedUrls);
        }
        finally
        {
            // The settings are static, so they are reset even when an assertion fails; otherwise
            // the test site would leak into later tests.
            AppSettings.Reset();
        }
    }

    [Fact]
    public void Update_opens_the_store_page_and_tutorial_opens_the_tutorial()
    {
        LocalVariable.PlayStoreLink = "https://store.test/velkarn";
        f.settings.Display();
        f.host.Click(At("Update Button"));
        Assert.Equal(["https://store.test/velkarn"], f.host.openedUrls);

        f.host.Click(At("Tutorial Button"));
        // Two frames pass before the active scene is read, giving the scene change time to take
        // effect.
        f.host.StepFrames(2);
        Assert.Equal(TutorialScene.Name, SceneManager.GetActiveScene().name);
    }
}
