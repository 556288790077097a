/*
 * Sends race start and end reports through the game's API manager to a running test backend and
 * checks the returned word, the race key and the log. xUnit builds a new instance for each test
 * and runs InitializeAsync before it and DisposeAsync after it, so a test begins with its own
 * fixture and Alice signed in. A start call puts a new key in raceCode and a later end call
 * reports under that key, which makes the order of the calls part of what is tested. The request
 * totals at the end of the tests include the sign-ins.
 */
using ZekBall.Game.Backend;

namespace ZekBall.Game.Tests.Backend;

/// <summary>Start and end reports of single, tournament and online races against the real backend.</summary>
public sealed class ReportRequestTests : IAsyncLifetime
{
    private BackendClientFixture _fx = null!;

    public async Task InitializeAsync()
    {
        // The fixture must be running before the sign-in, and a failed sign-in stops the test here
        // instead of showing up later as a refused report.
        _fx = await BackendClientFixture.StartAsync();
        Assert.Equal(LumoApiManager.Success, _fx.SignIn("alice"));
    }

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    private LumoApiManager Api => _fx.Api;

    [Fact]
    public void A_won_single_race_is_reported_under_one_key_and_moves_the_last_level()
    {
        // The key stays empty until a start report is made, so the key read below can only come
        // from that call.
        Assert.Equal(string.Empty, Api.raceCode);

        Assert.Equal(LumoApiManager.Success, _fx.Call(cb => Api.StartLevelRequest(BackendClientFixture.Game, 1, 1, 1, cb, false)));
        var key = Api.raceCode;
        Assert.Matches("^[0-9a-f]{64}$", key);

        Assert.Equal(LumoApiManager.Success, _fx.Call(cb => Api.EndLevelRequest(true, cb, false)));
        // Ending the race leaves the key in place, which is why the second end report below goes
        // out under the same one.
        Assert.Equal(key, Api.raceCode);
        Assert.Equal(1, _fx.Await(Api.GetLastPaidLevel(BackendClientFixture.Game, false)));

        // The backend settles a race once: a second end report of the same key is refused.
        Assert.Equal(LumoApiManager.Error, _fx.Call(cb => Api.EndLevelRequest(false, cb, false)));
        // The callback word is the same Error for any refusal, so the logged status is what shows
        // that the race was already settled.
        Assert.Equal(1, _fx.LogCount("Код ошибки: 409"));
        Assert.Equal(1, _fx.LogCount("Запрос на старт уровня прошел: Success"));
        Assert.Equal(1, _fx.LogCount("Успех, четко отправил инфу о начале уровня: "));
        Assert.Equal(2, _fx.LogCount("Начинаю отправку инфы о конце матча"));
        // Five requests: the sign-in, the start, the first end, the level query and the refused
        // end.
        _fx.AssertEachRequestAnnounced(5);
    }

    [Fact]
    public void The_key_is_replaced_even_when_the_start_report_fails_and_the_next_end_report_sends_it()
    {
        Assert.Equal(LumoApiManager.Success, _fx.Call(cb => Api.StartLevelRequest(BackendClientFixture.Game, 1, 1, 1, cb, false)));
        var started = Api.raceCode;
        // Only the single-race start route is forced to fail, so the later end report still gets
        // the backend's own answer.
        _fx.Backend.ForceStatus("/api/GS/match/startSingleMatch", 500);

        Assert.Equal(LumoApiManager.Error, _fx.Call(cb => Api.StartLevelRequest(BackendClientFixture.Game, 2, 1, 1, cb, false)));
        var replaced = Api.raceCode;

        Assert.Matches("^[0-9a-f]{64}$", replaced);
        // The key changes although the start failed, so a caller cannot go back to reporting the
        // first race through raceCode.
        Assert.NotEqual(started, replaced);
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при отправке инфы с началом уровня: "));
        // The backend never saw the new key, so the end report that carries it finds no race.
        Assert.Equal(LumoApiManager.Error, _fx.Call(cb => Api.EndLevelRequest(true, cb, false)));
        Assert.Equal(1, _fx.LogCount("Код ошибки: 404"));
        _fx.AssertEachRequestAnnounced(4);
    }

    [Fact]
    public void A_tournament_race_is_reported_in_its_tournament()
    {
        Assert.Equal(LumoApiManager.Success, _fx.Call(cb => Api.StartTournamentLevelRequest(BackendClientFixture.Game, "cup", 2, 1, 1, cb, false)));
        Assert.Equal(LumoApiManager.Success, _fx.Call(cb => Api.EndTournamentLevelRequest("cup", true, cb, false)));

        // Winning level 2 of the cup moves the cup's own progress to 2, while the single-race
        // progress read next stays at 0.
        Assert.Equal(2, _fx.Await(Api.GetLastTournamentLevel(BackendClientFixture.Game, "cup", false)));
        Assert.Equal(0, _fx.Await(Api.GetLastPaidLevel(BackendClientFixture.Game, false)));
        Assert.Equal(1, _fx.LogCount("Успех, четко отправил инфу о начале турнирного уровня: "));
        Assert.Contains(_fx.Host.Log.Recent, line => line.Message == "200");

        // Alice does not play in "solo": the backend refuses, the key is still new.
        var key = Api.raceCode;
        // The refused start is made last because it replaces the key of the race settled above.
        Assert.Equal(LumoApiManager.Error, _fx.Call(cb => Api.StartTournamentLevelRequest(BackendClientFixture.Game, "solo", 1, 1, 1, cb, false)));
        Assert.NotEqual(key, Api.raceCode);
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при отправке инфы с началом турнирного уровня: "));
        _fx.AssertEachRequestAnnounced(6);
    }

    [Fact]
    public void An_online_match_is_started_and_settled_with_the_server_key()
    {
        // Alice's id has to be read before Bob signs in, since UserId follows the latest sign-in.
        var alice = _fx.UserId;
        _fx.SignIn("bob");
        var bob = _fx.UserId;

        Assert.True(_fx.Await(Api.StartOnlineMatch(BackendClientFixture.Game, "Lobby 1", 10, [alice, bob], BackendClientFixture.ServerKey, false)));
        // Both player ids travel as one comma-joined string, in the order of the list passed in.
        Assert.Equal(1, _fx.LogCount($"\"player_IDs\":\"{alice},{bob}\""));
        Assert.Equal(1, _fx.LogCount("Отправляю запрос на старт онлайн забега!"));
        Assert.Equal(1, _fx.LogCount("Запрос на старт матча прошел: Success"));

        Assert.True(_fx.Await(Api.EndOnlineMatch(BackendClientFixture.Game, alice, BackendClientFixture.ServerKey, false)));
        Assert.Equal(1, _fx.LogCount("Запрос на финиш матча прошел: Success"));

        // A wrong server key and a settled match are failures, reported as false, never thrown.
        Assert.False(_fx.Await(Api.EndOnlineMatch(BackendClientFixture.Game, alice, "not-the-key", false)));
        Assert.False(_fx.Await(Api.EndOnlineMatch(BackendClientFixture.Game, alice, BackendClientFixture.ServerKey, false)));
        // Bob is signed in now and paid the stake of the match Alice won.
        Assert.Equal("90", _fx.Call(cb => Api.GetBalance(cb, false)));
        _fx.AssertEachRequestAnnounced(7);
        // The server key is passed to four calls above, and its text must not appear in any recent
        // log line.
        Assert.DoesNotContain(_fx.Host.Log.Recent, line => line.Message.Contains(BackendClientFixture.ServerKey, StringComparison.Ordinal));
    }

    [Fact]
    public void An_end_report_before_any_start_sends_an_empty_key()
    {
        // No start has run, so there is no race to settle; the online call turns that into false
        // and the single-race call into the Error word.
        Assert.False(_fx.Await(Api.EndOnlineMatch(BackendClientFixture.Game, _fx.UserId, BackendClientFixture.ServerKey, false)));
        Assert.Equal(LumoApiManager.Error, _fx.Call(cb => Api.EndLevelRequest(false, cb, false)));

        Assert.Equal(string.Empty, Api.raceCode);
        Assert.Equal(1, _fx.LogCount("Код ошибки: 400"));
    }
}
