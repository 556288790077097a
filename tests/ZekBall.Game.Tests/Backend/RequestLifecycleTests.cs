/*
 * Follows a request's routine from start to end when its caller disappears, when several requests
 * overlap, when the completion throws and when the routine is never started. Setup signs Alice in,
 * and that request has already ended when a test begins, so Ends and the announced totals are one
 * higher than the requests the test itself makes. Callback requests run as routines on the
 * fixture's Caller and depend on its state, while the level query is not handed to the Caller.
 */
using ZekBall.Game.Backend;

namespace ZekBall.Game.Tests.Backend;

/// <summary>Who owns a request's routine, and that every request announces its end exactly once.</summary>
public sealed class RequestLifecycleTests : IAsyncLifetime
{
    private BackendClientFixture _fx = null!;

    public async Task InitializeAsync()
    {
        _fx = await BackendClientFixture.StartAsync();
        Assert.Equal(LumoApiManager.Success, _fx.SignIn("alice"));
    }

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_caller_gone_before_the_reply_gets_nothing_but_the_wait_still_ends(string how)
    {
        // Stays null unless the completion runs, so it serves as proof that a departed caller was
        // not called back.
        string? word = null;
        _fx.Caller.StartRoutine(_fx.Api.GetBalance(w => word = w, false));
        switch (how)
        {
            case "disable":
                _fx.Caller.Enabled = false;
                break;
            case "deactivate":
                _fx.Caller.GameObject.SetActive(false);
                break;
            // The "destroy" case lands here, and so would any other word added to the inline data.
            default:
                _fx.Host.DestroyImmediate(_fx.Caller.GameObject);
                break;
        }

        // The second end belongs to the balance request; it has to come although its caller is
        // gone, or anything waiting on it would hang.
        Assert.True(_fx.RunUntil(() => _fx.Ends == 2));
        // The extra frames give a late callback or a second end announcement time to appear before
        // the checks.
        _fx.Host.RunFrames(10);

        Assert.Null(word);
        Assert.Equal(0, _fx.LogCount("ReceivedText: "));
        _fx.AssertEachRequestAnnounced(2);
    }

    [Fact]
    public void Overlapping_requests_each_complete_and_end_once()
    {
        string? balance = null;
        string? sale = null;
        var levels = _fx.Api.GetAvaliableLevels(1, false);
        _fx.Caller.StartRoutine(_fx.Api.GetBalance(w => balance = w, false));
        _fx.Caller.StartRoutine(_fx.Api.SellRequest(BackendClientFixture.Game, 5, "Chest", w => sale = w, false));

        Assert.True(_fx.RunUntil(() => balance != null && sale != null && levels.IsCompleted));
        _fx.Host.RunFrames(5);

        Assert.Equal(LumoApiManager.Success, sale);
        // The sale adds 5 to a balance of 50, and the two requests race, so the read may see the
        // balance before or after it.
        Assert.Contains(balance, new[] { "50", "55" });
        Assert.Equal(10, _fx.Await(levels));
        // Four requests: the sign-in, the level query, the balance and the sale.
        _fx.AssertEachRequestAnnounced(4);
    }

    [Fact]
    public void A_completion_that_throws_is_logged_and_the_request_still_ends_once()
    {
        var called = false;
        _fx.Caller.StartRoutine(_fx.Api.GetBalance(_ =>
        {
            called = true;
            throw new InvalidOperationException("screen went away");
        }, false));

        // Waiting for both conditions matters: the completion has run and thrown, and the request
        // has still announced its end.
        Assert.True(_fx.RunUntil(() => called && _fx.Ends == 2));
        _fx.Host.RunFrames(5);

        Assert.Equal(1, _fx.LogCount("screen went away"));
        _fx.AssertEachRequestAnnounced(2);
    }

    [Fact]
    public void A_routine_never_started_sends_nothing()
    {
        // Building the routine does no work; nothing is sent until something runs it.
        _ = _fx.Api.GetBalance(_ => { }, false);
        _fx.Caller.Enabled = false;
        // A disabled caller does not run the routine handed to it, so the sale is not even
        // announced in the log.
        _fx.Caller.StartRoutine(_fx.Api.SellRequest(BackendClientFixture.Game, 5, "Chest", _ => { }, false));
        _fx.Host.RunFrames(5);

        // The one request counted is the sign-in from setup.
        _fx.AssertEachRequestAnnounced(1);
        Assert.Equal(0, _fx.LogCount("Отправляю запрос на продажу"));
    }
}
