namespace QuillonFamilyGames;

/// <summary>A channel reminders are posted on; the desktop shows its name as the sender.</summary>
public sealed record ReminderChannel(string id, string name, string description, int importance);
