using Microsoft.AspNetCore.Connections;
using Velkarn.Rules.Net;

namespace Velkarn.WebApi;

/// <summary>
/// Every accepted connection takes a descriptor from the web API's share of the process's pool and gives it
/// back when it ends; past the share it is closed at once, so a flood on the web API cannot take the
/// descriptors a game server or voice relay in the same process keeps for itself.
/// </summary>
public static class DescriptorGate
{
    public static async Task Serve(DescriptorShare descriptors, ConnectionDelegate next, ConnectionContext context)
    {
        if (!descriptors.TryTake())
        {
            context.Abort();
            return;
        }
        try
        {
            await next(context);
        }
        finally
        {
            descriptors.Release();
        }
    }
}
