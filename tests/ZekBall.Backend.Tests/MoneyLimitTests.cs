/*
 * Starts a test backend with small money limits (100 for a cost, 200 for a stake, 1000 for a
 * balance) so that both sides of a limit are a few requests away. xUnit builds a new instance of
 * the class for each test case, so InitializeAsync starts a backend before the test body and
 * DisposeAsync stops it afterwards. The tests send amounts through the HTTP API, check the status,
 * then read balances back to see whether money moved. The last test ignores the shared backend and
 * starts one with its default options.
 */
using System.Net;

namespace ZekBall.Backend.Tests;

/// <summary>Amounts above the configured maximums are refused with a 400 and move no money.</summary>
public sealed class MoneyLimitTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(options =>
    {
        options.Money.MaxCost = 100;
        options.Money.MaxStake = 200;
        options.Money.MaxBalance = 1000;
    });

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// The small amounts sit one above their limit: 101 against the cost limit of 100, 201 against
    /// the stake limit of 200. The rows with 2147483647, the largest int, check that a value which
    /// still parses is refused by the limit and does not wrap round in a sum.
    /// </summary>
    public static TheoryData<string, string> TooLarge => new()
    {
        { "sale", "101" },
        { "sale", "2147483647" },
        { "purchase", "101" },
        { "win_cost", "201" },
        { "win_cost", "2147483647" },
        { "lose_cost", "201" },
        { "match_cost", "201" },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public async Task An_amount_above_its_maximum_is_a_400_problem_and_changes_nothing(string what, string amount)
    {
        var alice = await _backend.SignInAsync();
        // The limits are checked at four endpoints, so the label picks the request. The two race
        // stakes share the default arm: the one under test gets the large amount and the other
        // gets a legal 1, so a refusal can come from just one of them.
        using var reply = what switch
        {
            "sale" => await alice.PostAsync("/api/user/inGameSell", TestBackend.Body(("user_id", alice.Id), ("game", "ZEK_BALL"), ("cost", amount), ("product", "Chest"))),
            "purchase" => await alice.PostAsync("/api/user/inGamePurchases", TestBackend.Body(("user_id", alice.Id), ("game", "ZEK_BALL"), ("cost", amount), ("product", "Balls"))),
            "match_cost" => await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/startMatch", serverKey: TestBackend.ServerKey, json: TestBackend.Body(
                ("match_key", "m"), ("match_name", "Duel"), ("match_cost", amount), ("game_name", "ZEK_BALL"), ("player_IDs", alice.IdText))),
            _ => await alice.PostAsync("/api/GS/match/startSingleMatch", TestBackend.Body(
                ("level_key", "r"), ("level_name", 1), ("win_cost", what == "win_cost" ? amount : "1"), ("lose_cost", what == "lose_cost" ? amount : "1"),
                ("game_name", "ZEK_BALL"), ("player_id", alice.Id))),
        };

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal("application/problem+json", reply.Content.Headers.ContentType?.MediaType);
        // A malformed body could also give a 400, so the message is checked to show that the limit
        // was the reason.
        Assert.Contains("at most", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(50, await alice.BalanceAsync());

        // Nothing was recorded under the key either: a race with legal stakes can start with it.
        using var legal = await alice.StartRaceAsync("r", 1);
        Assert.Equal(HttpStatusCode.OK, legal.StatusCode);
    }

    /// <summary>
    /// The limits are inclusive. The balance goes from 50 to 150 with the sale of 100, and to 350
    /// with the win of 200; the lose cost of 200 is accepted although it exceeds the balance.
    /// </summary>
    [Fact]
    public async Task Amounts_at_the_maximums_are_taken()
    {
        var alice = await _backend.SignInAsync();
        using var sold = await alice.SellAsync(100);
        using var started = await alice.StartRaceAsync("top", 1, winCost: 200, loseCost: 200);
        using var won = await alice.FinishRaceAsync("top", win: true);

        Assert.Equal(HttpStatusCode.OK, sold.StatusCode);
        Assert.Equal(HttpStatusCode.OK, started.StatusCode);
        Assert.Equal(HttpStatusCode.OK, won.StatusCode);
        Assert.Equal(350, await alice.BalanceAsync());
    }

    [Fact]
    public async Task A_sale_or_a_win_that_would_pass_the_largest_balance_is_a_400_and_the_race_stays_open()
    {
        var alice = await _backend.SignInAsync();
        // Nine sales of 100 on the opening 50 give 950, which leaves room for exactly 50 more.
        for (var i = 0; i < 9; i++)
        {
            using var sold = await alice.SellAsync(100);
            Assert.Equal(HttpStatusCode.OK, sold.StatusCode);
        }

        Assert.Equal(950, await alice.BalanceAsync());
        // 51 is a legal cost, but 950 + 51 = 1001 passes the balance limit. The reply must name
        // that limit, 1000.
        using (var over = await alice.SellAsync(51))
        {
            Assert.Equal(HttpStatusCode.BadRequest, over.StatusCode);
            Assert.Contains("1000", await over.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // Starting the race succeeds although a win could not be paid out (950 + 100 = 1050): the
        // balance limit applies when the race is finished.
        using (var started = await alice.StartRaceAsync("big", 1, winCost: 100, loseCost: 5))
        {
            Assert.Equal(HttpStatusCode.OK, started.StatusCode);
        }

        using (var win = await alice.FinishRaceAsync("big", win: true))
        {
            Assert.Equal(HttpStatusCode.BadRequest, win.StatusCode);
        }

        // The refused win must leave both results of a win undone, the credit and the last level.
        Assert.Equal(950, await alice.BalanceAsync());
        Assert.Equal(0, await alice.LastLevelAsync());

        // Not settled: it can still end, as a loss.
        using var loss = await alice.FinishRaceAsync("big", win: false);
        Assert.Equal(HttpStatusCode.OK, loss.StatusCode);
        Assert.Equal(945, await alice.BalanceAsync());
    }

    [Fact]
    public async Task An_online_pot_the_winner_cannot_hold_is_a_400_and_nobody_pays()
    {
        var alice = await _backend.SignInAsync("alice");
        var bob = await _backend.SignInAsync("bob");
        // Bob opens with 100, so nine sales of 100 bring him exactly to the limit of 1000. The
        // statuses are not checked here; the balance assertion below covers them.
        for (var i = 0; i < 9; i++)
        {
            using var sold = await bob.SellAsync(100);
        }

        Assert.Equal(1000, await bob.BalanceAsync());
        var start = TestBackend.Body(("match_key", "m"), ("match_name", "Duel"), ("match_cost", 20), ("game_name", "ZEK_BALL"),
            ("player_IDs", $"{alice.IdText},{bob.IdText}"));
        using (var started = await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/startMatch", json: start, serverKey: TestBackend.ServerKey))
        {
            Assert.Equal(HttpStatusCode.OK, started.StatusCode);
        }

        // Bob would receive the 20 Alice owes and reach 1020. Alice's debit and Bob's credit stand
        // or fall together, so her 50 must stay untouched too.
        using var finish = await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/finishMatch", serverKey: TestBackend.ServerKey,
            json: TestBackend.Body(("match_key", "m"), ("winner_id", bob.Id)));
        Assert.Equal(HttpStatusCode.BadRequest, finish.StatusCode);
        Assert.Equal(50, await alice.BalanceAsync());
        Assert.Equal(1000, await bob.BalanceAsync());
    }

    [Fact]
    public async Task With_the_shipped_maximums_the_largest_32_bit_sale_is_refused()
    {
        // No options are passed, so this covers the default limits, not the small ones set in
        // InitializeAsync.
        await using var shipped = await TestBackend.StartAsync();
        var alice = await shipped.SignInAsync();
        using var reply = await alice.SellAsync(int.MaxValue);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal(50, await alice.BalanceAsync());
    }
}
