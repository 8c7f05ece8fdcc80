/*
 * Kinds of log message, which Debug.Label turns into bracketed tags.
 */
namespace Velkarn.Platform;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
