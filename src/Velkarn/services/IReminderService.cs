namespace QuillonFamilyGames;

/// <summary>The device's local reminders, as far as the app uses them.</summary>
public interface IReminderService
{
    void RegisterChannel(ReminderChannel channel);
    void DeleteChannel(string channelId);
    void Schedule(Reminder reminder);
    void CancelAllScheduled();
    void CancelAllShown();
    IReadOnlyList<Reminder> Scheduled { get; }
}
