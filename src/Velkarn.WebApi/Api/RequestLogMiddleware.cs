using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velkarn.WebApi.Api;

/// <summary>
/// Logs one line per request (method, path, status, time) and turns failures into answers: a bad
/// request gets 400 with status false, anything else 500 with status false. Neither the query, the
/// body nor any header is logged, so no player id or name reaches the log.
/// </summary>
public sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> log)
{
    private const int MaxLoggedPath = 120;

    public async Task InvokeAsync(HttpContext ctx)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await next(ctx);
        }
        catch (BadRequestException e)
        {
            await Answer(ctx, StatusCodes.Status400BadRequest, e.Message);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (BadHttpRequestException e)
        {
            await Answer(ctx, e.StatusCode, "Bad request");
        }
        catch (Exception e)
        {
            log.LogError("Request failed: {Type}: {Message}", e.GetType().Name, e.Message);
            await Answer(ctx, StatusCodes.Status500InternalServerError, "Server error");
        }
        finally
        {
            var path = ctx.Request.Path.Value ?? "";
            if (path.Length > MaxLoggedPath) path = path[..MaxLoggedPath] + "...";
            log.LogInformation("{Method} {Path} {Status} {Elapsed:0.0}ms", ctx.Request.Method, path,
                ctx.Response.StatusCode, watch.Elapsed.TotalMilliseconds);
        }
    }

    private static async Task Answer(HttpContext ctx, int code, string message)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        await ApiJson.WriteAsync(ctx, Answers.Fail(message), code);
    }
}
