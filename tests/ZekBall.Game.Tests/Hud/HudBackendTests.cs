/*
 * Tests the race HUD's leave, wait and error panels against an embedded backend. xUnit builds a
 * new instance for each test, so InitializeAsync starts a fresh backend and host each time and
 * signs in as dana. The API client, its coroutine runner and the request counter stay in fields
 * that the tests share with the setup. A test builds a race, taps or calls the HUD, and ticks the
 * host until the outcome can be read. DisposeAsync closes the host before the backend and then
 * removes the temp folder.
 */
using Microsoft.Extensions.Logging;
using ZekBall.Backend.Hosting;
using ZekBall.Backend.Options;
using ZekBall.Game.Backend;
using ZekBall.Game.Hud;
using ZekBall.Game.Menus;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Backend;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Tests.Hud;

/// <summary>The HUD's exit and wait panel against the real backend on loopback, with a signed-in player.</summary>
public sealed class HudBackendTests : IAsyncLifetime
{
    private const string Password = "dana-test-Pa55";

    private string _root = null!;
    private EmbeddedBackend _backend = null!;
    private TestHost _t = null!;
    private LumoApiManager _api = null!;
    private Caller _caller = null!;
    /// <summary>
    /// Counts StartRequest events from before the sign-in on, so tests compare it with a value read
    /// earlier rather than with zero.
    /// </summary>
    private int _requests;

    public async Task InitializeAsync()
    {
        // The GUID gives each instance its own folder, so data stored by one test's backend cannot
        // reach another's.
        _root = Path.Combine(Path.GetTempPath(), "zekball-hud-tests", Guid.NewGuid().ToString("N"));
        _backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DataDirectory = Path.Combine(_root, "backend"),
            Configure = options =>
            {
                options.GameName = StringHelper.GameName;
                options.LogRequests = false;
                options.ServerKeys = ["hud-test-key"];
                options.Plans = [new PlanOptions { Id = 1, Name = "Start", LevelLimit = 10 }];
                // The balance of 30 comes back as the string "30" in the reload test, so the two
                // have to change together.
                options.Accounts = [new AccountOptions { UserName = "dana", Password = Password, Name = "Dana", Balance = 30, Plan = 1 }];
                options.Tournaments = [new TournamentOptions { Key = "cup", Name = "Cup", Players = ["dana"], Map = [3, 1, 7] }];
            },
            Logging = logging => logging.ClearProviders(),
        });

        // The backend has to be running first, because its base address goes into the content that
        // the host is built from.
        var content = await Loopback.ContentFor(_root, _backend.BaseAddress.ToString());
        _t = new TestHost(seed: 5, contentFolder: content);
        // An empty lobby is enough: the tests look just at the active scene's name after leaving.
        _t.Host.Scenes.Register(StringHelper.LobbySceneName, _ => { });
        var holder = new GameObject("Backend", _t.Host.Scenes.ActiveScene);
        _api = holder.AddComponent<LumoApiManager>();
        _caller = holder.AddComponent<Caller>();
        _api.StartRequest += () => _requests++;
        var login = new TaskCompletionSource<string>();
        // The sign-in runs as a coroutine and advances as RunUntil ticks the host. Awaiting the
        // task here instead would stall, since nothing would tick.
        _caller.StartRoutine(_api.LoginRequest("dana", Password, login, false));
        Assert.True(RunUntil(() => login.Task.IsCompleted));
        Assert.Equal(LumoApiManager.Success, login.Task.Result);
    }

    public async Task DisposeAsync()
    {
        _t.Dispose();
        await _backend.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }

    /// <summary>
    /// Looks the HUD up anew on each use, because a second BuildRace brings a new one.
    /// </summary>
    private MainScreenFeature Hud => _t.Host.Scenes.FindObjectOfType<MainScreenFeature>()!;

    [Fact]
    public void The_exit_button_only_asks()
    {
        var level = _t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        var starts = 0;
        level.StartGame += () => starts++;
        var before = _requests;

        HudPointer.Tap(Hud.exitButton!);
        // A second of frames gives an unwanted request, start or scene change time to show up
        // before the checks.
        _t.Host.RunSeconds(1f);

        Assert.True(Hud.warningPanel!.IsShown);
        Assert.Equal(before, _requests);
        Assert.Null(Hud.exitResult);
        Assert.Equal(0, starts);
        Assert.Equal(StringHelper.GameSceneName, _t.Host.Scenes.ActiveScene.Name);

        // Staying only closes the question.
        HudPointer.Tap(Hud.warningPanel.Transform.Find("Card/StayButton")!.GameObject.GetComponent<UiButton>()!);
        _t.Host.RunSeconds(0.5f);
        Assert.False(Hud.warningPanel.IsShown);
        Assert.Equal(before, _requests);
    }

    [Theory]
    [InlineData(RaceMode.SingleRace)]
    [InlineData(RaceMode.TournamentRace)]
    public void Leaving_reports_the_level_as_lost_behind_the_wait_panel_then_opens_the_lobby(RaceMode mode)
    {
        _t.Session.Saver.TournamentKey = mode == RaceMode.TournamentRace ? "cup" : null;
        _t.BuildRace(mode, 3, 1, mode == RaceMode.TournamentRace ? 3 : 0);
        // The race is first reported as started, so that the backend has one to settle when the
        // player leaves. The failed-report test skips this step and gets Error.
        Assert.Equal(LumoApiManager.Success, Call(cb => mode == RaceMode.TournamentRace
            ? _api.StartTournamentLevelRequest(StringHelper.GameName, "cup", 1, 1, 1, cb, false)
            : _api.StartLevelRequest(StringHelper.GameName, 3, 1, 1, cb, false)));
        // Kept in a local because exitResult is read after the lobby has replaced the game scene.
        var hud = Hud;
        Assert.False(hud.waitPanel!.IsShown);

        HudPointer.Tap(hud.exitButton!);
        HudPointer.Tap(hud.warningPanel!.Transform.Find("Card/LeaveButton")!.GameObject.GetComponent<UiButton>()!);
        // The tap runs just two frames, so this asks for the wait panel before RunUntil begins to
        // wait for the reply.
        Assert.True(hud.waitPanel.IsShown);

        Assert.True(RunUntil(() => _t.Host.Scenes.ActiveScene.Name == StringHelper.LobbySceneName));
        Assert.Equal(LumoApiManager.Success, hud.exitResult);
    }

    [Fact]
    public void A_failed_report_keeps_the_player_in_the_race_with_the_error_panel_open()
    {
        // No start was reported, so the backend knows no race to settle.
        _t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        var hud = Hud;

        // True sends the report first, while false, used in the next test, leaves without a
        // request.
        hud.Click_ExitInLobbyBtn(true);

        Assert.True(RunUntil(() => hud.exitResult != null));
        Assert.Equal(LumoApiManager.Error, hud.exitResult);
        _t.Host.RunSeconds(0.5f);
        var panel = hud.errorPanel!.GetComponent<ErrorPanel>()!;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(MainScreenFeature.ExitFailedMessage, panel.errorText!.Text);
        Assert.True(panel.backBtn!.ActiveSelf);
        Assert.False(hud.waitPanel!.IsShown);
        Assert.Equal(StringHelper.GameSceneName, _t.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Leaving_without_a_report_goes_to_the_lobby_at_once()
    {
        _t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        var before = _requests;

        Hud.Click_ExitInLobbyBtn(false);
        // One frame is enough, as there is no reply to wait for.
        _t.Host.RunFrames(1);

        Assert.Equal(StringHelper.LobbySceneName, _t.Host.Scenes.ActiveScene.Name);
        Assert.Equal(before, _requests);
    }

    [Fact]
    public void A_reloaded_race_leaves_no_listener_of_the_old_hud_on_the_backend_client()
    {
        _t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        var old = Hud;
        var oldWait = old.waitPanel!;
        _t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        var hud = Hud;
        Assert.NotSame(old, hud);

        string? balance = null;
        // Starting a request makes the current HUD show its wait panel, and the end of the request
        // hides it. A listener left by the old HUD would react to the same events, and could show
        // its own panel or log a failure; the last two checks look for that.
        _caller.StartRoutine(_api.GetBalance(b => balance = b, false));
        Assert.True(hud.waitPanel!.IsShown);
        Assert.True(RunUntil(() => balance != null));

        Assert.Equal("30", balance);
        Assert.False(hud.waitPanel.IsShown);
        Assert.False(oldWait.IsShown);
        Assert.False(_t.Log.Contains("waitPanel"));
    }

    /// <summary>
    /// Runs a request coroutine until its callback delivers a value, and returns that value. Null
    /// means "no answer yet", so a request that delivers null also runs into the time limit and
    /// fails the assertion.
    /// </summary>
    private string Call(Func<Action<string>, System.Collections.IEnumerator> operation)
    {
        string? result = null;
        _caller.StartRoutine(operation(value => result = value));
        Assert.True(RunUntil(() => result != null), "the request delivered nothing");
        return result!;
    }

    // Replies arrive on socket threads and are taken up between frames: tick the test clock in real time.
    private bool RunUntil(Func<bool> condition, double seconds = Loopback.Patience) => Loopback.RunUntil(_t.Host, condition, seconds);
}
