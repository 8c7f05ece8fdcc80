/*
 * Checks how the static LocalPlayer profile is loaded from the preference store, saved to it, and
 * kept within its limits while in memory. Loading gives absent or damaged entries their defaults
 * and marks the profile as loaded, and saving has an effect only after that. Tests damage or
 * prepare entries by writing to PlayerPrefs directly, and use Restart to play a new run on the
 * same store. The fixture supplies an empty store, a set clock, built-in settings and the list of
 * logged errors.
 */
using System.Globalization;
using Velkarn.Platform;

namespace Velkarn.Tests.Core;

public class LocalPlayerTests : AppStateFixture
{
    /// <summary>A new run: statics back to their start values, then the profile read from the store.</summary>
    static void Restart()
    {
        // Clears memory but leaves the store alone, so whatever was not saved is gone after this.
        // Without the reset, a field that was not stored would still hold its old value and the
        // test would pass wrongly.
        ResetAppState();
        LocalPlayer.LoadLocalPlayer();
    }

    [Fact]
    public void Fresh_install_loads_the_defaults_and_the_built_in_servers()
    {
        // Nothing is stored yet, so the values below are pure defaults, and the addresses come
        // from the settings the fixture loaded.
        LocalPlayer.LoadLocalPlayer();

        Assert.True(LocalPlayer.isLoaded);
        Assert.Equal(1000, LocalPlayer.balance);
        Assert.Equal(1, LocalPlayer.level);
        Assert.Equal(0f, LocalPlayer.levelProgress);
        Assert.Equal((3L, 3L, 3L), (LocalPlayer.JockerHintCount, LocalPlayer.HelpHintCount, LocalPlayer.SequenceHelpHintCount));
        Assert.Equal("Guest", LocalPlayer.name);
        Assert.Equal("", LocalPlayer.serverID);
        Assert.True(LocalPlayer.isSoundEnabled && LocalPlayer.isMusicEnabled && LocalPlayer.isVibrateEnabled
                    && LocalPlayer.isNotificationsEnabled && LocalPlayer.isRatingsEnabled && LocalPlayer.isFirstTime);
        Assert.False(LocalPlayer.isFBLoggedIn);
        Assert.False(LocalPlayer.hasViewPlumbar);
        Assert.Equal(0, LocalPlayer.AvtarIndex);
        Assert.Equal(("127.0.0.1", "28110", "http://127.0.0.1:28111/"),
            (LocalPlayer.gameServerIP, LocalPlayer.gameServerPort, LocalPlayer.apiServerIP));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Absent_dates_default_to_a_day_before_now()
    {
        LocalPlayer.LoadLocalPlayer();

        // The default follows the host's clock, which the fixture sets to Morning. That time has
        // whole seconds, so nothing is lost when it passes through text.
        var dayBefore = Morning.AddDays(-1);
        foreach (var text in new[] { LocalPlayer.DailyTasktime, LocalPlayer.RemoveAdsTime })
        {
            Assert.True(DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var moment), text);
            Assert.Equal(dayBefore, moment);
        }
    }

    [Fact]
    public void Every_field_survives_a_save_and_load_and_the_first_run_ends()
    {
        LocalPlayer.LoadLocalPlayer();
        // The values differ from the defaults seen on a fresh install, such as 0 hints against 3
        // or sound off against on. A field missing from the save or the load would therefore come
        // back as its default and fail.
        LocalPlayer.serverID = "1234";
        LocalPlayer.facebookID = "fb-9";
        LocalPlayer.level = 12;
        LocalPlayer.balance = 98765;
        // A half is exact in binary, so this can be compared without a tolerance after the trip
        // through text.
        LocalPlayer.levelProgress = 37.5f;
        LocalPlayer.ratingsDisplayedLevel = 40;
        LocalPlayer.AvtarIndex = 6;
        LocalPlayer.gameServerIP = "10.0.0.5";
        LocalPlayer.JockerHintCount = 7;
        LocalPlayer.HelpHintCount = 0;
        LocalPlayer.SequenceHelpHintCount = 11;
        LocalPlayer.name = "Mira";
        LocalPlayer.isSoundEnabled = false;
        LocalPlayer.isNotificationsEnabled = false;
        LocalPlayer.isFBLoggedIn = true;
        LocalPlayer.isVibrateEnabled = false;
        LocalPlayer.isRatingsEnabled = false;
        LocalPlayer.hasViewPlumbar = true;
        LocalPlayer.emailID = "m@example.test";
        LocalPlayer.isMusicEnabled = false;
        LocalPlayer.GlobalStats = "{\"GamePlayed\":4}";
        LocalPlayer.DailyTasktime = "dt";
        LocalPlayer.DailTask1 = "t1";
        LocalPlayer.DailTask2 = "t2";
        LocalPlayer.DailTask3 = "t3";
        LocalPlayer.DailTask4 = "t4";
        LocalPlayer.DailTask5 = "t5";
        LocalPlayer.DailyBonus = "bonus";
        LocalPlayer.RemoveAdsTime = "ads";
        LocalPlayer.ValidationID = "tok";
        LocalPlayer.playerToken = "secret-of-1234";
        // Still true up to the save, which is what ends the first run: it stores "False", and the
        // restart reads that back.
        Assert.True(LocalPlayer.isFirstTime);
        LocalPlayer.SaveLocalPlayer();

        Restart();

        Assert.False(LocalPlayer.isFirstTime);
        Assert.Equal(("1234", "fb-9", 12L, 98765L, 37.5f, 40L, 6),
            (LocalPlayer.serverID, LocalPlayer.facebookID, LocalPlayer.level, LocalPlayer.balance,
             LocalPlayer.levelProgress, LocalPlayer.ratingsDisplayedLevel, LocalPlayer.AvtarIndex));
        Assert.Equal((7L, 0L, 11L), (LocalPlayer.JockerHintCount, LocalPlayer.HelpHintCount, LocalPlayer.SequenceHelpHintCount));
        Assert.Equal(("Mira", "m@example.test"), (LocalPlayer.name, LocalPlayer.emailID));
        Assert.Equal((false, false, true, false, false, true, false),
            (LocalPlayer.isSoundEnabled, LocalPlayer.isNotificationsEnabled, LocalPlayer.isFBLoggedIn,
             LocalPlayer.isVibrateEnabled, LocalPlayer.isRatingsEnabled, LocalPlayer.hasViewPlumbar, LocalPlayer.isMusicEnabled));
        Assert.Equal(new[] { "{\"GamePlayed\":4}", "dt", "t1", "t2", "t3", "t4", "t5", "bonus", "ads", "tok" },
            new[] { LocalPlayer.GlobalStats, LocalPlayer.DailyTasktime, LocalPlayer.DailTask1, LocalPlayer.DailTask2,
                    LocalPlayer.DailTask3, LocalPlayer.DailTask4, LocalPlayer.DailTask5, LocalPlayer.DailyBonus,
                    LocalPlayer.RemoveAdsTime, LocalPlayer.ValidationID });
        Assert.Equal("secret-of-1234", LocalPlayer.playerToken);
        // The saved game server still loses to the built-in one: nothing sets "isPlayed".
        Assert.Equal("127.0.0.1", LocalPlayer.gameServerIP);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Stored_forms_are_decimal_text_switch_words_and_an_integer_avatar()
    {
        // The load is needed even though nothing is stored, because saving has no effect on a
        // profile that was not loaded.
        LocalPlayer.LoadLocalPlayer();
        LocalPlayer.levelProgress = 2.25f;
        LocalPlayer.isSoundEnabled = false;
        LocalPlayer.AvtarIndex = 3;
        LocalPlayer.SaveLocalPlayer();

        Assert.Equal("1000", PlayerPrefs.GetString("_balance"));
        // The decimal sign is a point.
        Assert.Equal("2.25", PlayerPrefs.GetString("_levelProgres"));
        Assert.Equal("False", PlayerPrefs.GetString("_sounds"));
        Assert.Equal("True", PlayerPrefs.GetString("_vibrate"));
        Assert.Equal("False", PlayerPrefs.GetString("_firstTime"));
        // The avatar is stored as an integer and read with GetInt, unlike the text entries above.
        Assert.Equal(3, PlayerPrefs.GetInt("_avtarindex"));
        // Saving must not create this key, since its presence with a true value makes stored
        // server addresses override the built-in ones.
        Assert.False(PlayerPrefs.HasKey("isPlayed"));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("FALSE", false)]
    [InlineData("False", false)]
    public void Switches_read_without_regard_to_case(string stored, bool expected)
    {
        // The two switches have opposite defaults, sound on and the login off. Whichever word is
        // stored, one of them has to move away from its default, so a word that was not understood
        // would show.
        PlayerPrefs.SetString("_sounds", stored);
        PlayerPrefs.SetString("_isfbloggedin", stored);

        LocalPlayer.LoadLocalPlayer();

        Assert.Equal((expected, expected), (LocalPlayer.isSoundEnabled, LocalPlayer.isFBLoggedIn));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(null, "127.0.0.1", "28110", "http://127.0.0.1:28111/")]
    [InlineData("false", "127.0.0.1", "28110", "http://127.0.0.1:28111/")]
    [InlineData("true", "203.0.113.7", "9000", "http://api.example.test/")]
    [InlineData("True", "203.0.113.7", "9000", "http://api.example.test/")]
    public void Stored_server_settings_count_only_with_isPlayed(string? isPlayed, string ip, string port, string api)
    {
        // Null leaves the key out altogether, a different case from storing "false", though both
        // lead to the built-in servers.
        if (isPlayed != null) PlayerPrefs.SetString("isPlayed", isPlayed);
        PlayerPrefs.SetString("_gameServerIP", "203.0.113.7");
        PlayerPrefs.SetString("_gameServerPort", "9000");
        PlayerPrefs.SetString("_apiServerIP", "http://api.example.test/");

        LocalPlayer.LoadLocalPlayer();

        Assert.Equal((ip, port, api), (LocalPlayer.gameServerIP, LocalPlayer.gameServerPort, LocalPlayer.apiServerIP));
    }

    [Fact]
    public void Built_in_servers_come_from_the_settings()
    {
        // One flag is spelt with underscores and the other with hyphens; both must be recognised.
        // The port comes from the environment, so the three addresses draw on two sources.
        AppSettings.Load(["--game_server_host=192.0.2.1", "--web-api-base=http://w.example.test/"],
            Path.Combine(Path.GetTempPath(), "velkarn-no-settings", "settings.json"),
            new System.Collections.Hashtable { ["VELKARN_GAME_SERVER_PORT"] = "4000" });
        // Runs after the new settings and before the load, so that no address from the fixture's
        // settings stays in the profile.
        LocalPlayer.Reset();

        LocalPlayer.LoadLocalPlayer();

        Assert.Equal(("192.0.2.1", "4000", "http://w.example.test/"),
            (LocalPlayer.gameServerIP, LocalPlayer.gameServerPort, LocalPlayer.apiServerIP));
    }

    [Fact]
    public void Saving_before_the_profile_is_loaded_writes_nothing()
    {
        // Stands for a profile from an earlier run. There is no load in this test, and the 10
        // coins in memory must not replace the stored 5000.
        PlayerPrefs.SetString("_balance", "5000");
        LocalPlayer.balance = 10;
        LocalPlayer.name = "Overwrite";

        LocalPlayer.SaveLocalPlayer();

        Assert.Equal("5000", PlayerPrefs.GetString("_balance"));
        Assert.False(PlayerPrefs.HasKey("_name"));
        Assert.False(PlayerPrefs.HasKey("_firstTime"));
    }

    /// <summary>
    /// Some rows look like numbers and still count as damaged: the largest long with a 0 appended
    /// overflows, "NaN" is a float but no usable progress, and "3.5" is not a whole count.
    /// </summary>
    public static TheoryData<string, string> DamagedNumbers => new()
    {
        { "_balance", "12x" },
        { "_level", "" + long.MaxValue + "0" },
        { "_levelProgres", "NaN" },
        { "_ratingsLevel", "four" },
        { "jockercount", "3.5" },
        { "_sounds", "yes" },
        // A key that is there but empty is damaged too, not absent.
        { "_balance", "" },
        { "_levelProgres", "" },
        { "_sounds", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedNumbers))]
    public void A_damaged_value_takes_its_default_with_one_error_and_the_rest_loads(string key, string damaged)
    {
        // A profile saved by an earlier run, then one value damaged on disk.
        LocalPlayer.LoadLocalPlayer();
        // The saved values differ from their defaults, for example 4200 against 1000 coins and
        // level 9 against 1. A field that wrongly fell back would not go unnoticed.
        LocalPlayer.balance = 4200;
        LocalPlayer.level = 9;
        LocalPlayer.levelProgress = 55;
        LocalPlayer.ratingsDisplayedLevel = 8;
        LocalPlayer.JockerHintCount = 6;
        LocalPlayer.isSoundEnabled = false;
        LocalPlayer.name = "Kept";
        LocalPlayer.SaveLocalPlayer();
        // Written after the save, which would otherwise replace it, and before the restart that
        // has to cope with it.
        PlayerPrefs.SetString(key, damaged);

        Restart();

        var expected = new Dictionary<string, object>
        {
            ["_balance"] = 4200L, ["_level"] = 9L, ["_levelProgres"] = 55f, ["_ratingsLevel"] = 8L,
            ["jockercount"] = 6L, ["_sounds"] = false,
        };
        var defaults = new Dictionary<string, object>
        {
            ["_balance"] = 1000L, ["_level"] = 1L, ["_levelProgres"] = 0f, ["_ratingsLevel"] = 0L,
            ["jockercount"] = 3L, ["_sounds"] = true,
        };
        // Only the damaged entry is expected at its default. One comparison then shows both the
        // fallback and that the neighbouring entries kept their saved values.
        expected[key] = defaults[key];
        var actual = new Dictionary<string, object>
        {
            ["_balance"] = LocalPlayer.balance, ["_level"] = LocalPlayer.level, ["_levelProgres"] = LocalPlayer.levelProgress,
            ["_ratingsLevel"] = LocalPlayer.ratingsDisplayedLevel, ["jockercount"] = LocalPlayer.JockerHintCount,
            ["_sounds"] = LocalPlayer.isSoundEnabled,
        };
        Assert.Equal(expected, actual);
        Assert.Equal("Kept", LocalPlayer.name);
        Assert.True(LocalPlayer.isLoaded);
        var error = Assert.Single(Errors);
        // The error has to name the key, so that the log tells which entry was damaged.
        Assert.Contains(key, error);
    }

    /// <summary>
    /// An empty date counts as present and is loaded as it is, in contrast to an empty number or
    /// switch, which is damaged and takes its default.
    /// </summary>
    public static TheoryData<string?, bool, string> StoredDates => new()
    {
        // stored text (null: key absent), clock at the earliest date, loaded text
        { null, false, Morning.AddDays(-1).ToString(CultureInfo.CurrentCulture) },
        { null, true, "2021-06-01 00:00:00" },
        { "", false, "" },
        { "2026-03-10 08:00:00", false, "2026-03-10 08:00:00" },
    };

    [Theory]
    [MemberData(nameof(StoredDates))]
    public void Dates_take_a_day_before_now_only_when_absent_and_the_fixed_date_when_that_cannot_be_formed(
        string? stored, bool clockAtStart, string expected)
    {
        if (stored != null)
        {
            PlayerPrefs.SetString("_dailytasktime", stored);
            PlayerPrefs.SetString("_removeAdsTime", stored);
        }
        // A day before DateTime.MinValue is out of range, so the usual default cannot be worked
        // out and the fixed date is used. The load must still finish, which the checks of isLoaded
        // and name confirm.
        if (clockAtStart) Host.SetNow(DateTime.MinValue);

        LocalPlayer.LoadLocalPlayer();

        Assert.Equal((expected, expected), (LocalPlayer.DailyTasktime, LocalPlayer.RemoveAdsTime));
        Assert.True(LocalPlayer.isLoaded);
        Assert.Equal("Guest", LocalPlayer.name);
    }

    [Theory]
    [InlineData(250, 250)]
    [InlineData(-20, 0)]
    public void A_balance_change_refreshes_the_menu_display_with_the_clamped_coins(long set, long shown)
    {
        var seen = new List<long>();
        // The callback gets no argument and reads the balance itself, so it has to run after the
        // clamped value is in place: setting -20 must be seen as 0. The list also shows that one
        // change calls it once.
        LocalPlayer.BalanceDisplay = () => seen.Add(LocalPlayer.balance);

        LocalPlayer.balance = set;

        Assert.Equal(new[] { shown }, seen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failing_balance_display_is_logged_and_the_coins_stay_set()
    {
        LocalPlayer.LoadLocalPlayer();
        LocalPlayer.BalanceDisplay = () => throw new InvalidOperationException("menu texts are gone");

        // The balance goes from the default 1000 to 1500. The setter must catch the display's
        // exception, as otherwise it would end the test here, and must neither undo the change nor
        // log more than one error.
        LocalPlayer.balance += 500;

        Assert.Equal(1500, LocalPlayer.balance);
        Assert.Equal("Balance Update Error", Assert.Single(Errors));
    }

    /// <summary>
    /// Level 1 has a limit of 100: 98 + 5 passes it and gives level 2 at 0, while 90 + 5 stays at
    /// 95. With 99 + 40 the 39 left over are lost. Taking 25 from 10 stops at 0 without losing a
    /// level. At level 60, 4995 + 5 is exactly 5000, so meeting the limit is enough, and the
    /// callback runs once for the level gained.
    /// </summary>
    [Theory]
    [InlineData(1, 98f, 5, 2, 0f, 1)]
    [InlineData(1, 90f, 5, 1, 95f, 0)]
    [InlineData(1, 99f, 40, 2, 0f, 1)] // the excess is dropped, and one call gains one level at most
    [InlineData(3, 10f, -25, 3, 0f, 0)]
    [InlineData(60, 4995f, 5, 61, 0f, 1)]
    [InlineData(60, 4000f, 20, 60, 4020f, 0)]
    public void AppendProgress_gains_at_most_one_level(long level, float progress, int points,
        long expectedLevel, float expectedProgress, int expectedCalls)
    {
        LocalPlayer.level = level;
        LocalPlayer.levelProgress = progress;
        var calls = 0;

        LocalPlayer.AppendProgress(points, () => calls++);

        Assert.Equal((expectedLevel, expectedProgress, expectedCalls), (LocalPlayer.level, LocalPlayer.levelProgress, calls));
    }

    /// <summary>
    /// Level 60 has the same limit as level 50, so levels past the end of the table must reuse its
    /// last value and not read beyond it.
    /// </summary>
    [Theory]
    [InlineData(1, 100f)]
    [InlineData(2, 120f)]
    [InlineData(13, 400f)]
    [InlineData(50, 5000f)]
    [InlineData(60, 5000f)]
    public void Level_limit_follows_the_table_and_stops_at_level_50(long level, float limit)
    {
        LocalPlayer.level = level;

        Assert.Equal(limit, LocalPlayer.GetLevelLimit());
    }

    [Fact]
    public void Setters_clamp_to_their_floors()
    {
        // No profile is loaded here, so the limits belong to the setters themselves and hold for
        // values from any caller. Level has a floor of 1 and the others 0; long.MinValue tries the
        // far end of the range.
        LocalPlayer.balance = -20;
        LocalPlayer.level = 0;
        LocalPlayer.levelProgress = -1;
        LocalPlayer.ratingsDisplayedLevel = -3;
        LocalPlayer.JockerHintCount = -1;
        LocalPlayer.HelpHintCount = -2;
        LocalPlayer.SequenceHelpHintCount = long.MinValue;

        Assert.Equal((0L, 1L, 0f, 0L), (LocalPlayer.balance, LocalPlayer.level, LocalPlayer.levelProgress, LocalPlayer.ratingsDisplayedLevel));
        Assert.Equal((0L, 0L, 0L), (LocalPlayer.JockerHintCount, LocalPlayer.HelpHintCount, LocalPlayer.SequenceHelpHintCount));
    }
}
