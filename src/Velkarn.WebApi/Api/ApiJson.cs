using Microsoft.AspNetCore.Http;
using Velkarn.Rules.Json;

namespace Velkarn.WebApi.Api;

/// <summary>
/// Writes answer records in the same JSON form the client reads them with: public fields by name,
/// base fields first, unset text as "".
/// </summary>
public static class ApiJson
{
    public static async Task WriteAsync(HttpContext ctx, object answer, int statusCode = StatusCodes.Status200OK)
    {
        ctx.Response.StatusCode = statusCode;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(RecordJson.ToJson(answer), ctx.RequestAborted);
    }
}
