using Microsoft.Extensions.Logging;
using ZekBall.Backend.Hosting;
using ZekBall.Backend.Options;
using ZekBall.Game.Backend;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Backend;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Playing;

/// <summary>
/// The real backend on loopback with a few accounts, and a test host whose backend client is signed in as one of
/// them: what the level start, purchase and result screens are tried against.
/// </summary>
public sealed class PlayingBackend : IAsyncDisposable
{
    public const string Password = "play-test-Pa55";

    private string _root = null!;

    private PlayingBackend()
    {
    }

    public EmbeddedBackend Backend { get; private set; } = null!;

    public TestHost Test { get; private set; } = null!;

    public LumoApiManager Api { get; private set; } = null!;

    public Caller Caller { get; private set; } = null!;

    /// <summary>Starts the backend and signs in <paramref name="userName"/>: "dana" (30 ZEK, in the "cup"), "pia" (0 ZEK), "olaf" (20 ZEK, in no tournament).</summary>
    public static async Task<PlayingBackend> StartAsync(string userName = "dana", int seed = 5)
    {
        var b = new PlayingBackend { _root = Path.Combine(Path.GetTempPath(), "zekball-play-tests", Guid.NewGuid().ToString("N")) };
        b.Backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DataDirectory = Path.Combine(b._root, "backend"),
            EnableTestHooks = true,
            Configure = options =>
            {
                options.GameName = StringHelper.GameName;
                options.LogRequests = false;
                options.ServerKeys = ["play-test-key"];
                options.Plans = [new PlanOptions { Id = 1, Name = "Start", LevelLimit = 10 }];
                options.Accounts =
                [
                    new AccountOptions { UserName = "dana", Password = Password, Name = "Dana", Balance = 30, Plan = 1 },
                    new AccountOptions { UserName = "pia", Password = Password, Name = "Pia", Balance = 0, Plan = 1 },
                    new AccountOptions { UserName = "olaf", Password = Password, Name = "Olaf", Balance = 20, Plan = 1 },
                ];
                options.Tournaments =
                [
                    new TournamentOptions { Key = "cup", Name = "Cup", Players = ["dana"], Map = [3, 1, 7] },
                    new TournamentOptions { Key = "empty", Name = "Empty", Players = ["dana"], Map = [] },
                ];
            },
            Logging = logging => logging.ClearProviders(),
        });

        var content = await Loopback.ContentFor(b._root, b.Backend.BaseAddress.ToString());
        b.Test = new TestHost(seed: seed, contentFolder: content);
        b.Test.Host.Scenes.Register(StringHelper.LobbySceneName, _ => { });
        var holder = new GameObject("Backend", b.Test.Host.Scenes.ActiveScene);
        b.Test.Host.Scenes.KeepAlive(holder);
        b.Api = holder.AddComponent<LumoApiManager>();
        b.Caller = holder.AddComponent<Caller>();
        var login = new TaskCompletionSource<string>();
        b.Caller.StartRoutine(b.Api.LoginRequest(userName, Password, login, false));
        if (!b.RunUntil(() => login.Task.IsCompleted) || login.Task.Result != LumoApiManager.Success)
        {
            throw new InvalidOperationException("sign-in of " + userName + " failed");
        }

        b.Test.Host.Settings.SetInt(StringHelper.SubscriptionID, 1);
        return b;
    }

    /// <summary>Runs a request as the stand-in screen's routine and returns its result word.</summary>
    public string Call(Func<Action<string>, System.Collections.IEnumerator> operation)
    {
        string? result = null;
        Caller.StartRoutine(operation(value => result = value));
        Assert.True(RunUntil(() => result != null), "the request delivered nothing");
        return result!;
    }

    public T Await<T>(Task<T> task)
    {
        Assert.True(RunUntil(() => task.IsCompleted), "the query delivered nothing");
        return task.Result;
    }

    public int Balance() => int.Parse(Call(cb => Api.GetBalance(cb, false)), System.Globalization.CultureInfo.InvariantCulture);

    public int LastLevel() => Await(Api.GetLastPaidLevel(StringHelper.GameName, false));

    /// <summary>Reports the start of a single race at <paramref name="position"/>, as the level start screen does.</summary>
    public void ReportStart(int position) =>
        Assert.Equal(LumoApiManager.Success, Call(cb => Api.StartLevelRequest(StringHelper.GameName, position, 1, 1, cb, false)));

    // Replies arrive on socket threads and are taken up between frames: tick the test clock in real time.
    public bool RunUntil(Func<bool> condition, double seconds = Loopback.Patience) => Loopback.RunUntil(Test.Host, condition, seconds);

    public async ValueTask DisposeAsync()
    {
        Test?.Dispose();
        if (Backend != null)
        {
            await Backend.DisposeAsync();
        }

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
