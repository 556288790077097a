/*
 * Covers the test hooks that make the backend answer a chosen path with a chosen status. They can
 * be set through the /test/forcedStatus form or directly on the embedded host, and both ways are
 * refused unless the backend was started with testHooks. The tests also check that a forced reply
 * leaves the balance alone and that normal service returns once the status is lifted.
 */
using System.Net;

namespace ZekBall.Backend.Tests;

public sealed class TestHookTests
{
    [Fact]
    public async Task Forcing_statuses_is_off_unless_enabled()
    {
        await using var backend = await TestBackend.StartAsync();
        using var form = new FormUrlEncodedContent([new("path", "/api/user/inGamePurchases"), new("status", "500")]);

        using var reply = await backend.Http.PostAsync("/test/forcedStatus", form);

        // With hooks off, the address answers like one that doesn't exist.
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Throws<InvalidOperationException>(() => backend.Backend.ForceStatus("/api/user/inGamePurchases", 500));
        var alice = await backend.SignInAsync();
        // An ordinary purchase still succeeds, so neither refused attempt left a forced status
        // behind.
        using var bought = await alice.BuyAsync(1);
        Assert.Equal(HttpStatusCode.OK, bought.StatusCode);
    }

    [Theory]
    [InlineData("/api/user/inGamePurchases", 499)]
    [InlineData("/api/user/inGamePurchases", 500)]
    [InlineData("/api/user/inGameSell", 499)]
    public async Task A_forced_status_answers_without_touching_the_balance(string path, int status)
    {
        await using var backend = await TestBackend.StartAsync(testHooks: true);
        var alice = await backend.SignInAsync();
        // The same body is sent both while the status is forced and after it is cleared, so the
        // forced status is the only difference between the two replies.
        var body = TestBackend.Body(("user_id", alice.Id), ("game", "ZEK_BALL"), ("cost", 1), ("product", "Balls purchase"));

        using (var form = new FormUrlEncodedContent([new("path", path), new("status", status.ToString(System.Globalization.CultureInfo.InvariantCulture))]))
        using (var set = await backend.Http.PostAsync("/test/forcedStatus", form))
        {
            Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        }

        using (var forced = await alice.PostAsync(path, body))
        {
            // The comparison is on the number because 499 has no name in HttpStatusCode.
            Assert.Equal(status, (int)forced.StatusCode);
        }

        // Still the seeded 50, so the forced reply was given before the purchase or sale took
        // effect.
        Assert.Equal(50, await alice.BalanceAsync());

        backend.Backend.ClearForcedStatuses();
        using var normal = await alice.PostAsync(path, body);
        Assert.Equal(HttpStatusCode.OK, normal.StatusCode);
    }

    [Fact]
    public async Task The_embedded_host_forces_and_lifts_a_status_in_process()
    {
        await using var backend = await TestBackend.StartAsync(testHooks: true);
        var alice = await backend.SignInAsync();

        backend.Backend.ForceStatus("/api/user/inGamePurchases", 500);
        using (var forced = await alice.BuyAsync(1))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, forced.StatusCode);
        }

        // Status 0 lifts the forcing for this one path, where ClearForcedStatuses takes no path.
        backend.Backend.ForceStatus("/api/user/inGamePurchases", 0);
        using var normal = await alice.BuyAsync(1);
        Assert.Equal(HttpStatusCode.OK, normal.StatusCode);
        // 50 - 1 = 49: only the second purchase was charged, not the one answered with 500.
        Assert.Equal(49, await alice.BalanceAsync());
    }
}
