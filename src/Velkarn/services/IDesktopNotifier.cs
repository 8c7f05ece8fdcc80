namespace QuillonFamilyGames;

/// <summary>Puts one due reminder in front of the player.</summary>
public interface IDesktopNotifier
{
    void Show(Reminder reminder, ReminderChannel? channel);
}
