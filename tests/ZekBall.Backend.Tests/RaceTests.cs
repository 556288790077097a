/*
 * Follows single-player races through the HTTP API from start to finish report. A start stores the
 * key, level and stakes without touching the balance; the finish then credits the win cost or
 * debits the lose cost, and a win also moves the last level. The tests check that a race is
 * settled once, that a debit stops at zero, and that tournament races stay apart from single races
 * and from other tournaments. Amounts build on opening balances of 50 for Alice and 100 for Bob.
 */
using System.Net;
using System.Text.Json;

namespace ZekBall.Backend.Tests;

public sealed class RaceTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task A_won_race_settles_once_credits_the_win_cost_and_becomes_the_last_level()
    {
        var alice = await _backend.SignInAsync();
        Assert.Equal(0, await alice.LastLevelAsync());

        using var start = await alice.StartRaceAsync("a1", 1, winCost: 7, loseCost: 3);
        Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        using var finish = await alice.FinishRaceAsync("a1", win: true);
        Assert.Equal(HttpStatusCode.OK, finish.StatusCode);
        using var json = JsonDocument.Parse(await finish.Content.ReadAsStringAsync());
        // 50 + 7 = 57. Different win and lose costs make it visible if the wrong one were applied.
        Assert.Equal(57, json.RootElement.GetProperty("balance").GetInt64());

        using var again = await alice.FinishRaceAsync("a1", win: true);
        // A settled race cannot be reported again with the opposite result either. If it could,
        // the balance would fall by 3 from 57.
        using var flipped = await alice.FinishRaceAsync("a1", win: false);
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, flipped.StatusCode);
        Assert.Equal(57, await alice.BalanceAsync());
        Assert.Equal(1, await alice.LastLevelAsync());
    }

    [Fact]
    public async Task Concurrent_finish_reports_of_one_race_settle_it_once()
    {
        var alice = await _backend.SignInAsync();
        using var start = await alice.StartRaceAsync("twice", 1, winCost: 10);
        Assert.Equal(HttpStatusCode.OK, start.StatusCode);

        // WhenAll runs through the lazy query and starts the 20 reports without waiting for one
        // another's replies, so they compete for the same open race.
        var finishes = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
        {
            using var reply = await alice.FinishRaceAsync("twice", win: true);
            return reply.StatusCode;
        }));

        // Exactly one report may succeed. The balance of 60 shows that the win cost of 10 was paid
        // once; a check and an update done in separate steps could pay it more than once.
        Assert.Single(finishes, s => s == HttpStatusCode.OK);
        Assert.Equal(60, await alice.BalanceAsync());
    }

    [Fact]
    public async Task A_lost_race_debits_the_lose_cost_without_going_below_zero()
    {
        var alice = await _backend.SignInAsync();
        using (var start = await alice.StartRaceAsync("l1", 1, loseCost: 30))
        {
            Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        }

        // Two races may be open at once, and their lose costs add up to 60, more than the 50
        // available. Both starts succeed, because the stakes are not reserved at the start.
        using (var start = await alice.StartRaceAsync("l2", 1, loseCost: 30))
        {
            Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        }

        using var first = await alice.FinishRaceAsync("l1", win: false);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(20, await alice.BalanceAsync());
        // The second loss takes the 20 that are left and not the full 30. It is still a successful
        // finish, not a 499 as for a purchase.
        using var second = await alice.FinishRaceAsync("l2", win: false);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal(0, await alice.BalanceAsync());
        // Losing a race on level 1 does not count as progress, so the last level stays 0.
        Assert.Equal(0, await alice.LastLevelAsync());
    }

    [Fact]
    public async Task A_finish_for_an_unknown_key_is_refused_and_changes_nothing()
    {
        var alice = await _backend.SignInAsync();

        using var unknown = await alice.FinishRaceAsync("never-started", win: true);
        // An empty key is refused as malformed (400), while an unknown one is 404.
        using var empty = await alice.FinishRaceAsync("", win: true);

        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        Assert.Equal(50, await alice.BalanceAsync());
        Assert.Equal(0, await alice.LastLevelAsync());
    }

    [Fact]
    public async Task A_key_can_be_started_once()
    {
        var alice = await _backend.SignInAsync();
        using var first = await alice.StartRaceAsync("dup", 1);
        // The second start asks for another level and is refused all the same: the key alone
        // decides, even for the same player with the race still open.
        using var second = await alice.StartRaceAsync("dup", 2);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
    }

    [Fact]
    public async Task Tournament_progress_is_kept_per_tournament_and_apart_from_single_races()
    {
        var bob = await _backend.SignInAsync("bob");
        await WinTournamentRace(bob, "t1", "cup", 1);
        await WinTournamentRace(bob, "t2", "cup", 2);
        await WinTournamentRace(bob, "t3", "solo", 1);

        // The same player has three separate counters: 2 in "cup", 1 in "solo" and 0 for single
        // races. The later win on level 1 in "solo" does not pull "cup" back.
        Assert.Equal(2, await bob.LastLevelAsync("cup"));
        Assert.Equal(1, await bob.LastLevelAsync("solo"));
        Assert.Equal(0, await bob.LastLevelAsync());
        // The balance is shared where progress is not: three wins at the default win cost of 1
        // make 103.
        Assert.Equal(103, await bob.BalanceAsync());
    }

    [Fact]
    public async Task A_race_is_finished_in_the_tournament_it_was_started_in()
    {
        var bob = await _backend.SignInAsync("bob");
        using (var start = await bob.StartTournamentRaceAsync("t", "cup", 1, winCost: 5))
        {
            Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        }

        // The key exists and belongs to Bob, so both mismatches give 409 and not 404.
        using var asSingle = await bob.FinishRaceAsync("t", win: true);
        using var otherTournament = await bob.FinishTournamentRaceAsync("t", "solo", win: true);
        Assert.Equal(HttpStatusCode.Conflict, asSingle.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, otherTournament.StatusCode);
        Assert.Equal(100, await bob.BalanceAsync());

        // The refused reports must have left the race open, so the matching one still settles it
        // and pays the 5.
        using var right = await bob.FinishTournamentRaceAsync("t", "cup", win: true);
        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        Assert.Equal(105, await bob.BalanceAsync());
    }

    [Fact]
    public async Task A_tournament_race_needs_a_tournament_the_player_plays_in()
    {
        var alice = await _backend.SignInAsync();
        // Starting is where membership is checked: a tournament without this player gives 403, one
        // that does not exist gives 404.
        using var notPlaying = await alice.StartTournamentRaceAsync("x", "solo", 1);
        using var unknown = await alice.StartTournamentRaceAsync("y", "nope", 1);
        Assert.Equal(HttpStatusCode.Forbidden, notPlaying.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// Both steps are asserted here so that a failed setup stops the test at once and is not
    /// mistaken for wrong progress. The stakes stay at the default of 1, which the balance check in
    /// the calling test counts on.
    /// </summary>
    private static async Task WinTournamentRace(Player player, string key, string tournament, int level)
    {
        using var start = await player.StartTournamentRaceAsync(key, tournament, level);
        Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        using var finish = await player.FinishTournamentRaceAsync(key, tournament, win: true);
        Assert.Equal(HttpStatusCode.OK, finish.StatusCode);
    }
}
