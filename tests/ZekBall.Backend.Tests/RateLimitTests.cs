/*
 * Checks how the backend slows down password guessing at sign-in. Each test starts its own
 * TestBackend with limits small enough to reach, uses them up with failed sign-ins, then expects
 * 429 even where the password is right. Two separate counts are covered, one per user name and
 * address and one per address alone, so a test that aims at one sets the other high. FromAddress
 * supplies a second client address, which shows that a block stays with the address that earned
 * it.
 */
using System.Net;
using System.Net.Sockets;

namespace ZekBall.Backend.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Failures_past_the_per_name_and_address_limit_hold_up_that_name_from_that_address_only()
    {
        await using var backend = await TestBackend.StartAsync(options =>
        {
            // Three failures fill the count for one name, while 100 per address stays far out of
            // reach, so a 429 here can only come from the name and address limit.
            options.SignIn.PerUserNameAndAddressLimit = 3;
            options.SignIn.PerAddressLimit = 100;
        });

        for (var i = 0; i < 3; i++)
        {
            using var wrong = await backend.SignInRawAsync("alice", "guess" + i);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }

        // The password is right and the name has another letter case. A 429 shows that the limit
        // is applied before a good password can help, and that "Alice" and "alice" share one
        // count.
        using var limited = await backend.SignInRawAsync("Alice", TestBackend.AlicePassword);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);

        // Another account from the same address, and the same account from another address, go on.
        await backend.SignInAsync("bob");
        // This client connects from another source address, so the three failures counted for the
        // first one don't apply to it.
        using var elsewhere = FromAddress(backend, "127.0.0.2");
        using var owner = await SignInAsync(elsewhere, "alice", TestBackend.AlicePassword);
        Assert.Equal(HttpStatusCode.OK, owner.StatusCode);
    }

    [Fact]
    public async Task Successful_sign_ins_are_not_counted()
    {
        await using var backend = await TestBackend.StartAsync(options =>
        {
            options.SignIn.PerUserNameAndAddressLimit = 2;
            options.SignIn.PerAddressLimit = 3;
        });

        // Six sign-ins exceed both limits, 2 and 3. If successes counted, SignInAsync would meet a
        // 429 inside this loop and fail its own status check.
        for (var i = 0; i < 6; i++)
        {
            await backend.SignInAsync("alice");
        }

        // The failures allowed are all still there.
        using (var first = await backend.SignInRawAsync("alice", "wrong"))
        using (var second = await backend.SignInRawAsync("alice", "wrong"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, first.StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, second.StatusCode);
        }

        // The two wrong passwords above used up the limit of 2, so the third is refused with 429
        // instead of 401.
        using var third = await backend.SignInRawAsync("alice", "wrong");
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
    }

    [Fact]
    public async Task Failures_past_the_per_address_limit_hold_up_every_name_from_that_address_only()
    {
        await using var backend = await TestBackend.StartAsync(options =>
        {
            // The per-name limit is out of reach here. Each name below fails only once, so only
            // the shared address count can reach its limit of 4.
            options.SignIn.PerUserNameAndAddressLimit = 100;
            options.SignIn.PerAddressLimit = 4;
        });

        for (var i = 0; i < 4; i++)
        {
            using var reply = await backend.SignInRawAsync("user" + i, "x");
            Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
        }

        // Bob has not failed before and his password is right, yet he is held up because user0 to
        // user3 used the four failures allowed to this address.
        using var limited = await backend.SignInRawAsync("bob", TestBackend.BobPassword);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.NotNull(limited.Headers.RetryAfter);

        using var elsewhere = FromAddress(backend, "127.0.0.3");
        using var bob = await SignInAsync(elsewhere, "bob", TestBackend.BobPassword);
        Assert.Equal(HttpStatusCode.OK, bob.StatusCode);
    }

    [Fact]
    public async Task Retry_after_is_the_time_left_in_the_window()
    {
        await using var backend = await TestBackend.StartAsync(options =>
        {
            // One failure is enough to start the hold-up, so the window begins at the single wrong
            // sign-in below.
            options.SignIn.PerUserNameAndAddressLimit = 1;
            options.SignIn.WindowSeconds = 30;
        });

        using (var wrong = await backend.SignInRawAsync("alice", "wrong"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }

        // The wait must be long enough to show in a header that counts whole seconds, and far
        // shorter than the 30 second window.
        await Task.Delay(TimeSpan.FromSeconds(2.2));
        using var limited = await backend.SignInRawAsync("alice", TestBackend.AlicePassword);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        var left = limited.Headers.RetryAfter?.Delta;
        Assert.NotNull(left);
        // At least 2.2 of the 30 seconds have gone, which leaves at most 27.8, or 28 when rounded
        // up. A reply that named the whole window, 30, would fail.
        Assert.InRange(left.Value.TotalSeconds, 1, 28);
    }

    [Fact]
    public async Task Parallel_guesses_cannot_slip_past_the_limit()
    {
        await using var backend = await TestBackend.StartAsync(options =>
        {
            options.SignIn.PerUserNameAndAddressLimit = 5;
            options.SignIn.PerAddressLimit = 100;
        });

        // Select is lazy, so no request starts here. Task.WhenAll enumerates the sequence and
        // starts all 40 without waiting for earlier replies, which makes them compete for the same
        // count.
        var guesses = Enumerable.Range(0, 40).Select(async i =>
        {
            using var reply = await backend.SignInRawAsync("alice", "guess" + i);
            return reply.StatusCode;
        });
        var statuses = await Task.WhenAll(guesses);

        // Exactly 5 guesses may be judged on their password. If the check and the count were
        // separate steps, overlapping requests could all see room left and more than 5 would get
        // 401.
        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.Unauthorized));
        // 5 and 35 add up to the 40 requests sent, so no guess ended with another status.
        Assert.Equal(35, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
    }

    /// <summary>A client whose connections come from another loopback address (all of 127/8 is this machine).</summary>
    private static HttpClient FromAddress(TestBackend backend, string address)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Binding before connecting fixes the source address the backend sees. Port 0
                    // lets the system pick a free port, so several connections can come from one
                    // address.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    // The stream owns the socket from here on, so closing the connection also
                    // closes the socket.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // When binding or connecting fails, no stream has taken the socket over, so it
                    // must be released here before the error goes on to the HTTP client.
                    socket.Dispose();
                    throw;
                }
            },
        };
        // HttpClient disposes the handler it is given, so callers only need to dispose the client.
        return new HttpClient(handler) { BaseAddress = backend.Backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    private static Task<HttpResponseMessage> SignInAsync(HttpClient http, string userName, string password) =>
        http.PostAsync("/api/auth/signin", new FormUrlEncodedContent([new("username", userName), new("password", password)]));
}
