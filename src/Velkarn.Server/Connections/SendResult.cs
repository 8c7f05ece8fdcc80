namespace Velkarn.Server.Connections;

/// <summary>What became of a frame handed to a <see cref="SendBuffer"/>.</summary>
public enum SendResult
{
    /// <summary>Queued behind a write already under way; that writer will take it.</summary>
    Queued,

    /// <summary>Queued into an idle buffer: the caller now owns the writing until <see cref="SendBuffer.TryTake"/> says it is done.</summary>
    StartWriting,

    /// <summary>Refused: the frames not yet written would pass the byte or frame cap.</summary>
    Full,

    /// <summary>Refused: the buffer was closed.</summary>
    Closed,
}
