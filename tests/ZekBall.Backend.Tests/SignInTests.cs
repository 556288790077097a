/*
 * Exercises sign-in, user info, token refresh and the version check over HTTP, down to the exact
 * JSON the replies carry. xUnit creates a new instance of the class for each test case and awaits
 * InitializeAsync first, so each case has a backend and database of its own and may spend or
 * revoke tokens freely. Expected values such as the balance of 50 and the plan "Start" come from
 * TestBackend.Seed.
 */
using System.Net;
using System.Text.Json;

namespace ZekBall.Backend.Tests;

public sealed class SignInTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs, which is why the null here is never seen by
    /// a test.
    /// </summary>
    private TestBackend _backend = null!;

    /// <summary>
    /// The raised limit keeps failed sign-ins at 401, so rate limiting doesn't get mixed into these
    /// tests.
    /// </summary>
    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(options => options.SignIn.PerUserNameAndAddressLimit = 100);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Sign_in_gives_the_account_with_tokens_and_an_empty_password()
    {
        using var reply = await _backend.SignInRawAsync("alice", TestBackend.AlicePassword);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var root = json.RootElement;

        Assert.Equal("alice", root.GetProperty("username").GetString());
        Assert.Equal("", root.GetProperty("password").GetString());
        Assert.Equal(50, root.GetProperty("balance").GetInt64());
        Assert.False(string.IsNullOrEmpty(root.GetProperty("accessToken").GetString()));
        Assert.False(string.IsNullOrEmpty(root.GetProperty("refreshToken").GetString()));
        // Alice is seeded with plan 1, so the first subscription must be that plan.
        var plan = root.GetProperty("subscriptions")[0];
        Assert.Equal(1, plan.GetProperty("id").GetInt32());
        Assert.Equal("Start", plan.GetProperty("name").GetString());
        // Only the presence of the date is checked, not its value.
        Assert.True(plan.GetProperty("users_subscriptions").TryGetProperty("expiration_date", out _));
    }

    /// <summary>
    /// The cases are a wrong password, the right one in capitals, and an unknown name with a
    /// password that is valid for someone else. All give the same 401, so the status doesn't tell
    /// which part was wrong.
    /// </summary>
    [Theory]
    [InlineData("alice", "wrong")]
    [InlineData("alice", "ALICE-PA55-WORD")]
    [InlineData("nobody", TestBackend.AlicePassword)]
    public async Task Wrong_user_name_or_password_is_401(string userName, string password)
    {
        using var reply = await _backend.SignInRawAsync(userName, password);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
        Assert.DoesNotContain("accessToken", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task User_info_lists_the_keys_in_order_and_never_the_password()
    {
        var alice = await _backend.SignInAsync();
        using var reply = await alice.GetAsync($"/api/user/getInfoById/{alice.IdText}");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());

        // EnumerateObject yields keys in document order and the comparison below is ordered, so a
        // moved, added or missing key fails the test.
        var keys = json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["id", "username", "name", "email", "password", "wallet", "balance", "createdAt", "updatedAt", "subscriptions"], keys);
        Assert.Equal("", json.RootElement.GetProperty("password").GetString());
    }

    [Fact]
    public async Task Refresh_rotates_the_tokens_and_a_reused_refresh_token_revokes_what_came_from_it()
    {
        var alice = await _backend.SignInAsync();

        using var first = await _backend.RefreshRawAsync(alice.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        using var rotated = JsonDocument.Parse(await first.Content.ReadAsStringAsync());
        var newAccess = rotated.RootElement.GetProperty("accessToken").GetString()!;
        var newRefresh = rotated.RootElement.GetProperty("refreshToken").GetString()!;
        Assert.NotEqual(alice.RefreshToken, newRefresh);
        // The new access token must work now. Otherwise its 401 after the replay would say nothing
        // about revocation.
        Assert.Equal(HttpStatusCode.OK, (await _backend.SendAsync(HttpMethod.Get, $"/api/GS/user/getBalance/{alice.IdText}", newAccess)).StatusCode);

        // Someone replays the old refresh token: refused, and the pair issued from it stops working.
        using var replay = await _backend.RefreshRawAsync(alice.RefreshToken);
        Assert.Equal(HttpStatusCode.Unauthorized, replay.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _backend.SendAsync(HttpMethod.Get, $"/api/GS/user/getBalance/{alice.IdText}", newAccess)).StatusCode);
        // newRefresh has not been used before this call, so its refusal comes from the replay of
        // the token it was issued from.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _backend.RefreshRawAsync(newRefresh)).StatusCode);

        // Another sign-in is its own family and is not touched.
        var again = await _backend.SignInAsync();
        Assert.Equal(50, await again.BalanceAsync());
    }

    /// <summary>
    /// Null sends no token header at all, while the empty string sends the header with an empty
    /// value. Both must be refused like an unknown token.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task A_missing_or_unknown_access_token_is_401(string? token)
    {
        // Signing in provides a real account id, so the path is valid and only the token can cause
        // the 401.
        var alice = await _backend.SignInAsync();
        using var reply = await _backend.SendAsync(HttpMethod.Get, $"/api/GS/user/getBalance/{alice.IdText}", token);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
    }

    [Fact]
    public async Task An_unknown_refresh_token_is_401()
    {
        using var reply = await _backend.RefreshRawAsync("made-up");
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
    }

    [Fact]
    public async Task Version_check_answers_the_configured_version_as_text()
    {
        // The request carries no token, so a client can check its version before signing in.
        using var reply = await _backend.Http.GetAsync("/api/GS/game/checkVersion/ZEK_BALL");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // The body is the bare version, without the quotes a JSON string would have.
        Assert.Equal("1.2.3", await reply.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await _backend.Http.GetAsync("/api/GS/game/checkVersion/OTHER")).StatusCode);
    }
}
