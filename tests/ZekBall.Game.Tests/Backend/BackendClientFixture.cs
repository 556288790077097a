using System.Collections;
using Microsoft.Extensions.Logging;
using ZekBall.Backend.Hosting;
using ZekBall.Backend.Options;
using ZekBall.Game.Backend;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Backend;

/// <summary>
/// The real backend on 127.0.0.1 (free port, database in a temp folder) and a game host on the test clock whose
/// content folder holds an ApiSettings asset pointing at it. The development address is a loopback port nobody
/// serves, so a request sent there fails to connect.
/// </summary>
public sealed class BackendClientFixture : IAsyncDisposable
{
    public const string Game = "ZEK_BALL";
    public const string ServerKey = "test-server-key";
    public const string AlicePassword = "alice-test-Pa55";
    public const string BobPassword = "bob-test-Pa55";
    public const string Version = " \"1.2.3\" ";

    private readonly HostFixture _fixture;

    private BackendClientFixture(string root, EmbeddedBackend backend, HostFixture fixture, string deadAddress)
    {
        Root = root;
        Backend = backend;
        _fixture = fixture;
        var host = fixture.Host;
        DeadAddress = deadAddress;
        var api = new GameObject("Backend", host.Scenes.ActiveScene);
        Api = api.AddComponent<LumoApiManager>();
        Api.StartRequest += () => Starts++;
        Api.EndRequest += () => Ends++;
        Caller = new GameObject("Screen", host.Scenes.ActiveScene).AddComponent<Caller>();
    }

    public string Root { get; }

    public EmbeddedBackend Backend { get; }

    public GameHost Host => _fixture.Host;

    public LumoApiManager Api { get; }

    /// <summary>The component the screens' requests run on.</summary>
    public Caller Caller { get; }

    public string DeadAddress { get; }

    public int Starts { get; private set; }

    public int Ends { get; private set; }

    public static async Task<BackendClientFixture> StartAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "zekball-client-tests", Guid.NewGuid().ToString("N"));
        var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DataDirectory = Path.Combine(root, "backend"),
            EnableTestHooks = true,
            Configure = Seed,
            Logging = logging => logging.ClearProviders(),
        });

        var deadAddress = "http://127.0.0.1:" + Loopback.FreePort();
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Settings"));
        await File.WriteAllTextAsync(Path.Combine(content, "Settings", "ApiSettings.json"),
            "{ \"productionBaseAddress\": \"" + backend.BaseAddress + "\", \"developmentBaseAddress\": \"" + deadAddress
            + "\" }");
        return new BackendClientFixture(root, backend, new HostFixture(contentFolder: content), deadAddress);
    }

    private static void Seed(BackendOptions options)
    {
        options.GameName = Game;
        options.GameVersion = Version;
        options.LogRequests = false;
        options.ServerKeys = [ServerKey];
        options.Plans =
        [
            new PlanOptions { Id = 1, Name = "Start", LevelLimit = 10 },
            new PlanOptions { Id = 2, Name = "Silver", LevelLimit = 30 },
        ];
        options.Accounts =
        [
            new AccountOptions { UserName = "alice", Password = AlicePassword, Name = "Alice", Balance = 50, Plan = 1 },
            new AccountOptions { UserName = "bob", Password = BobPassword, Name = "Bob", Balance = 100, Plan = 2 },
        ];
        options.Tournaments =
        [
            new TournamentOptions { Key = "cup", Name = "Cup", Players = ["alice", "bob"], Map = [3, 1, 7] },
            new TournamentOptions { Key = "solo", Name = "Solo", Players = ["bob"], Map = [9] },
        ];
    }

    /// <summary>Ticks the host on the test clock until the condition holds; replies arrive on socket threads.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = Loopback.Patience) => Loopback.RunUntil(Host, condition, seconds);

    /// <summary>Runs a callback-form operation on <see cref="Caller"/> and gives its result word or text.</summary>
    public string Call(Func<Action<string>, IEnumerator> operation)
    {
        string? result = null;
        Caller.StartRoutine(operation(value => result = value));
        Assert.True(RunUntil(() => result != null), "the request delivered nothing");
        return result!;
    }

    /// <summary>Runs a promise-form operation on <see cref="Caller"/> and gives what the promise received.</summary>
    public string Promise(Func<TaskCompletionSource<string>, IEnumerator> operation)
    {
        var promise = new TaskCompletionSource<string>();
        Caller.StartRoutine(operation(promise));
        Assert.True(RunUntil(() => promise.Task.IsCompleted), "the promise was never kept");
        return promise.Task.Result;
    }

    public T Await<T>(Task<T> task)
    {
        Assert.True(RunUntil(() => task.IsCompleted), "the task never completed");
        return task.Result;
    }

    public string SignIn(string user = "alice") =>
        Promise(p => Api.LoginRequest(user, user == "bob" ? BobPassword : AlicePassword, p, false));

    public int UserId => Host.Settings.GetInt("UserLumoId");

    /// <summary>Every request so far raised both events exactly once.</summary>
    public void AssertEachRequestAnnounced(int requests)
    {
        Assert.Equal(requests, Starts);
        Assert.Equal(requests, Ends);
    }

    public int LogCount(string text) => Host.Log.Count(text);

    /// <summary>Error lines containing <paramref name="text"/> belong to the test; one must come.</summary>
    public void ExpectError(string text) => _fixture.ExpectError(text);

    public async ValueTask DisposeAsync()
    {
        try
        {
            _fixture.Dispose();
        }
        finally
        {
            await Backend.DisposeAsync();
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
                // A temp folder left behind is harmless.
            }
        }
    }
}
