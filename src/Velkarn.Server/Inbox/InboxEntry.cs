namespace Velkarn.Server.Inbox;

/// <summary>One stored inbox entry. <see cref="Kind"/> is the entry's request type ("gift",
/// "notice", "serverid", "userdata", "removeads", "credentials").</summary>
public sealed record InboxEntry(
    int Id,
    string ToId,
    string FromId,
    string Kind,
    string Title,
    string Text,
    long Amount,
    string CreateTime,
    string ExpiryTime);
