namespace Velkarn.Rules.Replay;

/// <summary>A record that cannot be read or played again; the message says what and where, for the player.</summary>
public sealed class MatchRecordException(string message) : Exception(message);
