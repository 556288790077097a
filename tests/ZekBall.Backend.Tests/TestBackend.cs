/*
 * Hosts the backend in process for the tests and offers the HTTP calls they share. StartAsync
 * seeds the options, lets the test change them, starts the host and wraps it with a client and a
 * captured log. The Raw methods and SendAsync return the reply whatever its status, and the caller
 * disposes it, while SignInAsync insists on success and returns a Player holding the account id
 * and tokens. DisposeAsync closes the client, stops the host, and removes the data folder if it
 * was created here.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using ZekBall.Backend.Hosting;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Tests;

/// <summary>
/// The real backend on 127.0.0.1 with a free port and a database in a temp folder of its own,
/// seeded with two players and two tournaments.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string ServerKey = "test-server-key";
    public const string AlicePassword = "alice-Pa55-word";
    public const string BobPassword = "bob-Pa55-word";

    /// <summary>
    /// True only when StartAsync chose the folder itself. A folder passed in by a test is left for
    /// that test to read and delete.
    /// </summary>
    private readonly bool _ownsDirectory;

    private TestBackend(EmbeddedBackend backend, string directory, bool ownsDirectory, CapturedLog log)
    {
        _ownsDirectory = ownsDirectory;
        Backend = backend;
        Directory = directory;
        Log = log;
        // The base address is known only after the host has started, so the client is built here
        // and callers can use relative paths.
        Http = new HttpClient { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public EmbeddedBackend Backend { get; }

    public string Directory { get; }

    public CapturedLog Log { get; }

    public HttpClient Http { get; }

    public static async Task<TestBackend> StartAsync(Action<BackendOptions>? configure = null, bool testHooks = false, string? directory = null)
    {
        // This has to be read before the next line fills in a missing folder, after which
        // directory is no longer null.
        var ownsDirectory = directory is null;
        // A new GUID for each start keeps tests that run side by side from sharing a database.
        directory ??= Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        var log = new CapturedLog();
        var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DataDirectory = directory,
            EnableTestHooks = testHooks,
            Configure = options =>
            {
                // The seed goes first so that a test's own settings win. In the other order, Seed
                // would overwrite any plans, accounts or version the test had set.
                Seed(options);
                configure?.Invoke(options);
            },
            Logging = logging =>
            {
                // Other providers are removed, and Debug is let through, so that the captured log
                // sees detailed lines as well. Tests that search for leaked secrets depend on
                // that.
                logging.ClearProviders();
                logging.SetMinimumLevel(LogLevel.Debug);
                logging.AddProvider(log);
            },
        });
        return new TestBackend(backend, directory, ownsDirectory, log);
    }

    public static void Seed(BackendOptions options)
    {
        options.GameName = "ZEK_BALL";
        options.GameVersion = "1.2.3";
        options.ServerKeys = [ServerKey];
        options.Plans =
        [
            new PlanOptions { Id = 1, Name = "Start", LevelLimit = 10 },
            new PlanOptions { Id = 2, Name = "Silver", LevelLimit = 30 },
            new PlanOptions { Id = 3, Name = "Gold", LevelLimit = 0 },
        ];
        // Plan refers to the Id of a plan above. Tests rely on these balances, for example 50 - 1
        // = 49 after one purchase by Alice.
        options.Accounts =
        [
            new AccountOptions { UserName = "alice", Password = AlicePassword, Name = "Alice", Balance = 50, Plan = 1 },
            new AccountOptions { UserName = "bob", Password = BobPassword, Name = "Bob", Balance = 100, Plan = 2 },
        ];
        // Alice plays in "cup" only, while Bob plays in both, so the seed has a tournament with a
        // player left out.
        options.Tournaments =
        [
            new TournamentOptions { Key = "cup", Name = "Cup", Players = ["alice", "bob"], Map = [3, 1, 7] },
            new TournamentOptions { Key = "solo", Name = "Solo", Players = ["bob"], Map = [9] },
        ];
    }

    public async Task<Player> SignInAsync(string userName = "alice", string? password = null)
    {
        // Without a password, "bob" gets Bob's and any other name gets Alice's. The comparison is
        // case-sensitive.
        using var reply = await SignInRawAsync(userName, password ?? (userName == "bob" ? BobPassword : AlicePassword));
        var text = await reply.Content.ReadAsStringAsync();
        // The reply text goes into the failure message, so a test that can't sign in shows the
        // backend's reason and not a later JSON error.
        Assert.True(reply.StatusCode == HttpStatusCode.OK, $"sign-in gave {(int)reply.StatusCode}: {text}");
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        return new Player(this, root.GetProperty("id").GetInt64(), root.GetProperty("accessToken").GetString()!, root.GetProperty("refreshToken").GetString()!);
    }

    public Task<HttpResponseMessage> SignInRawAsync(string userName, string password) =>
        Http.PostAsync("/api/auth/signin", new FormUrlEncodedContent([new("username", userName), new("password", password)]));

    public Task<HttpResponseMessage> RefreshRawAsync(string refreshToken) =>
        Http.PostAsync("/api/auth/refreshtoken", new FormUrlEncodedContent([new("refreshToken", refreshToken)]));

    /// <summary>
    /// Each optional part is added only when it isn't null. An empty token therefore still sends
    /// its header, which differs from sending none.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token = null, string? json = null, string? serverKey = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Add("x-access-token", token);
        }

        if (serverKey is not null)
        {
            request.Headers.Add("api", serverKey);
        }

        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json") { CharSet = "UTF-8" });
        }

        // The await is needed: returning the task directly would dispose the request while it was
        // still being sent.
        return await Http.SendAsync(request);
    }

    /// <summary>The body the game client builds: quoted values joined by ", ".</summary>
    public static string Body(params (string Key, object Value)[] fields) =>
        "{" + string.Join(", ", fields.Select(f => $"\"{f.Key}\":\"{Convert.ToString(f.Value, System.Globalization.CultureInfo.InvariantCulture)}\"")) + "}";

    public async ValueTask DisposeAsync()
    {
        // The client closes its connections first, then the host stops, and only then can the
        // database files be deleted.
        Http.Dispose();
        await Backend.DisposeAsync();
        if (!_ownsDirectory)
        {
            return;
        }

        try
        {
            // The full name is needed because the Directory property hides the System.IO class
            // here.
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
