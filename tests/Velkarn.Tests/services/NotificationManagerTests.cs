/*
 * Checks which reminders NotificationManager schedules when the app goes to the background, using
 * a clock the test sets. GoToBackgroundAt replaces the manager's now delegate and calls
 * SetNotifications; the tests then read the scheduled reminders and channels from a
 * DesktopReminders kept in the host's temp folder. The expected set is seven reminders at 18:00 on
 * the following days, plus one at 19:00 today while that hour is still ahead. The last test also
 * steps the host, so that a due reminder reaches a RecordingNotifier.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Services;

public class NotificationManagerTests : IDisposable
{
    // A Thursday.
    static readonly DateTime ChristmasEve = new(2026, 12, 24, 0, 0, 0, DateTimeKind.Local);

    readonly TestHost host = TestHost.Start();
    readonly DesktopReminders reminders;
    readonly NotificationManager manager;
    readonly List<string> log = [];

    public NotificationManagerTests()
    {
        // Player state is static. It is reset here and again in Dispose, so that reminders
        // switched off by one test do not stay off for the next.
        LocalPlayer.Reset();
        reminders = new DesktopReminders(Path.Combine(host.tempFolder, "reminders.json"), new RecordingNotifier());
        manager = new Node("Reminders").AddComponent<NotificationManager>();
        manager.reminders = reminders;
        Debug.logMessageReceived += OnLog;
    }

    void OnLog(string line, LogType type) => log.Add(line);

    public void Dispose()
    {
        // The log event outlives this instance; without the removal it would keep calling OnLog
        // during later tests.
        Debug.logMessageReceived -= OnLog;
        host.Dispose();
        LocalPlayer.Reset();
    }

    void GoToBackgroundAt(int hour, int minute, int second = 0)
    {
        // The delegate returns one fixed moment, counted from midnight on the 24th, however often
        // the manager asks.
        manager.now = () => ChristmasEve.AddHours(hour).AddMinutes(minute).AddSeconds(second);
        manager.SetNotifications();
    }

    [Theory]
    [InlineData(18, 59, 59, true)]
    [InlineData(18, 59, 0, true)]
    [InlineData(19, 0, 0, false)]
    [InlineData(19, 0, 1, false)]
    [InlineData(23, 30, 0, false)]
    public void Todays_reminder_is_set_only_while_19_00_is_still_ahead(int hour, int minute, int second, bool today)
    {
        GoToBackgroundAt(hour, minute, second);

        var todays = reminders.Scheduled.Where(r => r.id == NotificationManager.TodayId).ToList();
        // The limit is strict: 18:59:59 still gives 7 + 1 = 8 reminders, while 19:00:00 exactly
        // gives 7.
        Assert.Equal(today ? 8 : 7, reminders.Scheduled.Count);
        Assert.Equal(today ? 1 : 0, todays.Count);
        if (today)
        {
            Assert.Equal(ChristmasEve.AddHours(19), todays[0].fireTime);
            Assert.Contains(todays[0].text, NotificationManager.NotificationMsg);
        }
    }

    [Fact]
    public void A_week_of_reminders_at_18_00_with_texts_one_to_five_then_zero_and_one_and_weekday_ids()
    {
        // At 20:00 today's reminder is already past, so the list holds the seven daily ones alone.
        GoToBackgroundAt(20, 0);

        var week = reminders.Scheduled.OrderBy(r => r.fireTime).ToList();
        Assert.Equal(Enumerable.Range(1, 7).Select(d => ChristmasEve.AddDays(d).AddHours(18)), week.Select(r => r.fireTime));
        var m = NotificationManager.NotificationMsg;
        // The text index is the day's distance modulo 6: days 1 to 5 take texts 1 to 5, day 6
        // takes text 0 and day 7 takes text 1 again.
        Assert.Equal([m[1], m[2], m[3], m[4], m[5], m[0], m[1]], week.Select(r => r.text));
        // Friday 25th to Thursday 31st.
        Assert.Equal([116, 117, 118, 112, 113, 114, 115], week.Select(r => r.id));
        // An id is 111 plus the weekday, counted from Monday as 1 to Sunday as 7, so Friday gives
        // 116. Seven days in a row meet each weekday once, which keeps the ids apart.
        Assert.Equal(7, week.Select(r => r.id).Distinct().Count());
        Assert.Contains(log, l => l.StartsWith("notification set for ::") && l.EndsWith(" :::: Sunday"));
    }

    [Fact]
    public void The_six_texts_and_the_reminder_and_channel_values()
    {
        Assert.Equal(6, NotificationManager.NotificationMsg.Length);
        Assert.EndsWith("Daily Task today? ", NotificationManager.NotificationMsg[2]);
        GoToBackgroundAt(9, 0);

        var friday = reminders.Scheduled.Single(r => r.id == 116);
        // The channel id is a prefix followed by the reminder's id. Each reminder thus has its own
        // channel, and 8 reminders make 8 channels.
        Assert.Equal(("velkarn_notification116", "Velkarn", "seq1", "seq2"), (friday.channelId, friday.title, friday.smallIcon, friday.largeIcon));
        var channel = reminders.Channels.Single(c => c.id == "velkarn_notification116");
        Assert.Equal(new ReminderChannel("velkarn_notification116", "Velkarn", "app notifications", 4), channel);
        Assert.Equal(8, reminders.Channels.Count);
    }

    [Fact]
    public void With_reminders_switched_off_going_to_the_background_leaves_nothing_pending()
    {
        GoToBackgroundAt(10, 0);
        Assert.Equal(8, reminders.Scheduled.Count);

        // The switch takes effect at the next move to the background, which clears the 8 pending
        // reminders and adds none.
        LocalPlayer.isNotificationsEnabled = false;
        GoToBackgroundAt(10, 5);
        Assert.Empty(reminders.Scheduled);
    }

    [Fact]
    public void Each_move_to_the_background_rebuilds_rather_than_adds()
    {
        GoToBackgroundAt(10, 0);
        GoToBackgroundAt(10, 1);
        // Three passes that only added would leave 24 entries; rebuilding keeps 8 with distinct
        // ids.
        manager.RescheduleAllNotification();
        Assert.Equal(8, reminders.Scheduled.Count);
        Assert.Equal(8, reminders.Scheduled.Select(r => r.id).Distinct().Count());
    }

    [Fact]
    public void A_pending_reminder_shows_once_when_its_time_comes_while_the_app_runs()
    {
        var shown = new RecordingNotifier();
        var live = new DesktopReminders(Path.Combine(host.tempFolder, "live.json"), shown);
        manager.reminders = live;
        var clock = ChristmasEve.AddHours(18).AddMinutes(59).AddSeconds(58);
        // The lambda captures the variable itself, so assigning clock later moves the manager's
        // time. It starts two seconds before 19:00.
        manager.now = () => clock;
        manager.SetNotifications();

        host.Step(1.1f);
        Assert.Empty(shown.shown);
        // The clock is now 19:00:01, so the next step shows the reminder. The step after that must
        // not show it again, and only the seven daily ones stay scheduled.
        clock = clock.AddSeconds(3);
        host.Step(1.1f);
        host.Step(1.1f);

        var (reminder, channel) = Assert.Single(shown.shown);
        Assert.Equal(NotificationManager.TodayId, reminder.id);
        Assert.Equal("Velkarn", channel!.name);
        Assert.Equal(7, live.Scheduled.Count);
    }
}
