/*
 * Lets tests switch forced reply codes on and off over HTTP. The handlers edit the injected
 * ForcedStatuses, the type UseForcedStatuses looks request paths up in before passing a request
 * on. Force reads the form through Fields, and Set has the last word on whether the pair is
 * acceptable.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Http;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Hosting;

/// <summary>
/// Mapped only when "Backend:TestHooks:Enabled" is true. POST /test/forcedStatus with the form fields
/// "path" and "status" (0 lifts it); DELETE /test/forcedStatus lifts them all.
/// </summary>
internal static class TestHookEndpoints
{
    public static IEndpointRouteBuilder MapTestHooks(this IEndpointRouteBuilder app)
    {
        var hooks = app.MapGroup("/test").AllowAnonymous().ExcludeFromDescription();
        hooks.MapPost("/forcedStatus", Force);
        hooks.MapDelete("/forcedStatus", (ForcedStatuses statuses) =>
        {
            statuses.Clear();
            return TypedResults.NoContent();
        });
        return app;
    }

    private static async Task<Results<NoContent, ProblemHttpResult, ValidationProblem>> Force(
        HttpRequest request, BackendOptions options, ForcedStatuses statuses, CancellationToken cancellationToken)
    {
        var (fields, problem) = await Fields.ReadFormAsync(request, options.MaxBodyBytes, cancellationToken);
        if (fields is null)
        {
            return problem!;
        }

        var path = fields.Text("path");
        var status = fields.Amount("status");
        // A failed read yields "" or 0, and 0 lifts a forced status, so this check must precede
        // Set: "status=abc" would otherwise pass as a lift.
        if (!fields.IsValid)
        {
            return fields.Problem();
        }

        return statuses.Set(path, status)
            ? TypedResults.NoContent()
            : Problems.BadRequest("\"path\" must start with / and \"status\" be 0 or from 100 to 599.");
    }
}
