/*
 * Builds the endpoints' problem replies: each public method picks a status and title, and all of
 * them end in Make.
 */
using Microsoft.AspNetCore.Http.HttpResults;

namespace ZekBall.Backend.Http;

/// <summary>The problem replies the endpoints share.</summary>
internal static class Problems
{
    /// <summary>
    /// Sent as the HTTP status itself, so a client can tell a short balance from the 400 of a
    /// malformed request.
    /// </summary>
    public const int NotEnoughMoney = 499;

    public static ProblemHttpResult BadRequest(string detail) => Make(StatusCodes.Status400BadRequest, "Bad request", detail);

    public static ProblemHttpResult Forbidden(string detail = "The id is not the signed-in user's.") =>
        Make(StatusCodes.Status403Forbidden, "Forbidden", detail);

    public static ProblemHttpResult NotFound(string detail) => Make(StatusCodes.Status404NotFound, "Not found", detail);

    public static ProblemHttpResult Conflict(string detail) => Make(StatusCodes.Status409Conflict, "Conflict", detail);

    public static ProblemHttpResult Unauthorized(string detail) => Make(StatusCodes.Status401Unauthorized, "Unauthorized", detail);

    public static ProblemHttpResult NoMoney(long balance) =>
        Make(NotEnoughMoney, "Not enough money", $"The balance of {balance} does not cover the cost.");

    /// <summary>
    /// A 400 and not NotEnoughMoney, because here the balance would grow too large: with a limit of
    /// 1000000000, a sale ending at 1000000001 is such a case.
    /// </summary>
    public static ProblemHttpResult BalanceLimit(long maxBalance) =>
        BadRequest($"The balance would pass the largest balance of {maxBalance.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");

    private static ProblemHttpResult Make(int status, string title, string detail) =>
        TypedResults.Problem(detail, statusCode: status, title: title);
}
