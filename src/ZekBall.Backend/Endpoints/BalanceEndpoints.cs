/*
 * Lets a signed-in user read their balance and book purchases and sales against it. Purchase and
 * Sell differ only in the store call they hand to Move, which reads the body, checks it, checks
 * the caller and the tournament, and only then lets money change. The store's outcome is finally
 * mapped to an HTTP reply.
 */
using System.Globalization;
using System.Security.Claims;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using ZekBall.Backend.Auth;
using ZekBall.Backend.Http;
using ZekBall.Backend.Options;
using ZekBall.Backend.Replies;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Endpoints;

internal static class BalanceEndpoints
{
    public static RouteGroupBuilder MapBalance(this RouteGroupBuilder api)
    {
        // The empty prefix adds nothing to the paths; the group exists to put the default
        // access-token policy on its routes.
        var user = api.MapGroup("").RequireAuthorization();
        user.MapGet("/GS/user/getBalance/{id}", GetBalance).WithSummary("The signed-in user's balance as decimal text.");
        user.MapPost("/user/inGamePurchases", Purchase)
            .WithSummary("Debits a purchase; 499 when the balance does not cover it.")
            .WithDescription("JSON text fields: user_id, game, cost, tournament_key (optional), product.");
        user.MapPost("/user/inGameSell", Sell).WithSummary("Credits a sale.")
            .WithDescription("JSON text fields: user_id, game, cost, tournament_key (optional), product.");
        return api;
    }

    private static Results<ContentHttpResult, ProblemHttpResult> GetBalance(string id, ClaimsPrincipal caller, AccountStore accounts)
    {
        if (Owner.Check(id, caller) is { } refused)
        {
            return refused;
        }

        // The balance is read for the id in the caller's token, not the one in the path, which
        // serves only for the ownership check. Invariant formatting keeps the text free of the
        // server's culture.
        return accounts.Balance(caller.UserId()) is { } balance
            ? TypedResults.Text(balance.ToString(CultureInfo.InvariantCulture), "text/plain", Encoding.UTF8)
            : Problems.NotFound("No such user.");
    }

    private static Task<Results<Ok<MoneyReply>, ProblemHttpResult, ValidationProblem>> Purchase(
        HttpRequest request, ClaimsPrincipal caller, BackendOptions options, AccountStore accounts, TournamentStore tournaments, CancellationToken cancellationToken) =>
        Move(request, caller, options, tournaments, (body, ct) => accounts.PurchaseAsync(body.UserId, body.Cost, body.Product, body.TournamentKey, ct), cancellationToken);

    /// <summary>
    /// Unlike a purchase, a sale passes MaxBalance to the store, which can answer with the
    /// BalanceLimit outcome handled in Move.
    /// </summary>
    private static Task<Results<Ok<MoneyReply>, ProblemHttpResult, ValidationProblem>> Sell(
        HttpRequest request, ClaimsPrincipal caller, BackendOptions options, AccountStore accounts, TournamentStore tournaments, CancellationToken cancellationToken) =>
        Move(request, caller, options, tournaments, (body, ct) => accounts.SellAsync(body.UserId, body.Cost, options.MaxBalance(), body.Product, body.TournamentKey, ct), cancellationToken);

    /// <summary>
    /// Shared path of both money routes. The order matters: apply changes the balance, so each
    /// check that can refuse the request must return before it.
    /// </summary>
    private static async Task<Results<Ok<MoneyReply>, ProblemHttpResult, ValidationProblem>> Move(
        HttpRequest request, ClaimsPrincipal caller, BackendOptions options, TournamentStore tournaments,
        Func<MoneyBody, CancellationToken, Task<MoneyResult>> apply, CancellationToken cancellationToken)
    {
        var (fields, problem) = await Fields.ReadJsonAsync(request, options.MaxBodyBytes, cancellationToken);
        if (fields is null)
        {
            return problem!;
        }

        // The fields are all read before IsValid is looked at, so the values in body must not be
        // relied on until that check has passed.
        var body = new MoneyBody(
            fields.Id("user_id"), fields.Text("game", 64), fields.Amount("cost", options.Money.MaxCost), fields.OptionalText("tournament_key", 128), fields.Text("product", 128));
        // The game is checked only once the fields themselves are valid; a failure recorded here
        // makes the next IsValid test return the problem.
        if (fields.IsValid && !options.IsKnownGame(body.Game))
        {
            fields.Fail("game", "is not a game of this backend.");
        }

        if (!fields.IsValid)
        {
            return fields.Problem();
        }

        if (Owner.Check(body.UserId, caller) is { } refused)
        {
            return refused;
        }

        // An empty key means the deal belongs to no tournament, and the access check is skipped.
        if (body.TournamentKey.Length > 0 && TournamentAccess.Check(tournaments, body.TournamentKey, body.UserId) is { } notPlaying)
        {
            return notPlaying;
        }

        var result = await apply(body, cancellationToken);
        // Done echoes the deal with the resulting balance, and NotEnoughMoney reports the balance
        // too. Outcomes not named here fall through to 404, so a new MoneyOutcome needs its own
        // arm.
        return result.Outcome switch
        {
            MoneyOutcome.Done => TypedResults.Ok(new MoneyReply(body.UserId, body.Product, body.Cost, result.Balance)),
            MoneyOutcome.NotEnoughMoney => Problems.NoMoney(result.Balance),
            MoneyOutcome.BalanceLimit => Problems.BalanceLimit(options.MaxBalance()),
            _ => Problems.NotFound("No such user."),
        };
    }

    private sealed record MoneyBody(long UserId, string Game, int Cost, string TournamentKey, string Product);
}
