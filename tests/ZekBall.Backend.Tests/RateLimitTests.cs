using System.Net;

namespace ZekBall.Backend.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Attempts_past_the_per_user_name_limit_are_429_with_retry_after_even_with_the_right_password()
    {
        await using var backend = await TestBackend.StartAsync(options =>
        {
            options.SignIn.PerUserNameLimit = 3;
            options.SignIn.PerAddressLimit = 100;
        });

        for (var i = 0; i < 3; i++)
        {
            using var wrong = await backend.SignInRawAsync("alice", "guess" + i);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }

        using var limited = await backend.SignInRawAsync("Alice", TestBackend.AlicePassword);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.NotNull(limited.Headers.RetryAfter);
        Assert.True(limited.Headers.RetryAfter!.Delta > TimeSpan.Zero);

        // Another account is not held up by alice's window.
        await backend.SignInAsync("bob");
    }

    [Fact]
    public async Task Attempts_past_the_per_address_limit_are_429_whatever_the_user_name()
    {
        await using var backend = await TestBackend.StartAsync(options =>
        {
            options.SignIn.PerUserNameLimit = 100;
            options.SignIn.PerAddressLimit = 4;
        });

        for (var i = 0; i < 4; i++)
        {
            using var reply = await backend.SignInRawAsync("user" + i, "x");
            Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
        }

        using var limited = await backend.SignInRawAsync("bob", TestBackend.BobPassword);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.NotNull(limited.Headers.RetryAfter);
    }
}
