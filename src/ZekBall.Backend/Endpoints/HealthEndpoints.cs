/*
 * Offers two anonymous health checks: "/health" runs a trivial query to prove the database can be
 * read, while "/health/live" shows only that the process answers.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Endpoints;

internal static class HealthEndpoints
{
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        var health = app.MapGroup("/health").AllowAnonymous();
        health.MapGet("", Ready).WithSummary("Up and able to read the database.");
        // No database, no work: what the process costs per request on its own.
        health.MapGet("/live", () => TypedResults.Text("ok")).WithSummary("The process answers.");
        return app;
    }

    private static Results<Ok<HealthReply>, ProblemHttpResult> Ready(BackendDatabase database)
    {
        try
        {
            // The query's result is ignored; opening the connection and running it without a
            // SqliteException is the test. Other exception types are not turned into a 503 here.
            using var connection = database.OpenReader();
            Sql.Scalar(connection, "SELECT 1", null);
            return TypedResults.Ok(new HealthReply("ok"));
        }
        catch (Microsoft.Data.Sqlite.SqliteException exception)
        {
            return TypedResults.Problem(exception.Message, statusCode: StatusCodes.Status503ServiceUnavailable, title: "Database unavailable");
        }
    }
}
