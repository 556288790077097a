/*
 * Runs LumoApiManager's account requests against a backend started for each test, and checks the
 * result word, what was stored and what was logged. Calls go through the fixture, which starts the
 * request and runs the host until the answer arrives. The name and user id live in the settings,
 * the tokens in the credential storage, and a failed request must leave all of them as they were.
 * Most tests end by checking that the number of announced requests equals the number they made.
 */
using ZekBall.Game.Backend;

namespace ZekBall.Game.Tests.Backend;

/// <summary>Version check, sign-in, token refresh and user info against the real backend.</summary>
public sealed class AccountRequestTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits InitializeAsync before
    /// the test body, so no test sees null here or another test's stored state.
    /// </summary>
    private BackendClientFixture _fx = null!;

    public async Task InitializeAsync() => _fx = await BackendClientFixture.StartAsync();

    public async Task DisposeAsync() => await _fx.DisposeAsync();

    private string StoredName => _fx.Host.Settings.GetString("UserName");

    /// <summary>
    /// Read from storage at each use, as are the name and the refresh token, so a test must copy a
    /// value to a local before a request that may replace it.
    /// </summary>
    private string AccessToken => _fx.Host.Credentials.Get("AccessToken");

    private string RefreshToken => _fx.Host.Credentials.Get("RefreshToken");

    [Fact]
    public void Version_reply_is_handed_over_exactly_as_received()
    {
        var version = _fx.Promise(p => _fx.Api.GetActualGameVersion(BackendClientFixture.Game, p, false));

        Assert.Equal(BackendClientFixture.Version, version);
        Assert.Equal(1, _fx.LogCount("Делаю запрос на актуальную версию игры"));
        _fx.AssertEachRequestAnnounced(1);
    }

    [Fact]
    public void Test_mode_sends_that_one_request_to_the_development_address()
    {
        Assert.Equal(LumoApiManager.Error, _fx.Promise(p => _fx.Api.GetActualGameVersion(BackendClientFixture.Game, p, true)));
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при получении версии: "));

        // The same request without test mode succeeds straight after, which shows that the flag
        // held for one call only.
        Assert.Equal(BackendClientFixture.Version, _fx.Promise(p => _fx.Api.GetActualGameVersion(BackendClientFixture.Game, p, false)));
        _fx.AssertEachRequestAnnounced(2);
    }

    [Fact]
    public void Sign_in_stores_name_tokens_and_id_and_a_second_sign_in_replaces_them_all()
    {
        Assert.Equal(LumoApiManager.Success, _fx.SignIn("alice"));
        var aliceId = _fx.UserId;
        var aliceToken = AccessToken;
        Assert.Equal("alice", StoredName);
        Assert.True(aliceId > 0);
        Assert.NotEmpty(aliceToken);
        Assert.NotEmpty(RefreshToken);
        // Tokens belong in the credential storage, never in the plain settings file.
        Assert.False(_fx.Host.Settings.HasKey("AccessToken"));
        Assert.False(_fx.Host.Settings.HasKey("RefreshToken"));
        // Searches the raw file as well, since a token saved under another key would pass the two
        // key checks.
        Assert.DoesNotContain(aliceToken, File.ReadAllText(_fx.Host.Settings.FilePath), StringComparison.Ordinal);

        Assert.Equal(LumoApiManager.Success, _fx.SignIn("bob"));

        Assert.Equal("bob", StoredName);
        Assert.NotEqual(aliceId, _fx.UserId);
        Assert.NotEqual(aliceToken, AccessToken);
        _fx.AssertEachRequestAnnounced(2);
        // The last two arguments are read here, after the second sign-in, so they are Bob's
        // tokens; Alice's access token comes from the local.
        AssertNoSecretLogged(aliceToken, BackendClientFixture.AlicePassword, BackendClientFixture.BobPassword, AccessToken, RefreshToken);
    }

    [Fact]
    public void A_sign_in_whose_token_pair_cannot_be_stored_whole_keeps_the_old_access_token()
    {
        Assert.Equal(LumoApiManager.Success, _fx.SignIn("alice"));
        var aliceToken = AccessToken;

        // Nothing can be written where the refresh token goes, so only the access token could change.
        var refreshEntry = Path.Combine(_fx.Host.Credentials.Folder, "RefreshToken.cred");
        File.Delete(refreshEntry);
        // A directory under the entry's own name blocks a file from being written there.
        Directory.CreateDirectory(refreshEntry);

        Assert.Equal(LumoApiManager.Error, _fx.SignIn("bob"));

        Assert.Equal(aliceToken, AccessToken);
        Assert.Equal("alice", StoredName);
        // GetFiles doesn't list the planted directory, so the one match is the access token's
        // file. The trailing star would also catch a half-written file left behind with a longer
        // extension.
        Assert.Single(Directory.GetFiles(_fx.Host.Credentials.Folder, "*.cred*"));
        _fx.AssertEachRequestAnnounced(2);
    }

    [Fact]
    public void A_refused_sign_in_is_unauthorized_and_stores_nothing()
    {
        var word = _fx.Promise(p => _fx.Api.LoginRequest("alice", "wrong-password", p, false));

        Assert.Equal(LumoApiManager.Unauthorized, word);
        // Checks for missing keys rather than empty values, because a refused sign-in on a fresh
        // host must not create the entries at all.
        Assert.False(_fx.Host.Settings.HasKey("UserName"));
        Assert.False(_fx.Host.Settings.HasKey("UserLumoId"));
        Assert.False(_fx.Host.Credentials.Has("AccessToken"));
        Assert.False(_fx.Host.Credentials.Has("RefreshToken"));
        Assert.Equal(1, _fx.LogCount("Ошибка в данных при авторизации: "));
        _fx.AssertEachRequestAnnounced(1);
        AssertNoSecretLogged("wrong-password");
    }

    [Theory]
    [InlineData(500)]
    [InlineData(403)]
    public void Any_other_sign_in_failure_is_an_error(int status)
    {
        // Forces the status whatever the credentials, so the valid ones sent here still fail.
        // Unlike a wrong password, 403 gives Error and not Unauthorized.
        _fx.Backend.ForceStatus("/api/auth/signin", status);

        Assert.Equal(LumoApiManager.Error, _fx.SignIn("alice"));
        Assert.False(_fx.Host.Credentials.Has("AccessToken"));
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при авторизации: "));
        _fx.AssertEachRequestAnnounced(1);
    }

    [Fact]
    public void Refresh_replaces_only_the_tokens_and_a_refused_refresh_keeps_them()
    {
        Assert.Equal(LumoApiManager.Success, _fx.SignIn("alice"));
        var id = _fx.UserId;
        // Differs from the name used to sign in, so a refresh that rewrote the name would show.
        _fx.Host.Settings.SetString("UserName", "kept name");
        var (access, refresh) = (AccessToken, RefreshToken);

        Assert.Equal(LumoApiManager.Success, _fx.Call(cb => _fx.Api.RefreshToken(refresh, cb, false)));

        Assert.NotEqual(access, AccessToken);
        Assert.NotEqual(refresh, RefreshToken);
        Assert.Equal("kept name", StoredName);
        Assert.Equal(id, _fx.UserId);
        Assert.Equal(1, _fx.LogCount("Отправляю запрос (refresh)"));
        Assert.Equal(1, _fx.LogCount("Отправил запрос (refresh)"));

        // The old refresh token was used up: the backend answers 401, which is "ERROR" here.
        var (newAccess, newRefresh) = (AccessToken, RefreshToken);
        // Sends the first refresh token again, not the one now stored.
        Assert.Equal(LumoApiManager.Error, _fx.Call(cb => _fx.Api.RefreshToken(refresh, cb, false)));

        Assert.Equal((newAccess, newRefresh), (AccessToken, RefreshToken));
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при повторной авторизации (по рефреш токену): "));
        // One sign-in and two refreshes; the refused one is announced too.
        _fx.AssertEachRequestAnnounced(3);
        AssertNoSecretLogged(access, refresh, newAccess, newRefresh);
    }

    [Fact]
    public void A_success_reply_without_tokens_keeps_the_stored_ones()
    {
        Assert.Equal(LumoApiManager.Success, _fx.SignIn("alice"));
        // Copies the values before the forced replies, so the later comparison is between old and
        // current contents.
        var stored = (AccessToken, RefreshToken, _fx.UserId);
        // A forced 200 answers with a JSON problem object: valid JSON, but no tokens in it.
        _fx.Backend.ForceStatus("/api/auth/signin", 200);
        _fx.Backend.ForceStatus("/api/auth/refreshtoken", 200);

        Assert.Equal(LumoApiManager.Error, _fx.SignIn("bob"));
        // The status alone doesn't make a success: without tokens in the reply, the refresh ends
        // in Error and writes nothing.
        Assert.Equal(LumoApiManager.Error, _fx.Call(cb => _fx.Api.RefreshToken(stored.RefreshToken, cb, false)));

        Assert.Equal(stored, (AccessToken, RefreshToken, _fx.UserId));
        Assert.Equal("alice", StoredName);
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при авторизации: the reply carries no tokens"));
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при повторной авторизации (по рефреш токену): the reply carries no tokens"));
        _fx.AssertEachRequestAnnounced(3);
    }

    [Fact]
    public void User_info_gives_the_record_and_its_text_but_logs_neither()
    {
        _fx.SignIn("bob");
        string? text = null;
        UserLumoData? record = null;

        // The callback gets the raw reply text and the parsed record together. A text that is no
        // longer null is what tells the wait below that it has run.
        _fx.Caller.StartRoutine(_fx.Api.GetUserInfo((t, r) => (text, record) = (t, r), false));
        Assert.True(_fx.RunUntil(() => text != null));

        Assert.NotNull(record);
        Assert.Equal("bob", record.username);
        Assert.Equal(_fx.UserId, record.id);
        Assert.Equal(100, record.balance);
        var plan = Assert.Single(record.subscriptions);
        Assert.Equal((2, "Silver"), (plan.id, plan.name));
        Assert.Equal(_fx.UserId, plan.users_subscriptions.userId);
        // The raw reply includes a password field, which is why the log is searched below for a
        // piece of that JSON.
        Assert.Contains("\"password\"", text, StringComparison.Ordinal);
        Assert.Equal(1, _fx.LogCount("Создал запрос для получения инфы о пользователе, отправляю его"));
        Assert.DoesNotContain(_fx.Host.Log.Recent, line => line.Message.Contains("\"username\"", StringComparison.Ordinal));
        // The sign-in and the user info request.
        _fx.AssertEachRequestAnnounced(2);
    }

    [Fact]
    public void User_info_without_a_valid_token_is_an_error_with_no_record()
    {
        var called = false;
        // Starts as a real object, so the null check below can pass only if the callback itself
        // handed over null.
        UserLumoData? record = new();
        string? text = null;

        _fx.Caller.StartRoutine(_fx.Api.GetUserInfo((t, r) => (called, text, record) = (true, t, r), false));
        Assert.True(_fx.RunUntil(() => called));

        Assert.Equal(LumoApiManager.Error, text);
        Assert.Null(record);
        Assert.Equal(1, _fx.LogCount("Произошла ошибка при получении инфы о пользователе: "));
        _fx.AssertEachRequestAnnounced(1);
    }

    /// <summary>
    /// Looks for each secret as an exact, case-sensitive part of each recent log message. Secrets
    /// must not be empty, because every message contains the empty string and the check would fail.
    /// </summary>
    private void AssertNoSecretLogged(params string[] secrets)
    {
        foreach (var line in _fx.Host.Log.Recent)
        {
            foreach (var secret in secrets)
            {
                Assert.DoesNotContain(secret, line.Message, StringComparison.Ordinal);
            }
        }
    }
}
