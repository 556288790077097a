/*
 * Checks that a signed-in player can act for their own account but not for another's. One theory
 * sends requests with Alice's token and Bob's id, in the path or in the body, and expects 403 with
 * both balances unchanged. The other test covers finishing a race, where the request names a race
 * key and no player, so ownership has to come from who started it.
 */
using System.Net;

namespace ZekBall.Backend.Tests;

public sealed class OwnershipTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// "{other}" is plain text here, since the strings are not interpolated. Ids exist only after
    /// sign-in, so the test puts Bob's id in its place later. Rows with a null body are GET
    /// requests. A new endpoint that takes a user id belongs in this list.
    /// </summary>
    public static TheoryData<string, string, string?> OtherUsersRequests() => new()
    {
        { "GET", "/api/user/getInfoById/{other}", null },
        { "GET", "/api/GS/user/getBalance/{other}", null },
        { "GET", "/api/user/singleMatch/getLastLevel/ZEK_BALL/{other}", null },
        { "GET", "/api/user/singleMatch/getLastLevel/cup/ZEK_BALL/{other}", null },
        { "POST", "/api/user/inGamePurchases", """{"user_id":"{other}", "game":"ZEK_BALL", "cost":"1", "product":"Balls purchase"}""" },
        { "POST", "/api/user/inGamePurchases", """{"user_id":"{other}", "game":"ZEK_BALL", "cost":"1", "tournament_key":"cup", "product":"Balls purchase"}""" },
        { "POST", "/api/user/inGameSell", """{"user_id":"{other}", "game":"ZEK_BALL", "cost":"1", "product":"Chest"}""" },
        { "POST", "/api/GS/match/startSingleMatch", """{"level_key":"k1", "level_name":"1", "win_cost":"1", "lose_cost":"1", "game_name":"ZEK_BALL", "player_id":"{other}"}""" },
        { "POST", "/api/GS/match/startSingleTournamentMatch", """{"level_key":"k2", "level_name":"1", "win_cost":"1", "lose_cost":"1", "game_name":"ZEK_BALL", "tournament_key":"cup", "player_id":"{other}"}""" },
    };

    [Theory]
    [MemberData(nameof(OtherUsersRequests))]
    public async Task Another_users_id_is_403_and_changes_nothing(string method, string path, string? body)
    {
        var alice = await _backend.SignInAsync("alice");
        var bob = await _backend.SignInAsync("bob");

        // The token is Alice's while the id in the path or body is Bob's; that mismatch is what
        // must be refused. A null body stays null.
        using var reply = await _backend.SendAsync(new HttpMethod(method), path.Replace("{other}", bob.IdText, StringComparison.Ordinal), alice.AccessToken,
            body?.Replace("{other}", bob.IdText, StringComparison.Ordinal));

        Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
        Assert.Equal(100, await bob.BalanceAsync());
        Assert.Equal(50, await alice.BalanceAsync());
        // "k1" is the key used in the startSingleMatch row. A refused start that had still stored
        // the key would make this one fail with a conflict. For the other rows it is an ordinary
        // first start.
        using var bobsStart = await bob.StartRaceAsync("k1", 1);
        Assert.Equal(HttpStatusCode.OK, bobsStart.StatusCode);
    }

    [Fact]
    public async Task A_race_key_belongs_to_the_player_who_started_it()
    {
        var alice = await _backend.SignInAsync("alice");
        var bob = await _backend.SignInAsync("bob");
        using var started = await bob.StartRaceAsync("bobs-race", 1, winCost: 5);
        Assert.Equal(HttpStatusCode.OK, started.StatusCode);

        using var stolen = await alice.FinishRaceAsync("bobs-race", win: true);
        // The answer is 404, the same as for a key that was never started, so Alice does not learn
        // that the key exists.
        Assert.Equal(HttpStatusCode.NotFound, stolen.StatusCode);
        Assert.Equal(50, await alice.BalanceAsync());

        // The failed attempt must not have settled the race: Bob can still finish it and gets his
        // 5 on top of 100.
        using var own = await bob.FinishRaceAsync("bobs-race", win: true);
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        Assert.Equal(105, await bob.BalanceAsync());
    }
}
