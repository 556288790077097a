using System.Diagnostics;
using Microsoft.AspNetCore.Mvc;

namespace ZekBall.Backend.Hosting;

/// <summary>Middleware of the host's own: request lines and forced statuses.</summary>
internal static class RequestPipeline
{
    /// <summary>
    /// One line per request: method, path, status, time. Never headers, query or body, which carry
    /// tokens and passwords. The path is the decoded one, so it is escaped: "%0A" must not start a line.
    /// </summary>
    public static IApplicationBuilder UseRequestLines(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("ZekBall.Backend.Requests");
        return app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                log.LogInformation("{Method} {Path} -> {Status} in {Elapsed:0.0} ms",
                    LogText.Escape(context.Request.Method), LogText.Escape(context.Request.Path.Value), context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
    }

    public static IApplicationBuilder UseForcedStatuses(this IApplicationBuilder app)
    {
        var statuses = app.ApplicationServices.GetRequiredService<ForcedStatuses>();
        return app.Use(async (context, next) =>
        {
            if (statuses.IsEmpty || !statuses.TryGet(context.Request.Path.Value ?? "", out var status))
            {
                await next(context);
                return;
            }

            context.Response.StatusCode = status;
            await TypedResults.Problem(new ProblemDetails { Status = status, Title = "Forced status", Detail = "Forced by a test hook." })
                .ExecuteAsync(context);
        });
    }
}
