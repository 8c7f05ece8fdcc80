/*
 * Turns a posted form into typed values, reporting every problem it detects as a
 * BadRequestException, which RequestLogMiddleware answers with status 400. Callers run ReadAsync
 * first and pass its collection to the field helpers, which do no I/O.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Velkarn.WebApi.Api;

/// <summary>Reads the form fields of the two script posts.</summary>
public static class FormBody
{
    public static async Task<IFormCollection> ReadAsync(HttpContext ctx, int maxBytes)
    {
        if (!ctx.Request.HasFormContentType) throw new BadRequestException("Expected form fields");
        // A body sent without a length passes this test, because a null ContentLength compares as
        // false; the limits given to the form reader below still apply.
        if (ctx.Request.ContentLength > maxBytes) throw new BadRequestException("Request body too large");
        try
        {
            return await ctx.Request.ReadFormAsync(new Microsoft.AspNetCore.Http.Features.FormOptions
            {
                ValueLengthLimit = maxBytes,
                MultipartBodyLengthLimit = maxBytes,
                BufferBodyLengthLimit = maxBytes,
            }, ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            throw new BadRequestException("Malformed form fields");
        }
    }

    public static int RequiredInt(IFormCollection form, string name)
    {
        // A missing field reads as "", so absent and empty are refused alike.
        var text = form[name].ToString();
        if (text.Length == 0) throw new BadRequestException("Missing field: " + name);
        return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new BadRequestException("Field must be a whole number: " + name);
    }

    public static int OptionalInt(IFormCollection form, string name, int fallback)
    {
        var text = form[name].ToString();
        // Only an absent or empty field yields the fallback; "abc", or blanks alone, goes on to
        // RequiredInt and is refused.
        return text.Length == 0 ? fallback : RequiredInt(form, name);
    }

    /// <summary>"True"/"False" in any letter case, as the client writes its switches.</summary>
    public static bool OptionalBool(IFormCollection form, string name, bool fallback)
    {
        // Trimmed before the length test, so blanks alone count as absent.
        var text = form[name].ToString().Trim();
        if (text.Length == 0) return fallback;
        return bool.TryParse(text, out var b) ? b : throw new BadRequestException("Field must be True or False: " + name);
    }
}
