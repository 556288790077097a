/*
 * Signs players in against a backend that each test starts for itself through StartAsync, and
 * checks identity, events, profiles and refusals. A host comes either from Installation, which
 * still has to be initialised, or from SignedIn, which is ready to use. InitializeAsync must have
 * succeeded before SignInAnonymouslyAsync can. Pending tasks go to Await when they should succeed
 * and to Failure when the test needs the exception; both take the host along with the task. The
 * last theory goes round the client and posts raw bodies to the sign-in endpoint.
 */
using System.Text.Json;
using ZekBall.Platform.Services;
using static ZekBall.Game.Tests.Services.ServicesFixture;

namespace ZekBall.Game.Tests.Services;

public sealed class SignInTests
{
    [Fact]
    public async Task One_installation_and_profile_is_one_player_across_restarts_and_each_other_profile_or_installation_is_another()
    {
        await using var services = await StartAsync();

        var first = services.SignedIn("phone-a");
        var id = first.Services.Authentication.PlayerId;
        // Exactly 22 ASCII letters or digits; a player id of another length or alphabet fails
        // here.
        Assert.Matches("^[A-Za-z0-9]{22}$", id);
        // The credential key is the prefix plus the profile name, so profiles on one installation
        // do not overwrite each other's entry.
        Assert.True(first.Credentials.Has(ServicesAuthentication.CredentialPrefix + ServicesAuthentication.DefaultProfile));

        // The same installation started again (new host on the same storage).
        Assert.Equal(id, services.SignedIn("phone-a").Services.Authentication.PlayerId);

        // This name has 24 characters and contains underscores, and must be accepted, unlike the
        // 31-character name refused further down.
        var otherProfile = services.SignedIn("phone-a", "Clone_AbCdEfGhIj_Profile").Services.Authentication.PlayerId;
        var otherPhone = services.SignedIn("phone-b").Services.Authentication.PlayerId;
        // All three pairs are compared, because two ids that both differ from the first could
        // still be equal to each other.
        Assert.NotEqual(id, otherProfile);
        Assert.NotEqual(id, otherPhone);
        Assert.NotEqual(otherProfile, otherPhone);
        // Signing in to the second profile again must find its stored identity; without this
        // check, a new player on every non-default sign-in would pass.
        Assert.Equal(otherProfile, services.SignedIn("phone-a", "Clone_AbCdEfGhIj_Profile").Services.Authentication.PlayerId);
    }

    [Fact]
    public async Task Signed_in_is_raised_on_the_main_thread_with_the_player_id_already_set()
    {
        await using var services = await StartAsync();
        var host = services.Installation("phone");
        Await(host, host.Services.InitializeAsync());
        Assert.Equal(ServicesState.Initialized, host.Services.State);
        var seen = new List<(string Id, int Thread)>();
        // The handler reads the id while the event is being raised. Reading it after the sign-in
        // would not show whether it was set in time.
        host.Services.Authentication.SignedIn += () => seen.Add((host.Services.Authentication.PlayerId, Environment.CurrentManagedThreadId));

        var signIn = host.Services.Authentication.SignInAnonymouslyAsync();
        // The call alone must not complete the sign-in; that happens while Await drives the task.
        Assert.False(host.Services.Authentication.IsSignedIn);
        Await(host, signIn);

        var (id, thread) = Assert.Single(seen);
        Assert.Equal(host.Services.Authentication.PlayerId, id);
        // Nothing is awaited after StartAsync, so this line runs on the same thread that called
        // Await. A C# await in between could resume on another thread and spoil the comparison.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(host.Services.Authentication.IsSignedIn);
    }

    /// <summary>
    /// The cases are an empty name, a space, a slash with a dot, letters outside ASCII, and a name
    /// of 31 characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("slash/dot.")]
    [InlineData("Ünïcode")]
    [InlineData("a_profile_name_of_31_characters")]
    public async Task A_bad_profile_name_is_refused(string profile)
    {
        await using var services = await StartAsync();
        var host = services.Installation("phone");

        // The name is checked in the call itself, so the host needs neither initialising nor a
        // sign-in here.
        var error = Assert.Throws<AuthenticationException>(() => host.Services.Authentication.SwitchProfile(profile));

        Assert.Equal(AuthenticationException.InvalidProfile, error.Kind);
        Assert.Equal(ServicesAuthentication.DefaultProfile, host.Services.Authentication.Profile);
    }

    [Fact]
    public async Task The_profile_cannot_change_while_signed_in_until_signed_out()
    {
        await using var services = await StartAsync();
        var host = services.SignedIn("phone");
        var auth = host.Services.Authentication;

        Assert.Equal(AuthenticationException.SignedIn, Assert.Throws<AuthenticationException>(() => auth.SwitchProfile("other")).Kind);

        // The order matters: SignOut has to come first, since the same SwitchProfile call was
        // refused just above.
        auth.SignOut();
        auth.SwitchProfile("other");
        Assert.False(auth.IsSignedIn);
        // A signed-out player id is an empty string, not null.
        Assert.Equal("", auth.PlayerId);
        Await(host, auth.SignInAnonymouslyAsync());
        Assert.Equal("other", auth.Profile);
    }

    [Fact]
    public async Task Signing_in_before_initialising_fails_and_raises_sign_in_failed()
    {
        await using var services = await StartAsync();
        var host = services.Installation("phone");
        var failures = new List<AuthenticationException>();
        host.Services.Authentication.SignInFailed += failures.Add;

        var error = Failure<AuthenticationException>(host, host.Services.Authentication.SignInAnonymouslyAsync());

        // The exception is an AuthenticationException, but its kind is the constant declared on
        // ServicesException, so callers compare against that one.
        Assert.Equal(ServicesException.NotInitialized, error.Kind);
        // The event and the task must deliver the same exception object, and the event must fire
        // only once.
        Assert.Same(error, Assert.Single(failures));
        Assert.False(host.Services.Authentication.IsSignedIn);
    }

    [Fact]
    public async Task Initialising_against_an_address_nobody_serves_fails_and_may_be_tried_again()
    {
        await using var services = await StartAsync();
        var host = services.Installation("phone");
        // A loopback port with no listener makes the connection fail without leaving the machine.
        host.Services.BaseAddress = "http://127.0.0.1:" + Backend.Loopback.FreePort();

        var error = Failure<ServicesException>(host, host.Services.InitializeAsync());
        Assert.Equal("initialization_failed", error.Kind);
        // The state has to fall back to Uninitialized, from which the second attempt below starts.
        Assert.Equal(ServicesState.Uninitialized, host.Services.State);

        host.Services.BaseAddress = services.Backend.BaseAddress.ToString();
        Await(host, host.Services.InitializeAsync());
        Assert.Equal(ServicesState.Initialized, host.Services.State);
        // Once initialised, another call returns a task that is already complete, so no Await is
        // needed.
        Assert.True(host.Services.InitializeAsync().IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_sign_in_the_service_refuses_raises_sign_in_failed_with_the_kind_and_retry_after()
    {
        // The limit is 2 sign-ins per minute and address. "one" and "two" use it up, so "three" is
        // refused although it is a different installation.
        await using var services = await StartAsync(options => options.SignInsPerMinutePerAddress = 2);
        services.SignedIn("one");
        services.SignedIn("two");
        var host = services.Installation("three");
        Await(host, host.Services.InitializeAsync());
        var failures = new List<AuthenticationException>();
        host.Services.Authentication.SignInFailed += failures.Add;

        var error = Failure<AuthenticationException>(host, host.Services.Authentication.SignInAnonymouslyAsync());

        Assert.Equal("rate_limited", error.Kind);
        Assert.Equal(429, error.Status);
        // The wait depends on how much of the minute has passed, so only the range 1 to 60 can be
        // checked.
        Assert.InRange(error.RetryAfterSeconds, 1, 60);
        Assert.Single(failures);
    }

    /// <summary>
    /// The long number has 35 digits, so its type is at fault and not its length; the spaced text
    /// has 43 characters, so its spaces are.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"secret\": 12345678901234567890123456789012345}")]
    [InlineData("{\"secret\": \"short\"}")]
    [InlineData("{\"secret\": \"has spaces has spaces has spaces has spaces\"}")]
    public async Task A_malformed_sign_in_is_a_400_of_kind_validation(string body)
    {
        await using var services = await StartAsync();

        var (status, text, _) = await services.RawAsync(HttpMethod.Post, "/services/auth/anonymous", body: body);

        Assert.Equal(400, status);
        using var problem = JsonDocument.Parse(text);
        Assert.Equal("validation", problem.RootElement.GetProperty("kind").GetString());
    }
}
