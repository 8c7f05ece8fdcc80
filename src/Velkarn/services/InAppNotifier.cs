using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Where the desktop offers no notifications: a log line, and a toast when a screen is up.</summary>
public sealed class InAppNotifier : IDesktopNotifier
{
    public void Show(Reminder reminder, ReminderChannel? channel)
    {
        Debug.Log("Reminder " + reminder.id + ": " + reminder.title + " - " + reminder.text);
        GeneralFX.instance?.ShowToast(reminder.text, 3f);
    }
}
