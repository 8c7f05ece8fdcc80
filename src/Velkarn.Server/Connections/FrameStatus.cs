namespace Velkarn.Server.Connections;

public enum FrameStatus
{
    /// <summary>Not enough bytes yet; nothing was consumed.</summary>
    Incomplete,

    /// <summary>One frame was cut from the front of the buffer.</summary>
    Complete,

    /// <summary>The bytes cannot be a frame of ours; the connection must go.</summary>
    Invalid,
}
