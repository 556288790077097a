/*
 * Builds error results that all pass through Make, which joins a status, a title derived from it,
 * a detail text and the kind. Callers return the result instead of throwing. Most helpers fix both
 * status and kind, while Unauthorized401 takes the kind from its caller. TooMany also writes a
 * response header, so it needs the HttpContext.
 */
namespace ZekBall.Backend.Services;

/// <summary>
/// A refused service call: problem details whose "kind" tells a program what went wrong. The kinds are part
/// of the service's contract; the client turns each into an error reason of its own.
/// </summary>
internal static class ServiceProblem
{
    public const string KindKey = "kind";

    public const string Validation = "validation";
    public const string Unauthorized = "unauthorized";
    public const string TokenExpired = "token_expired";
    public const string Forbidden = "forbidden";
    public const string LobbyNotFound = "lobby_not_found";
    public const string PlayerNotFound = "player_not_found";
    public const string LobbyFull = "lobby_full";
    public const string AlreadyMember = "already_member";
    public const string RateLimited = "rate_limited";
    public const string NotFound = "not_found";

    public static IResult BadRequest(string detail) => Make(StatusCodes.Status400BadRequest, Validation, detail);

    /// <summary>
    /// The kind separates a token that has run out from one that is missing or unknown, as both
    /// answer 401.
    /// </summary>
    public static IResult Unauthorized401(string kind, string detail) => Make(StatusCodes.Status401Unauthorized, kind, detail);

    public static IResult Forbidden403(string detail) => Make(StatusCodes.Status403Forbidden, Forbidden, detail);

    public static IResult LobbyMissing() => Make(StatusCodes.Status404NotFound, LobbyNotFound, "No open lobby has that id.");

    public static IResult PlayerMissing() => Make(StatusCodes.Status404NotFound, PlayerNotFound, "The player is not in the lobby.");

    /// <summary>
    /// Shares status 409 with Member, so only the kind tells a full lobby from a repeated join.
    /// </summary>
    public static IResult Full() => Make(StatusCodes.Status409Conflict, LobbyFull, "The lobby has no free slot.");

    public static IResult Member() => Make(StatusCodes.Status409Conflict, AlreadyMember, "The player is already in the lobby.");

    public static IResult TooMany(HttpContext context, TimeSpan retryAfter)
    {
        // Rounds up so the caller is not told to return too early, and never sends 0: 2.1 s gives
        // 3, and 0 s gives 1.
        var seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        // Set here, before the returned result is executed, because headers can't change once the
        // response has started.
        context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Make(StatusCodes.Status429TooManyRequests, RateLimited, "Too many requests; try again in " + seconds + " s.");
    }

    /// <summary>
    /// The kind goes in as an extension, which is written as a top-level member of the problem JSON
    /// beside title and status.
    /// </summary>
    public static IResult Make(int status, string kind, string detail) =>
        TypedResults.Problem(detail, statusCode: status, title: TitleOf(status), extensions: new Dictionary<string, object?> { [KindKey] = kind });

    /// <summary>
    /// A status without a case here still gets a reply, titled "Error"; add a case when a helper
    /// uses a new status.
    /// </summary>
    private static string TitleOf(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "Bad request",
        StatusCodes.Status401Unauthorized => "Unauthorized",
        StatusCodes.Status403Forbidden => "Forbidden",
        StatusCodes.Status404NotFound => "Not found",
        StatusCodes.Status409Conflict => "Conflict",
        StatusCodes.Status429TooManyRequests => "Too many requests",
        _ => "Error",
    };
}
