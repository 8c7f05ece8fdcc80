namespace Velkarn.Rules.Net;

public enum FrameStatus
{
    /// <summary>Not enough bytes yet; nothing was consumed.</summary>
    Incomplete,

    /// <summary>One frame was cut from the front of the buffer.</summary>
    Complete,

    /// <summary>The bytes at the front cannot be a frame of ours; the caller decides what to drop.</summary>
    Invalid,
}
