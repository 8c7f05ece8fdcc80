/*
 * Reads a request body within a byte limit, checks it in stages (size, UTF-8, JSON syntax, object
 * at the root) and hands out typed fields. Callers use ReadObjectAsync once and then pull fields
 * from the returned element with the helpers. Each stage throws BadRequestException with its own
 * message, which RequestLogMiddleware turns into a 400 answer.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Velkarn.WebApi.Api;

/// <summary>Reads a request's JSON object and its fields, turning every shape error into a bad request.</summary>
public static class JsonBody
{
    /// <summary>
    /// Nesting deeper than 16 levels makes the parser throw JsonException, so it is reported as
    /// malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    public static async Task<JsonElement> ReadObjectAsync(HttpContext ctx, int maxBytes)
    {
        var text = await ReadTextAsync(ctx, maxBytes);
        if (text.Length == 0) throw new BadRequestException("Missing request body");
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BadRequestException("Expected a JSON object");
            // The document is disposed on leaving this block; the clone gives the caller an
            // element that outlives it.
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new BadRequestException("Malformed JSON");
        }
    }

    /// <summary>
    /// An explicit JSON null counts as missing, but "" is accepted, so callers that need a
    /// non-empty value must test for that themselves.
    /// </summary>
    public static string RequiredString(JsonElement obj, string name) =>
        OptionalString(obj, name) ?? throw new BadRequestException("Missing field: " + name);

    public static string? OptionalString(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new BadRequestException("Field must be text: " + name);
        string text;
        try
        {
            text = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair: not text any database column keeps.
            throw new BadRequestException("Field is not valid text: " + name);
        }
        // PostgreSQL text cannot hold NUL; refusing it everywhere keeps both stores alike.
        if (text.Contains('\0')) throw new BadRequestException("Field is not valid text: " + name);
        return text;
    }

    /// <summary>
    /// Only a JSON number that fits 32 bits passes: 7 is read, while "7", 7.5, null and 2147483648
    /// are all refused as not being whole numbers.
    /// </summary>
    public static int RequiredInt(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) throw new BadRequestException("Missing field: " + name);
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        throw new BadRequestException("Field must be a whole number: " + name);
    }

    public static bool RequiredBool(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) throw new BadRequestException("Missing field: " + name);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BadRequestException("Field must be true or false: " + name),
        };
    }

    private static async Task<string> ReadTextAsync(HttpContext ctx, int maxBytes)
    {
        // Refuses early when the declared length is already too large; without a declared length
        // the loop below does the limiting.
        if (ctx.Request.ContentLength > maxBytes) throw new BadRequestException("Request body too large");
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            // Counts the bytes really received, before storing them. With a limit of 10000, a
            // first read of 8192 fits and a second of 1808 just fits, but 1809 is refused.
            if (buffer.Length + read > maxBytes) throw new BadRequestException("Request body too large");
            buffer.Write(chunk, 0, read);
        }
        try
        {
            // GetBuffer returns the whole backing array, which can be longer than the data, so the
            // length must be passed. Strict decoding raises an error instead of slipping in
            // replacement characters.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new BadRequestException("Request body is not UTF-8 text");
        }
    }
}
