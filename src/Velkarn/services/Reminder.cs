namespace QuillonFamilyGames;

/// <summary>One reminder: its id, the channel, what it says, its icons and when it is due (local time).</summary>
public sealed record Reminder(int id, string channelId, string title, string text, string smallIcon, string largeIcon, DateTime fireTime);
