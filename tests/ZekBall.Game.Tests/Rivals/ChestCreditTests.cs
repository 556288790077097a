/*
 * Opens the end-of-level chest against an embedded backend and checks the credit result, the
 * level's end event and the account's balance. Setup starts the backend, builds content that
 * points to its address, creates the game host and logs in; each test then builds a race and
 * raises PlayerReachedChest. The credit and the end of the level run independently, so tests tick
 * the host until the conditions they need hold. The balance is read back from the backend, not
 * from game state.
 */
using Microsoft.Extensions.Logging;
using ZekBall.Backend.Hosting;
using ZekBall.Backend.Options;
using ZekBall.Game.Backend;
using ZekBall.Game.Hud;
using ZekBall.Game.Menus;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Backend;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Tests.Rivals;

/// <summary>The chest at the end of a won level, crediting its bonus on the real backend on loopback.</summary>
public sealed class ChestCreditTests : IAsyncLifetime
{
    private const string Password = "carol-test-Pa55";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own folder,
    /// backend and login. The null! fields are filled by InitializeAsync before the test body runs.
    /// </summary>
    private string _root = null!;
    private EmbeddedBackend _backend = null!;
    private TestHost _t = null!;
    private LumoApiManager _api = null!;

    public async Task InitializeAsync()
    {
        _root = Path.Combine(Path.GetTempPath(), "zekball-chest-tests", Guid.NewGuid().ToString("N"));
        _backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DataDirectory = Path.Combine(_root, "backend"),
            Configure = options =>
            {
                options.GameName = StringHelper.GameName;
                options.LogRequests = false;
                options.ServerKeys = ["chest-test-key"];
                options.Plans = [new PlanOptions { Id = 1, Name = "Start", LevelLimit = 10 }];
                // The starting balance of 40 is what the tests measure from: 41 means that one
                // bonus was credited, 40 that nothing was.
                options.Accounts = [new AccountOptions { UserName = "carol", Password = Password, Name = "Carol", Balance = 40, Plan = 1 }];
            },
            Logging = logging => logging.ClearProviders(),
        });

        // The order matters: the content needs the address of a running backend, the host needs
        // the content, and the login routine advances only while the host is ticked.
        var content = await Loopback.ContentFor(_root, _backend.BaseAddress.ToString());
        _t = new TestHost(seed: 4, contentFolder: content);
        var holder = new GameObject("Backend", _t.Host.Scenes.ActiveScene);
        // Tests go on using the API and its Caller after BuildRace, so their holder must outlive
        // the scene that is active now.
        _t.Host.Scenes.KeepAlive(holder);
        _api = holder.AddComponent<LumoApiManager>();
        var caller = holder.AddComponent<Caller>();
        var login = new TaskCompletionSource<string>();
        caller.StartRoutine(_api.LoginRequest("carol", Password, login, false));
        Assert.True(RunUntil(() => login.Task.IsCompleted));
        Assert.Equal(LumoApiManager.Success, login.Task.Result);
    }

    public async Task DisposeAsync()
    {
        // The host goes first, while the backend it talks to still runs, and the folder last,
        // since the backend keeps its data in it.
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

    [Fact]
    public void A_single_race_chest_credits_its_bonus_and_ends_the_level_as_won_without_waiting()
    {
        var level = _t.BuildRace(RaceMode.SingleRace, 3, 3, 0);
        var ends = new List<(bool Won, float At)>();
        level.PlayerEndGame += won => ends.Add((won, _t.Host.Time.Time));
        var confetti = 0;
        level.ConfettiSound += () => confetti++;
        var chest = level.GetComponent<ReachedChestLogic>()!;
        var start = _t.Host.Time.Time;

        level.RaisePlayerReachedChest();
        Assert.False(level.allowControl);
        Assert.Equal(1, confetti);
        Assert.All(level.chestBlock!.chest!.confettiDirectionals, c => Assert.True(c.ActiveSelf));

        // Waits for both because neither implies the other: the end comes from game time, the
        // credit result from a network reply. A null creditResult means that no reply has been
        // taken up yet.
        Assert.True(RunUntil(() => ends.Count > 0 && chest.creditResult != null));
        Assert.Equal(LumoApiManager.Success, chest.creditResult);
        Assert.Equal([true], ends.ConvertAll(e => e.Won));
        // Measured on the game clock, so a slow reply cannot stretch it. An end that waited for
        // the credit could fall outside this range.
        Assert.InRange(ends[0].At - start, 1.55f, 1.7f);
        Assert.True(level.chestBlock.chest.coinsEffect!.ActiveSelf);
        Assert.True(level.chestBlock.chest.confettiShower!.ActiveSelf);
        Assert.Equal("41", Balance());
        Assert.True(_t.Log.Contains("\"cost\":\"1\", \"product\":\"Chest\""));
        Assert.False(_t.Host.Scenes.FindObjectOfType<MainScreenFeature>()!.errorPanel!.IsShown);
    }

    [Fact]
    public void A_failed_credit_shows_the_error_panel_and_the_level_is_still_won()
    {
        // Test mode is what makes the credit fail here. It is switched off again before Balance()
        // runs, so that the query works as it does in the other tests.
        _t.Session.Data.isTestMode = true;
        var level = _t.BuildRace(RaceMode.SingleRace, 3, 3, 0);
        var ends = new List<bool>();
        level.PlayerEndGame += ends.Add;
        var chest = level.GetComponent<ReachedChestLogic>()!;

        level.RaisePlayerReachedChest();

        Assert.True(RunUntil(() => ends.Count > 0 && chest.creditResult != null));
        Assert.Equal(LumoApiManager.Error, chest.creditResult);
        Assert.Equal([true], ends);
        var panel = _t.Host.Scenes.FindObjectOfType<MainScreenFeature>()!.errorPanel!.GetComponent<ErrorPanel>()!;
        Assert.True(panel.GetComponent<UiView>()!.IsShown);
        Assert.Equal(ReachedChestLogic.CreditFailedMessage, panel.errorText!.Text);

        // Its close button is shown and does nothing but close the panel.
        Assert.True(panel.backBtn!.ActiveSelf);
        Assert.True(panel.backBtn.GetComponent<UiButton>()!.Click());
        _t.Host.RunSeconds(0.5f);
        Assert.False(panel.GetComponent<UiView>()!.IsShown);
        Assert.False(panel.GameObject.ActiveSelf);
        _t.Session.Data.isTestMode = false;
        Assert.Equal("40", Balance());
    }

    [Fact]
    public void A_level_ends_once_when_a_ring_glass_and_the_chest_both_end_it()
    {
        var level = _t.BuildRace(RaceMode.SingleRace, 3, 3, 0);
        var ends = new List<bool>();
        level.PlayerEndGame += ends.Add;
        var chest = level.GetComponent<ReachedChestLogic>()!;

        // Ended by a ring glass first: the stop point reached afterwards opens nothing and pays nothing.
        level.isLevelEnd = true;
        // This call puts the one expected entry in the list, so any end raised by the chest during
        // the next two seconds would show up as a second.
        level.RaisePlayerEndGame(true);
        level.RaisePlayerReachedChest();
        _t.Host.RunSeconds(2f);
        Assert.Equal([true], ends);
        Assert.False(chest.chestOpened);
        Assert.Null(chest.creditResult);
        Assert.Equal("40", Balance());

        // The chest first, a ring glass ending the level while it opens: still one end.
        var second = _t.BuildRace(RaceMode.SingleRace, 3, 3, 0);
        var secondEnds = new List<bool>();
        second.PlayerEndGame += secondEnds.Add;
        second.RaisePlayerReachedChest();
        // Half a second is well short of the roughly 1.6 s a chest takes to end the level, so its
        // own end is still pending when the other one arrives.
        _t.Host.RunSeconds(0.5f);
        second.isLevelEnd = true;
        second.RaisePlayerEndGame(true);
        Assert.True(RunUntil(() => second.GetComponent<ReachedChestLogic>()!.creditResult != null));
        // The credit may arrive early, so the clock runs on past the moment when the chest would
        // have raised its end.
        _t.Host.RunSeconds(2f);
        Assert.Equal([true], secondEnds);
    }

    [Fact]
    public void A_tournament_chest_sends_nothing()
    {
        var level = _t.BuildRace(RaceMode.TournamentRace, 1, 1, 12);
        var ends = new List<bool>();
        level.PlayerEndGame += ends.Add;

        level.RaisePlayerReachedChest();
        // Two seconds covers the chest's usual end at about 1.6 s. The null result, the missing
        // request line in the log and the unchanged balance then show that no credit was sent.
        _t.Host.RunSeconds(2f);

        Assert.Equal([true], ends);
        Assert.Null(level.GetComponent<ReachedChestLogic>()!.creditResult);
        Assert.False(_t.Log.Contains("Отправляю запрос на продажу"));
        Assert.Equal("40", Balance());
    }

    /// <summary>
    /// Asks the backend afresh and ticks the host until the callback delivers, so it advances game
    /// time as well. The balance comes back as text, which is why callers compare it with "40" and
    /// "41".
    /// </summary>
    private string Balance()
    {
        string? balance = null;
        _api.GetComponent<Caller>()!.StartRoutine(_api.GetBalance(b => balance = b, false));
        Assert.True(RunUntil(() => balance != null));
        return balance!;
    }

    // Replies arrive on socket threads and are taken up between frames: tick the test clock in real time.
    private bool RunUntil(Func<bool> condition, double seconds = Loopback.Patience) => Loopback.RunUntil(_t.Host, condition, seconds);
}
