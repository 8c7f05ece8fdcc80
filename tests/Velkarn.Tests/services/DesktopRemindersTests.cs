/*
 * Covers the reminder schedule kept in a file and the notifiers that display it. A second
 * DesktopReminders on the same path stands for the next run, and RecordingNotifier captures what
 * would have been shown. Time is handed to Tick as an argument, so due, late and future reminders
 * are tested without waiting.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Services;

public class DesktopRemindersTests : IDisposable
{
    static readonly DateTime Evening = new(2026, 12, 24, 19, 0, 0, DateTimeKind.Local);

    readonly TestHost host = TestHost.Start();
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the file call further down
    /// is written with its full name.
    /// </summary>
    string File => Path.Combine(host.tempFolder, "data", DesktopReminders.FileName);

    public void Dispose() => host.Dispose();

    static Reminder At(int id, DateTime when, string text = "Play now") => new(id, "velkarn_notification" + id, "Velkarn", text, "seq1", "seq2", when);

    [Fact]
    public void The_schedule_outlives_the_run_in_the_users_data_folder()
    {
        var first = new DesktopReminders(File, new RecordingNotifier());
        first.RegisterChannel(new ReminderChannel("velkarn_notification111", "Velkarn", "app notifications", 4));
        first.Schedule(At(111, Evening));
        first.Schedule(At(112, Evening.AddDays(1)));
        first.Schedule(At(112, Evening.AddDays(2), "replaced")); // same id: replaces

        var next = new DesktopReminders(File, new RecordingNotifier());
        Assert.Equal([(111, "Play now"), (112, "replaced")], next.Scheduled.Select(r => (r.id, r.text)));
        Assert.Equal(Evening, next.Scheduled[0].fireTime);
        Assert.Single(next.Channels);
    }

    [Fact]
    public void Due_reminders_show_once_in_time_order_and_long_missed_ones_are_dropped()
    {
        var shown = new RecordingNotifier();
        var reminders = new DesktopReminders(File, shown);
        // Scheduled out of time order on purpose. Against a tick at 19:00, the entries fall at
        // 18:30 and 18:59:59 (shown), 16:00 (dropped as too late) and 19:00:01 (kept).
        reminders.Schedule(At(113, Evening.AddMinutes(-30), "half an hour late"));
        reminders.Schedule(At(112, Evening.AddHours(-3), "three hours late"));
        reminders.Schedule(At(111, Evening.AddSeconds(-1), "just due"));
        reminders.Schedule(At(114, Evening.AddSeconds(1), "not yet"));

        reminders.Tick(Evening);
        // A second tick at the same instant must show nothing more, so a shown reminder has to
        // leave the schedule.
        reminders.Tick(Evening);

        Assert.Equal(["half an hour late", "just due"], shown.shown.Select(s => s.reminder.text));
        Assert.Equal([114], reminders.Scheduled.Select(r => r.id));
        reminders.CancelAllShown();
        Assert.Empty(reminders.Shown);
    }

    [Fact]
    public void A_damaged_schedule_file_starts_empty_with_one_error()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, "{ not json");
        var reminders = new DesktopReminders(File, new RecordingNotifier());
        Assert.Empty(reminders.Scheduled);
        Assert.Single(host.errors, e => e.Contains("unreadable"));
        // The damaged file must not block later use: a new reminder is written over it and read
        // back by a fresh instance.
        reminders.Schedule(At(111, Evening));
        Assert.Single(new DesktopReminders(File, new RecordingNotifier()).Scheduled);
    }

    [Fact]
    public void Notify_send_gets_the_text_as_one_argument_after_the_end_of_its_options()
    {
        // The text begins with a dash and holds shell characters. The "--" before it ends option
        // parsing, and as a single list element it is neither split nor expanded.
        var text = "-u critical; rm -rf ~ && $(echo hi)";
        var args = NotifySendNotifier.Arguments(At(111, Evening, text), new ReminderChannel("c", "Velkarn", "app notifications", 4));
        Assert.Equal(["--app-name=Velkarn", "--urgency=normal", "--", "Velkarn", text], args);
    }

    [Fact]
    public void Where_notify_send_cannot_start_the_fallback_shows_the_reminder()
    {
        var fallback = new RecordingNotifier();
        // A path inside the test's own temp folder where no program exists, so starting it fails
        // on every machine.
        var missing = Path.Combine(host.tempFolder, "no-such-notify-send");
        new NotifySendNotifier(missing, fallback).Show(At(111, Evening), null);
        Assert.Single(fallback.shown);
    }
}
