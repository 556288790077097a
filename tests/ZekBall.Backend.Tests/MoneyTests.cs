/*
 * Covers purchases and sales made through the HTTP API: debit and credit arithmetic, a balance too
 * short for the cost, malformed costs, purchases tied to a tournament, and many purchases at once.
 * Each test signs in a player who opens with 50, sends requests through the Player helpers and
 * compares the final balance with a sum worked out by hand.
 */
using System.Net;
using System.Text.Json;

namespace ZekBall.Backend.Tests;

public sealed class MoneyTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Two_hundred_concurrent_purchases_of_1_on_a_balance_of_50_spend_it_exactly_once()
    {
        var alice = await _backend.SignInAsync();
        Assert.Equal(50, await alice.BalanceAsync());

        // Holds the tasks back until SetResult so that the requests overlap as much as possible.
        // RunContinuationsAsynchronously keeps SetResult from running the waiting continuations
        // inline on this thread, one after another.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ToArray runs the lazy query now, so the tasks exist before the gate opens. Without it
        // they would be created inside WhenAll, after SetResult, and would not wait at all.
        var purchases = Enumerable.Range(0, 200).Select(_ => Task.Run(async () =>
        {
            await start.Task;
            using var reply = await alice.BuyAsync(1);
            return (int)reply.StatusCode;
        })).ToArray();
        start.SetResult();
        var statuses = await Task.WhenAll(purchases);

        // 50 purchases of 1 use up the balance and the other 150 get 499, the API's status for a
        // balance that is too short. A lost update would show as more than 50 successes or a final
        // balance other than 0.
        Assert.Equal(50, statuses.Count(s => s == 200));
        Assert.Equal(150, statuses.Count(s => s == 499));
        Assert.Equal(0, await alice.BalanceAsync());
    }

    [Fact]
    public async Task A_purchase_debits_a_short_balance_gives_499_and_a_sale_credits()
    {
        var alice = await _backend.SignInAsync();

        using (var bought = await alice.BuyAsync(20))
        {
            Assert.Equal(HttpStatusCode.OK, bought.StatusCode);
            using var json = JsonDocument.Parse(await bought.Content.ReadAsStringAsync());
            Assert.Equal(30, json.RootElement.GetProperty("balance").GetInt64());
        }

        // 31 is one more than the 30 left, so it is refused whole and no part of it is taken.
        using (var tooMuch = await alice.BuyAsync(31))
        {
            Assert.Equal(499, (int)tooMuch.StatusCode);
            Assert.Equal("application/problem+json", tooMuch.Content.Headers.ContentType?.MediaType);
        }

        Assert.Equal(30, await alice.BalanceAsync());

        using (var sold = await alice.SellAsync(13))
        {
            Assert.Equal(HttpStatusCode.OK, sold.StatusCode);
        }

        Assert.Equal(43, await alice.BalanceAsync());
        // Spending the exact balance (30 + 13 = 43) is allowed and leaves 0.
        using (var all = await alice.BuyAsync(43))
        {
            Assert.Equal(HttpStatusCode.OK, all.StatusCode);
        }

        Assert.Equal(0, await alice.BalanceAsync());
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("")]
    [InlineData("99999999999")]
    [InlineData(" 5")]
    public async Task A_negative_or_non_numeric_cost_is_400_and_moves_no_money(string cost)
    {
        var alice = await _backend.SignInAsync();
        // The JSON is written by hand so that the cost reaches the server as the exact text of the
        // case. 99999999999 is numeric but does not fit in 32 bits, and " 5" shows that a leading
        // space is not trimmed away. The same body goes to both endpoints.
        var body = $"{{\"user_id\":\"{alice.IdText}\", \"game\":\"ZEK_BALL\", \"cost\":\"{cost}\", \"product\":\"Balls purchase\"}}";

        using var purchase = await alice.PostAsync("/api/user/inGamePurchases", body);
        using var sale = await alice.PostAsync("/api/user/inGameSell", body);

        Assert.Equal(HttpStatusCode.BadRequest, purchase.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, sale.StatusCode);
        Assert.Equal(50, await alice.BalanceAsync());
    }

    [Fact]
    public async Task A_tournament_purchase_needs_a_tournament_the_player_plays_in()
    {
        var alice = await _backend.SignInAsync();

        // The player is in "cup", not in "solo", and "nope" does not exist, which gives 200, 403
        // and 404. Just the first purchase is paid, so 50 becomes 49.
        using var inCup = await alice.BuyAsync(1, "cup");
        using var notPlaying = await alice.BuyAsync(1, "solo");
        using var unknown = await alice.BuyAsync(1, "nope");

        Assert.Equal(HttpStatusCode.OK, inCup.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, notPlaying.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(49, await alice.BalanceAsync());
    }
}
