/*
 * Covers matches between players, which a game server reports with a server key where player calls
 * use an access token. A match is started with a key, a cost and a comma-separated list of player
 * ids, then finished by naming the match key and the winner. The tests check who may report, what
 * moves between balances when the match ends, and which finish reports are refused.
 */
using System.Net;

namespace ZekBall.Backend.Tests;

public sealed class OnlineMatchTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// The null case sends no server key and the other sends one that does not match; both must
    /// give the same 401.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("wrong-key")]
    public async Task A_missing_or_wrong_server_key_is_401(string? key)
    {
        var alice = await _backend.SignInAsync();
        // The body is a valid start request, so the 401 can come from the missing authority alone.
        var body = TestBackend.Body(("match_key", "m"), ("match_name", "Duel"), ("match_cost", 5), ("game_name", "ZEK_BALL"), ("player_IDs", alice.IdText));

        using var withKey = await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/startMatch", json: body, serverKey: key);
        // A player's access token is not a server key.
        using var withToken = await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/startMatch", alice.AccessToken, body);

        Assert.Equal(HttpStatusCode.Unauthorized, withKey.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, withToken.StatusCode);
    }

    [Fact]
    public async Task The_winner_takes_what_the_others_paid_once()
    {
        var alice = await _backend.SignInAsync("alice");
        var bob = await _backend.SignInAsync("bob");
        // The cost of 60 is deliberately above Alice's opening 50 and below Bob's 100, so that the
        // loser cannot pay in full.
        var start = TestBackend.Body(("match_key", "m1"), ("match_name", "Duel"), ("match_cost", 60), ("game_name", "ZEK_BALL"),
            ("player_IDs", $"{alice.IdText},{bob.IdText}"));
        using (var started = await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/startMatch", json: start, serverKey: TestBackend.ServerKey))
        {
            Assert.Equal(HttpStatusCode.OK, started.StatusCode);
        }

        var finish = TestBackend.Body(("match_key", "m1"), ("winner_id", bob.Id));
        using var first = await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/finishMatch", json: finish, serverKey: TestBackend.ServerKey);
        // The same report sent again must give 409 and pay nothing more. The balances are read
        // after both calls, so a second payout would show in them.
        using var second = await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/finishMatch", json: finish, serverKey: TestBackend.ServerKey);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        // Alice had 50 of the 60 at stake: she pays what she has, and no money appears from nowhere.
        Assert.Equal(0, await alice.BalanceAsync());
        // Bob's 100 grows by the 50 Alice could pay, not by the 60 at stake. The two balances add
        // up to 150 before and after.
        Assert.Equal(150, await bob.BalanceAsync());
    }

    /// <summary>
    /// An empty key is a malformed request (400), while a well-formed key that no match was started
    /// with is 404. Neither case signs anyone in, so the key is what decides the answer.
    /// </summary>
    [Theory]
    [InlineData("", "1", HttpStatusCode.BadRequest)]
    [InlineData("never-started", "1", HttpStatusCode.NotFound)]
    public async Task A_finish_without_a_started_match_is_refused(string key, string winner, HttpStatusCode expected)
    {
        var finish = TestBackend.Body(("match_key", key), ("winner_id", winner));
        using var reply = await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/finishMatch", json: finish, serverKey: TestBackend.ServerKey);
        Assert.Equal(expected, reply.StatusCode);
    }

    [Fact]
    public async Task A_winner_who_did_not_play_is_refused()
    {
        var alice = await _backend.SignInAsync("alice");
        var bob = await _backend.SignInAsync("bob");
        // Alice is the sole player listed. Bob has an account, so the refusal below is about his
        // not being in this match, not about an unknown user.
        var start = TestBackend.Body(("match_key", "m2"), ("match_name", "Solo"), ("match_cost", 5), ("game_name", "ZEK_BALL"), ("player_IDs", alice.IdText));
        using (var started = await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/startMatch", json: start, serverKey: TestBackend.ServerKey))
        {
            Assert.Equal(HttpStatusCode.OK, started.StatusCode);
        }

        var finish = TestBackend.Body(("match_key", "m2"), ("winner_id", bob.Id));
        using var reply = await _backend.SendAsync(HttpMethod.Post, "/api/GS/match/finishMatch", json: finish, serverKey: TestBackend.ServerKey);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        // Bob still has his opening 100: the refused finish paid him nothing.
        Assert.Equal(100, await bob.BalanceAsync());
    }
}
