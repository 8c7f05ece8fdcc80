using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Velkarn.WebApi.Api;

/// <summary>Writes answer records: public fields keyed by their names, texts escaped no more than JSON needs.</summary>
public static class ApiJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    public static string Serialize(object answer) => JsonSerializer.Serialize(answer, answer.GetType(), Options);

    public static async Task WriteAsync(HttpContext ctx, object answer, int statusCode = StatusCodes.Status200OK)
    {
        ctx.Response.StatusCode = statusCode;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(Serialize(answer), ctx.RequestAborted);
    }
}
