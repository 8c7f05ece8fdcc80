/*
 * These tests drive fullscreen and window geometry through key presses, the settings panel and new
 * WindowKeeper components, then compare the headless window with DisplayPrefs. Adding another
 * WindowKeeper and stepping two frames plays the part of the next start, so preferences must be in
 * place before it is added. The last test uses the same settings panel to follow a volume from the
 * slider to the audio source.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

/// <summary>Fullscreen from the keyboard and the setting, and the window's geometry kept between runs.</summary>
public sealed class WindowKeeperTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose()
    {
        // Static, and switched off by one of the tests; left that way, it would stop later tests
        // from getting the kept geometry back.
        WindowKeeper.restoreGeometry = true;
        ui.Dispose();
    }

    HeadlessRenderer window => ui.host.window;

    void PressAltEnter()
    {
        var frame = new InputFrame();
        // Alt is only held, while Return is both newly pressed and held, as when Alt goes down
        // first. All of it arrives in one frame.
        frame.keysHeld.Add(KeyCode.LeftAlt);
        frame.keysDown.Add(KeyCode.Return);
        frame.keysHeld.Add(KeyCode.Return);
        ui.host.Enqueue(frame);
        ui.host.StepFrames(1);
    }

    [Fact]
    public void F11_and_alt_enter_switch_fullscreen_and_the_choice_is_kept()
    {
        ui.host.PressKey(KeyCode.F11);
        Assert.True(window.isFullscreen);
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), window.ScreenSize);
        Assert.True(DisplayPrefs.fullscreen);
        // Read from the file itself, which shows that the choice is already on disk and not just
        // in memory.
        Assert.Contains("\"_fullscreen\"", File.ReadAllText(PlayerPrefs.filePath));

        PressAltEnter();
        Assert.False(window.isFullscreen);
        Assert.False(DisplayPrefs.fullscreen);

        // Enter alone is a play or an answer, not the window's business.
        ui.host.PressKey(KeyCode.Return);
        Assert.False(window.isFullscreen);
    }

    [Fact]
    public void The_window_comes_back_where_it_was_left_moved_onto_todays_desktop()
    {
        window.Resize(1400, 800);
        // The right edge would be at 1700 + 1400 = 3100, far beyond a desktop 1920 wide.
        window.Move(1700, 200);
        ui.host.StepFrames(1);
        WindowKeeper.instance!.Remember();
        Assert.Equal(new WindowGeometry(1700, 200, 1400, 800, false), DisplayPrefs.window);

        // The next run: the window opens at its default place; the kept one hung off the right edge.
        window.Resize(1280, 720);
        window.Move(0, 0);
        var next = new Node("NextRun").AddComponent<WindowKeeper>();
        ui.host.StepFrames(2);
        // X is pulled back to 1920 - 1400 = 520 so that the whole window fits. Y stays at 200,
        // because 200 + 800 = 1000 is within 1080.
        Assert.Equal(new WindowGeometry(520, 200, 1400, 800, false), window.geometry);

        // A size given on the command line wins over the kept one.
        WindowKeeper.restoreGeometry = false;
        window.Resize(1280, 720);
        new Node("SizedRun").AddComponent<WindowKeeper>();
        ui.host.StepFrames(2);
        // The width stays at 1280 although 1400 is still the kept one.
        Assert.Equal(1280f, window.ScreenSize.X);
    }

    [Fact]
    public void Fullscreen_kept_from_the_last_run_comes_back_and_the_window_under_it_is_what_is_remembered()
    {
        window.Move(50, 60);
        DisplayPrefs.fullscreen = true;
        new Node("NextRun").AddComponent<WindowKeeper>();
        ui.host.StepFrames(2);
        Assert.True(window.isFullscreen);
        // Called while the window is fullscreen, yet it must store the 1280 by 720 window at (50,
        // 60) and not the 1920 by 1080 screen.
        WindowKeeper.instance!.Remember();
        Assert.Equal(new WindowGeometry(50, 60, 1280, 720, false), DisplayPrefs.window);
    }

    [Fact]
    public void The_settings_switch_is_the_same_fullscreen_and_follows_the_keys_while_open()
    {
        var settings = SettingsBuilder.Build(ui.canvas);
        settings.Display();
        settings.onClickFullscreen();
        Assert.True(window.isFullscreen);
        // Child 0 of the toggle shows the on state and child 1 the off state; just one of them is
        // active at a time.
        Assert.True(settings.FullscreenToggle!.GetChild(0).activeSelf);

        ui.host.PressKey(KeyCode.F11);
        // The open panel gets a frame to pick up a change that was made by key instead of by its
        // own switch.
        ui.host.StepFrames(1);
        Assert.False(window.isFullscreen);
        Assert.Equal((false, true), (settings.FullscreenToggle.GetChild(0).activeSelf, settings.FullscreenToggle.GetChild(1).activeSelf));

        PressAltEnter();
        ui.host.StepFrames(1);
        Assert.Equal((true, false), (settings.FullscreenToggle.GetChild(0).activeSelf, settings.FullscreenToggle.GetChild(1).activeSelf));
    }

    [Fact]
    public void Dragging_a_volume_slider_sets_how_loud_the_next_effect_plays_and_the_sound_switch_still_mutes()
    {
        var settings = SettingsBuilder.Build(ui.canvas);
        settings.Display();
        ui.host.StepFrames(1);
        var track = settings.EffectsSlider!.track!.node.worldRect;
        // The drag takes three frames, one for each queued input: press at the middle of the
        // track, move to a quarter of its width with the button held, release there. A quarter of
        // the track gives a volume of about 0.25.
        var down = new InputFrame { mousePosition = track.Center };
        down.buttonDown[0] = down.buttonHeld[0] = true;
        var drag = new InputFrame { mousePosition = new System.Numerics.Vector2(track.X + track.Width * 0.25f, track.Center.Y) };
        drag.buttonHeld[0] = true;
        var up = new InputFrame { mousePosition = drag.mousePosition };
        up.buttonUp[0] = true;
        ui.host.Enqueue(down);
        ui.host.Enqueue(drag);
        ui.host.Enqueue(up);
        ui.host.StepFrames(3);
        Assert.InRange(DisplayPrefs.effectsVolume, 0.24f, 0.26f);
        // The music volume is untouched, so the two sliders are independent.
        Assert.Equal(0.8f, DisplayPrefs.musicVolume);
        Assert.Contains("\"_effectsvolume\"", File.ReadAllText(PlayerPrefs.filePath));

        ui.fx.PlayClip("chip_placement_sound");
        // Sources and clips share their order, so the index of a clip also finds the source that
        // plays it.
        var chip = ui.fx.sourceList[ui.fx.audioClips!.FindIndex(c => c.name == "chip_placement_sound")];
        Assert.InRange(chip.volume, 0.24f, 0.26f);
        Assert.True(chip.isPlaying);

        // Stopped first, so that the last check sees whether the muted call started it and not the
        // sound from before. The fixture's constructor turns sound on again for the next test.
        chip.Stop();
        LocalPlayer.isSoundEnabled = false;
        ui.fx.PlayClip("chip_placement_sound");
        Assert.False(chip.isPlaying);
    }
}
