using QuillonFamilyGames;

namespace Velkarn.Tests.Services;

/// <summary>Keeps the reminders it was asked to show.</summary>
public sealed class RecordingNotifier : IDesktopNotifier
{
    public readonly List<(Reminder reminder, ReminderChannel? channel)> shown = [];

    public void Show(Reminder reminder, ReminderChannel? channel) => shown.Add((reminder, channel));
}
