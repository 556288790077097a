/*
 * Runs the manager's level and tournament queries against a live backend that is seeded by the
 * fixture. Before each test case a new fixture starts and signs in as alice, and it is disposed
 * afterwards, so balances, forced statuses and logs do not carry over. The fixture ticks the host
 * until a query's task or callback delivers, since replies need the host to run. That sign-in is
 * itself a request, so the announced totals are one higher than the number of queries in the test.
 */
using ZekBall.Game.Backend;

namespace ZekBall.Game.Tests.Backend;

/// <summary>Level access and tournament queries against the real backend.</summary>
public sealed class LevelQueryTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private BackendClientFixture _fx = null!;

    public async Task InitializeAsync()
    {
        _fx = await BackendClientFixture.StartAsync();
        Assert.Equal(LumoApiManager.Success, _fx.SignIn("alice"));
    }

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    private LumoApiManager Api => _fx.Api;

    [Fact]
    public void Integer_queries_read_bare_and_quoted_replies()
    {
        // The backend answers the plan limit bare ("10") and the last level quoted ("0").
        Assert.Equal(10, _fx.Await(Api.GetAvaliableLevels(1, false)));
        // The argument is the plan id: the seed gives plan 1 a limit of 10 and plan 2 a limit of
        // 30.
        Assert.Equal(30, _fx.Await(Api.GetAvaliableLevels(2, false)));
        Assert.Equal(0, _fx.Await(Api.GetLastPaidLevel(BackendClientFixture.Game, false)));
        Assert.Equal(0, _fx.Await(Api.GetLastTournamentLevel(BackendClientFixture.Game, "cup", false)));

        Assert.Equal(1, _fx.LogCount("ReceivedText: 30"));
        Assert.Equal(1, _fx.LogCount("Получил ответ от сервера: \"0\""));
        Assert.Equal(1, _fx.LogCount("Получил ответ от сервера при запросе последнего уровня в турнире: \"0\""));
        // One sign-in plus four queries.
        _fx.AssertEachRequestAnnounced(5);
    }

    [Fact]
    public void A_failed_integer_query_gives_minus_one_after_its_end_was_announced()
    {
        // Plan 9 is not among the seeded plans, so the backend has no limit to give.
        var query = Api.GetAvaliableLevels(9, false);
        bool? completedAtEnd = null;
        // The sign-in has already ended, so the first end seen here belongs to this query; ??=
        // keeps that first value when the later query ends. If the event never came, the value
        // would stay null and Assert.False would fail on it as well.
        Api.EndRequest += () => completedAtEnd ??= query.IsCompleted;

        Assert.Equal(-1, _fx.Await(query));
        Assert.False(completedAtEnd);
        Assert.Equal(-1, _fx.Await(Api.GetLastTournamentLevel(BackendClientFixture.Game, "no-such-cup", false)));
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при получении доступных уровней: "));
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при запросе последнего уровня в турнире: "));
        _fx.AssertEachRequestAnnounced(3);
    }

    [Theory]
    [InlineData("available")]
    [InlineData("last")]
    [InlineData("tournament")]
    public void A_success_reply_that_is_no_integer_is_a_failure_with_one_line(string query)
    {
        // The path must equal the one the query requests, including the signed-in user's id, or
        // the forced status would not apply to it.
        var (path, failure) = query switch
        {
            "available" => ("/api/user/getAvaliableLevels/1", "Произошла ошибка при получении доступных уровней: "),
            "last" => ($"/api/user/singleMatch/getLastLevel/ZEK_BALL/{_fx.UserId}", "Произошла ошибка при тесте последнего уровня: "),
            _ => ($"/api/user/singleMatch/getLastLevel/cup/ZEK_BALL/{_fx.UserId}", "Произошла ошибка при запросе последнего уровня в турнире: "),
        };
        // A forced 200 answers with a JSON problem object instead of a number.
        _fx.Backend.ForceStatus(path, 200);
        // Remembers how many lines exist already, so those written by the sign-in are skipped
        // below.
        var before = _fx.Host.Log.Recent.Count;

        var level = query switch
        {
            "available" => _fx.Await(Api.GetAvaliableLevels(1, false)),
            "last" => _fx.Await(Api.GetLastPaidLevel(BackendClientFixture.Game, false)),
            _ => _fx.Await(Api.GetLastTournamentLevel(BackendClientFixture.Game, "cup", false)),
        };

        Assert.Equal(-1, level);
        var lines = _fx.Host.Log.Recent.Skip(before).Select(l => l.Message).ToList();
        // Lines announcing a created request are set aside; exactly one other line may remain, and
        // it must carry the full failure text.
        Assert.Equal(failure + "the reply is not an integer", Assert.Single(lines, l => !l.StartsWith("Создал запрос", StringComparison.Ordinal)));
        _fx.AssertEachRequestAnnounced(2);
    }

    [Fact]
    public void A_tournament_map_becomes_its_level_numbers()
    {
        // The numbers come back in the seeded order, unsorted. An unknown key gives null rather
        // than an empty list.
        Assert.Equal([3, 1, 7], _fx.Await(Api.GetTournamentMap("cup", false)));
        Assert.Null(_fx.Await(Api.GetTournamentMap("no-such-cup", false)));

        Assert.Equal(1, _fx.LogCount("Получил ответ от сервера при запросе карты турнира: "));
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при запросе карты для турнира: "));
        _fx.AssertEachRequestAnnounced(3);
    }

    /// <summary>
    /// Null is what a failed map query gives, so it tells a rejected key apart from a successful
    /// reply that was read as an empty map.
    /// </summary>
    [Fact]
    public void A_tournament_key_stays_one_path_segment()
    {
        // Put into the path as it is, this key would reach the tournament list, whose reply reads as an empty map.
        Assert.Null(_fx.Await(Api.GetTournamentMap("ZEK_BALL/all?", false)));
    }

    [Fact]
    public void Tournaments_come_after_success_in_the_reply_order()
    {
        var seen = new List<string>();
        Tournament[]? tournaments = null;

        // Both callbacks append to the same list, which records their relative order.
        _fx.Caller.StartRoutine(Api.GetTournaments(BackendClientFixture.Game, word => seen.Add(word), list =>
        {
            seen.Add("tournaments");
            tournaments = list;
        }, false));
        // Waits for the list rather than the word, because the list is delivered last.
        Assert.True(_fx.RunUntil(() => tournaments != null));

        Assert.Equal([LumoApiManager.Success, "tournaments"], seen);
        var list = tournaments!;
        // Solo is listed although alice is not one of its players, so the list is not narrowed to
        // the signed-in user.
        Assert.Equal(["Cup", "Solo"], list.Select(t => t.name));
        Assert.Equal(["cup", "solo"], list.Select(t => t.tournament_key));
        // The players arrive as comma-separated text and are also available as a parsed list; both
        // must show the two seeded players.
        Assert.Equal(2, list[0].players.Split(',').Length);
        Assert.Equal(2, list[0].playersList.Count);
        Assert.Equal(1, _fx.LogCount("Количество турниров = 2"));
        Assert.Equal(1, _fx.LogCount("Запрос на турниры прошел успешно"));
        _fx.AssertEachRequestAnnounced(2);
    }

    [Fact]
    public void A_failed_tournament_list_calls_back_error_only_and_either_callback_may_be_absent()
    {
        _fx.Backend.ForceStatus("/api/tournaments/ZEK_BALL/all", 500);
        var words = new List<string>();
        var listed = false;

        _fx.Caller.StartRoutine(Api.GetTournaments(BackendClientFixture.Game, words.Add, _ => listed = true, false));
        Assert.True(_fx.RunUntil(() => words.Count > 0));
        _fx.Caller.StartRoutine(Api.GetTournaments(BackendClientFixture.Game, null, null, false));
        // Without callbacks the end event is the only sign of completion: one from the sign-in and
        // one from each of the two list requests makes three.
        Assert.True(_fx.RunUntil(() => _fx.Ends == 3));

        Assert.Equal([LumoApiManager.Error], words);
        Assert.False(listed);
        Assert.Equal(2, _fx.LogCount("Произошла ошибка при запросе турниров: "));
        _fx.AssertEachRequestAnnounced(3);
    }
}
