/*
 * Takes a test host from the start-up scene through the sign-in form to the lobby scene and checks
 * what is left in settings, credentials and log. A test gets its own host from the shared backend,
 * plants settings or a token if it needs them, loads the preload scene and runs frames until a
 * condition holds, because answers arrive over several frames. OpenForm is the way in where the
 * form is expected to wait for input; where an error comes first, the test loads the scene itself.
 * Dump turns the recent log into the failure message.
 */
using ZekBall.Game.Menus;
using ZekBall.Game.Session;
using ZekBall.Platform.Input;

namespace ZekBall.Game.Tests.Menus;

/// <summary>From the start-up scene through the sign-in form to the menu scene, against the real backend.</summary>
public sealed class SignInTests : IClassFixture<MenuBackendFixture>
{
    /// <summary>
    /// xUnit builds the fixture once for the class and a new class instance for each test case, so
    /// the backend is shared and separation between tests comes from calling NewHost.
    /// </summary>
    private readonly MenuBackend _backend;

    public SignInTests(MenuBackendFixture fixture) => _backend = fixture.Backend;

    /// <summary>
    /// Absent parts count as zero, so 1.2 equals 1.2.0 but is below 1.2.0.1. Parts compare as
    /// numbers, which puts 1.9 below 1.10. Text after the digits is ignored (3-beta is 3), a part
    /// without digits is 0 (1.x equals 1.0), and so is an empty version. A part too long for a
    /// built-in integer must still count as large and not fail.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2.0", "1.2", 0)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2", "1.99.99", 1)]
    [InlineData("1.2.0.1", "1.2", 1)]
    [InlineData("0.1.0", "0.1.0", 0)]
    [InlineData("1.2.3-beta", "1.2.3", 0)]
    [InlineData("1.x", "1.0", 0)]
    [InlineData("1.x", "1.1", -1)]
    [InlineData("", "0", 0)]
    [InlineData("1.99999999999999999999999", "1.2", 1)]
    public void Versions_compare_part_by_part_as_numbers(string installed, string current, int expected) =>
        Assert.Equal(expected, SignInPanel.compareVersions(installed, current));

    [Fact]
    public void A_first_start_wipes_settings_and_tokens_then_the_form_waits()
    {
        var t = _backend.NewHost();
        // This test stores no GameVersion, which makes the start count as a first one. The setting
        // and the token planted here must both be gone afterwards.
        t.Host.Settings.SetInt(StoredSettingsConst.Sounds, 0);
        t.Host.Credentials.Set(StringHelper.RefreshToken, "left-from-an-old-version");

        var form = OpenForm(t);

        Assert.False(t.Host.Settings.HasKey(StoredSettingsConst.Sounds));
        // The version is stored even though the other settings are wiped; a later start compares
        // against it and, if it is the same, keeps everything.
        Assert.Equal(MenuBackend.Version, t.Host.Settings.GetString(StringHelper.GameVersion));
        Assert.False(t.Host.Credentials.Has(StringHelper.RefreshToken));
        Assert.True(t.Log.Contains("Запускаю как клиент"), Dump(t));
        Assert.True(t.Log.Contains("Отсутствует сохраненный рефреш токен"), Dump(t));
        Assert.False(Script.Shown(form.waitPanel));
        Assert.Equal(form.loginInputField, t.Host.Ui.Focused);
    }

    [Fact]
    public void The_same_version_wipes_nothing()
    {
        var t = _backend.NewHost();
        t.Host.Settings.SetString(StringHelper.GameVersion, MenuBackend.Version);
        t.Host.Settings.SetInt(StoredSettingsConst.Sounds, 0);

        OpenForm(t);

        // The fallback 1 differs from the stored 0, so a wiped key would read 1 and fail the test.
        Assert.Equal(0, t.Host.Settings.GetInt(StoredSettingsConst.Sounds, 1));
    }

    [Fact]
    public void The_form_signs_in_then_the_stored_refresh_token_signs_in_without_it()
    {
        var t = _backend.NewHost();
        var form = OpenForm(t);
        var script = Script.On(t.Host);

        script.FillForm(form, "ann", "ann-Pa55");

        Assert.True(MenuBackend.RunUntil(t.Host, () => t.Host.Scenes.ActiveScene.Name == StringHelper.LobbySceneName), Dump(t));
        Assert.Equal("ann", t.Host.Settings.GetString(StringHelper.UserName));
        Assert.Equal(3, t.Host.Settings.GetInt(StringHelper.SubscriptionID));
        Assert.True(t.Host.Credentials.Has(StringHelper.RefreshToken));
        // The password may reach neither the log nor the settings file on disk, which is read back
        // as raw text to cover every key.
        Assert.False(t.Log.Contains("ann-Pa55"), Dump(t));
        Assert.DoesNotContain("ann-Pa55", File.ReadAllText(t.Host.Settings.FilePath));

        // A later start signs in with the stored token: the form never waits.
        var noToken = t.Log.Count("Отсутствует сохраненный рефреш токен");
        // The same host is used again, so the refresh token stored by the first sign-in is still
        // there for this start.
        t.Host.Scenes.LoadScene(StringHelper.PreloadSceneName);
        Assert.True(MenuBackend.RunUntil(t.Host, () => t.Host.Scenes.ActiveScene.Name == StringHelper.LobbySceneName), Dump(t));
        Assert.True(t.Log.Contains("Отправил запрос (refresh)"), Dump(t));
        // The first start already logged this line, so the check is for an unchanged count and not
        // for absence.
        Assert.Equal(noToken, t.Log.Count("Отсутствует сохраненный рефреш токен"));
    }

    [Fact]
    public void Enter_on_the_user_name_moves_to_the_password_and_tab_back()
    {
        var t = _backend.NewHost();
        var form = OpenForm(t);
        var script = Script.On(t.Host);

        // The login field has the focus as soon as the form waits, so the text lands there without
        // selecting it first.
        script.Type("bob");
        script.Press(Key.Enter);
        Assert.Equal(form.passwordInputField, t.Host.Ui.Focused);
        script.Press(Key.Tab);
        Assert.Equal(form.loginInputField, t.Host.Ui.Focused);
        Assert.Equal("bob", form.loginInputField!.Text);
        Assert.True(form.passwordInputField!.IsPassword);
    }

    [Fact]
    public void A_wrong_password_shows_the_closable_error_and_the_form_works_after_closing_it()
    {
        var t = _backend.NewHost();
        var form = OpenForm(t);
        var script = Script.On(t.Host);

        script.FillForm(form, "ann", "not-her-password");
        Assert.True(MenuBackend.RunUntil(t.Host, () => Script.Shown(form.errorPanel)), Dump(t));
        Assert.Equal(SignInPanel.NoSuchAccount, form.errorPanel!.errorText!.Text);
        Assert.True(form.errorPanel.backBtn!.ActiveSelf);
        Assert.False(Script.Shown(form.waitPanel));

        // Escape closes this panel because its back button is active; the frames that follow give
        // it time to disappear.
        script.Press(Key.Escape);
        t.Host.RunFrames(20);
        Assert.False(Script.Shown(form.errorPanel));
        // Empties the login field so that the second FillForm starts from blank text and not from
        // the name of the refused attempt.
        form.loginInputField!.Text = string.Empty;
        script.FillForm(form, "ann", "ann-Pa55");
        Assert.True(MenuBackend.RunUntil(t.Host, () => t.Host.Scenes.ActiveScene.Name == StringHelper.LobbySceneName), Dump(t));
    }

    [Fact]
    public void A_refused_refresh_token_asks_to_log_in_again()
    {
        var t = _backend.NewHost();
        // With the stored version equal to the installed one, the start-up wipes nothing, so the
        // bad token survives long enough to be sent and refused.
        t.Host.Settings.SetString(StringHelper.GameVersion, MenuBackend.Version);
        t.Host.Credentials.Set(StringHelper.RefreshToken, "not-a-token-the-backend-gave");
        // OpenForm does not fit here: it runs until the form takes input, while this start is
        // expected to end in the error panel.
        t.Host.Scenes.LoadScene(PreloadLayoutName);
        var form = t.Host.Scenes.FindObjectOfType<SignInPanel>(includeInactive: true)!;

        Assert.True(MenuBackend.RunUntil(t.Host, () => Script.Shown(form.errorPanel)), Dump(t));
        Assert.Equal(SignInPanel.ReLogIn, form.errorPanel!.errorText!.Text);
        Assert.True(form.errorPanel.backBtn!.ActiveSelf);
    }

    [Theory]
    [InlineData("1.3.9", SignInPanel.VersionOutdated)]
    [InlineData("1.4.0.1", SignInPanel.VersionNewer)]
    public void A_version_other_than_the_backends_blocks_the_screen(string installed, string message)
    {
        var t = _backend.NewHost(installed);
        t.Host.Scenes.LoadScene(PreloadLayoutName);
        var form = t.Host.Scenes.FindObjectOfType<SignInPanel>(includeInactive: true)!;

        Assert.True(MenuBackend.RunUntil(t.Host, () => Script.Shown(form.errorPanel)), Dump(t));
        Assert.Equal(message, form.errorPanel!.errorText!.Text);
        // The inactive back button marks an error that cannot be closed, unlike the wrong
        // password, where the player may try again.
        Assert.False(form.errorPanel.backBtn!.ActiveSelf);
        Assert.False(Script.Shown(form.waitPanel));

        // Esc cannot close it, and the form takes nothing.
        Script.On(t.Host).Press(Key.Escape);
        Assert.True(Script.Shown(form.errorPanel));
        Assert.False(form.WaitsForInput);
    }

    [Fact]
    public void A_record_without_plans_signs_in_without_a_subscription()
    {
        var t = _backend.NewHost();
        var form = OpenForm(t);
        // A plan left by an earlier user; the new record has an empty list, so the key must be
        // removed and not merely left unwritten.
        t.Host.Settings.SetInt(StringHelper.SubscriptionID, 2);

        // Hands the record straight to the form, so no answer from the backend has to be arranged.
        form.StoreUserRecord(new ZekBall.Game.Backend.UserLumoData { id = 9, username = "cleo", subscriptions = new() });

        Assert.Equal("cleo", t.Host.Settings.GetString(StringHelper.UserName));
        Assert.False(t.Host.Settings.HasKey(StringHelper.SubscriptionID));
    }

    public static string Dump(TestHost t) => string.Join('\n', t.Log.Recent.Select(l => l.Message));

    private const string PreloadLayoutName = StringHelper.PreloadSceneName;

    /// <summary>
    /// Loads the start-up scene and runs frames until the form is active and takes input, failing
    /// with the log if that does not happen. The search includes inactive objects because the panel
    /// need not be active right after the load. Use it only without a usable stored token, since
    /// such a token signs in without the form ever waiting.
    /// </summary>
    private static SignInPanel OpenForm(TestHost t)
    {
        t.Host.Scenes.LoadScene(StringHelper.PreloadSceneName);
        var form = t.Host.Scenes.FindObjectOfType<SignInPanel>(includeInactive: true)!;
        Assert.True(MenuBackend.RunUntil(t.Host, () => form.IsActiveAndEnabled && form.WaitsForInput), Dump(t));
        return form;
    }
}
