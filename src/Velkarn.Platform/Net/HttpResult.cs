/*
 * Lists the same four outcomes as HttpRequest.Result, as a separate type.
 */
namespace Velkarn.Platform;

public enum HttpResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}
