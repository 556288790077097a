/*
 * Tests the main menu, the account panel, sign-out and the Esc key after a sign-in through the
 * form. The class shares one backend through its fixture, while each test gets a host with its own
 * stored settings, so a change to an account on the backend would carry over to other tests.
 * SignedInMenu takes a new host from the start scene to the menu and returns both. Tests then tap
 * buttons or call the menu's click handlers, and tick the host where a reply is needed.
 */
using ZekBall.Game.Backend;
using ZekBall.Game.Menus;
using ZekBall.Game.Session;
using ZekBall.Platform.Input;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Tests.Menus;

/// <summary>The menu scene's main menu, account panel, sign-out and Esc, against the real backend.</summary>
public sealed class MainMenuTests : IClassFixture<MenuBackendFixture>
{
    private readonly MenuBackend _backend;

    public MainMenuTests(MenuBackendFixture fixture) => _backend = fixture.Backend;

    /// <summary>
    /// The values repeat the accounts set up in MenuBackend: ann has 42 and plan 3, bob has 7 and
    /// plan 4. Plan 3 is drawn in yellow and plan 4 in white.
    /// </summary>
    [Theory]
    [InlineData("ann", "ann-Pa55", "42", "Gold", 1f, 0.92156863f, 0.015686275f)]
    [InlineData("bob", "bob-Pa55", "7", "Platinum", 1f, 1f, 1f)]
    public void The_account_panel_shows_the_balance_and_colours_the_plan_by_its_id(
        string user, string password, string balance, string plan, float r, float g, float b)
    {
        var (t, menu) = SignedInMenu(user, password);
        var script = Script.On(t.Host);

        script.Tap(t.Host.Scenes.Find("UserButton")!.GetComponent<UiButton>()!);
        var panel = menu.userPanel!;
        // The balance reads Unknown until the account reply arrives, so any other text marks the
        // moment when the fields can be checked.
        Assert.True(MenuBackend.RunUntil(t.Host, () => panel.userBalanceText!.Text != UserPanel.Unknown), SignInTests.Dump(t));

        Assert.Equal(user, panel.userNameText!.Text);
        Assert.Equal(balance, panel.userBalanceText!.Text);
        Assert.Equal(plan, panel.subscriptionNameText!.Text);
        Assert.Equal(new ZekBall.Platform.Rendering.Color(r, g, b, 1f), panel.subscriptionNameText.Color);
        Assert.Equal("ZekBall — Account", t.Host.Ui.WindowTitle);
    }

    [Fact]
    public void A_record_without_plans_shows_the_plan_as_none()
    {
        var (_, menu) = SignedInMenu("ann", "ann-Pa55");

        // Passes the record in directly, without a request: an empty plan list has to give NoPlan
        // and still show the balance.
        menu.userPanel!.ShowUserRecord(new UserLumoData { balance = 3, subscriptions = new() });

        Assert.Equal(UserPanel.NoPlan, menu.userPanel.subscriptionNameText!.Text);
        Assert.Equal("3", menu.userPanel.userBalanceText!.Text);
    }

    [Fact]
    public void Sign_out_forgets_the_tokens_keeps_the_user_id_and_the_form_waits_again()
    {
        var (t, menu) = SignedInMenu("ann", "ann-Pa55");
        var id = t.Host.Settings.GetInt(StringHelper.UserLumoId);

        menu.userPanel!.click_ExitBtn();
        var form = t.Host.Scenes.FindObjectOfType<SignInPanel>(includeInactive: true);
        // Searches again on each tick, because sign-out loads the start scene with a form of its
        // own. The pattern fails while there is no active form or it is not yet waiting for input.
        Assert.True(MenuBackend.RunUntil(t.Host, () => (form = t.Host.Scenes.FindObjectOfType<SignInPanel>()) is { WaitsForInput: true }), SignInTests.Dump(t));

        Assert.Equal(StringHelper.PreloadSceneName, t.Host.Scenes.ActiveScene.Name);
        Assert.False(t.Host.Credentials.Has(StringHelper.RefreshToken));
        Assert.False(t.Host.Credentials.Has(StringHelper.AccessToken));
        Assert.False(t.Host.Settings.HasKey(StringHelper.UserName));
        Assert.False(t.Host.Settings.HasKey(StringHelper.SubscriptionID));
        Assert.Equal(id, t.Host.Settings.GetInt(StringHelper.UserLumoId));
        // The message says that the game services are already running: the start scene is entered
        // a second time in the same host and finds them there.
        Assert.True(t.Log.Contains("игровые сервисы уже запущены"), SignInTests.Dump(t));
    }

    [Fact]
    public void The_mode_buttons_set_the_race_mode_and_a_single_race_clears_the_tournament()
    {
        var (t, menu) = SignedInMenu("ann", "ann-Pa55");
        var saver = t.Host.Scenes.FindObjectOfType<TempDataSaver>(includeInactive: true)!;

        menu.Click_TournamentsBtn();
        Assert.Equal(RaceMode.TournamentRace, saver.RaceMode);
        // Set by hand so that the switch to a single race has a key to clear.
        saver.TournamentKey = "cup";
        menu.tournamentsPanel!.Hide(animated: false);
        menu.Click_CompanyBtn();

        Assert.Equal(RaceMode.SingleRace, saver.RaceMode);
        Assert.Null(saver.TournamentKey);
        Assert.True(menu.levelInfoPanel!.IsShown);
        menu.levelInfoPanel.Hide(animated: false);
        menu.Click_MultiplayerBtn();
        Assert.Equal(RaceMode.OnlineRace, saver.RaceMode);
    }

    [Fact]
    public void Esc_closes_the_panel_on_top_then_asks_before_quitting()
    {
        var (t, menu) = SignedInMenu("ann", "ann-Pa55");
        var script = Script.On(t.Host);
        var user = menu.userPanel!.GetComponent<UiView>()!;
        var quit = t.Host.Scenes.FindObjectOfType<EscapeKeyLogic>()!.quitPanel!;

        menu.Click_UserBtn();
        t.Host.RunFrames(20);
        // With the account panel open, Esc closes that panel and does not yet ask about quitting.
        script.Press(Key.Escape);
        t.Host.RunFrames(20);
        Assert.False(user.IsShown);
        Assert.False(t.Host.QuitRequested);

        // The account request that was running ends, and the wait panel with it.
        var wait = menu.waitPanel!.GetComponent<UiView>()!;
        Assert.True(MenuBackend.RunUntil(t.Host, () => !wait.IsShown), SignInTests.Dump(t));
        script.Press(Key.Escape);
        Assert.True(quit.IsShown);
        Assert.Equal("ZekBall — Quit?", t.Host.Ui.WindowTitle);
        // Esc on the question takes it back instead of confirming it; quitting needs the button.
        script.Press(Key.Escape);
        t.Host.RunFrames(20);
        Assert.False(quit.IsShown);
        Assert.False(t.Host.QuitRequested);

        script.Press(Key.Escape);
        script.Tap(t.Host.Scenes.Find("QuitButton")!.GetComponent<UiButton>()!);
        Assert.True(t.Host.QuitRequested);
    }

    /// <summary>
    /// Signs in by typing into the form, so the menu is reached with the tokens and settings of a
    /// real login. The host belongs to the shared MenuBackend, which disposes it after the tests of
    /// the class.
    /// </summary>
    private (TestHost Host, MainMenuPanel Menu) SignedInMenu(string user, string password)
    {
        var t = _backend.NewHost();
        t.Host.Scenes.LoadScene(StringHelper.PreloadSceneName);
        // The form may still be inactive right after the scene loads, so it is searched for with
        // inactive objects included and then waited for.
        var form = t.Host.Scenes.FindObjectOfType<SignInPanel>(includeInactive: true)!;
        Assert.True(MenuBackend.RunUntil(t.Host, () => form.IsActiveAndEnabled && form.WaitsForInput), SignInTests.Dump(t));
        Script.On(t.Host).FillForm(form, user, password);
        Assert.True(MenuBackend.RunUntil(t.Host, () => t.Host.Scenes.FindObjectOfType<MainMenuPanel>() != null), SignInTests.Dump(t));
        t.Host.RunFrames(5);
        return (t, t.Host.Scenes.FindObjectOfType<MainMenuPanel>()!);
    }
}
