/*
 * Shortens the token lifetimes to seconds and waits past them in real time, to check that expired
 * tokens get 401. An expired access token must not take its refresh token with it.
 */
using System.Net;

namespace ZekBall.Backend.Tests;

public sealed class TokenLifetimeTests
{
    [Fact]
    public async Task An_expired_access_token_is_401_and_refresh_still_works()
    {
        // Long enough for the first call to reach the service with the fresh token on a busy machine.
        const double lifetimeSeconds = 4;
        // The option is in minutes, so 4 seconds become 4 / 60, about 0.067.
        await using var backend = await TestBackend.StartAsync(options => options.AccessTokenMinutes = lifetimeSeconds / 60);
        var alice = await backend.SignInAsync();
        Assert.Equal(50, await alice.BalanceAsync());

        // The extra 0.3 seconds put the next call clearly past the expiry.
        await Task.Delay(TimeSpan.FromSeconds(lifetimeSeconds + 0.3));

        using var expired = await alice.GetAsync($"/api/GS/user/getBalance/{alice.IdText}");
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
        using var refreshed = await backend.RefreshRawAsync(alice.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
    }

    [Fact]
    public async Task An_expired_refresh_token_is_401()
    {
        // A day has 86400 seconds, so this is a lifetime of one second, and the 1.3 second wait
        // below outlasts it.
        await using var backend = await TestBackend.StartAsync(options => options.RefreshTokenDays = 1.0 / 86400);
        var alice = await backend.SignInAsync();

        await Task.Delay(TimeSpan.FromSeconds(1.3));

        using var reply = await backend.RefreshRawAsync(alice.RefreshToken);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
    }
}
