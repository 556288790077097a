using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using ZekBall.Backend.Hosting;
using ZekBall.Backend.Options;
using ZekBall.Game.Tests.Backend;
using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Tests.Services;

/// <summary>
/// The real backend on a free loopback port with a database of its own, and game hosts ("installations")
/// whose game services point at it. Each installation has a storage folder of its own; opening the same
/// name again is the same installation started anew.
/// </summary>
public sealed class ServicesFixture : IAsyncDisposable
{
    private readonly List<HostFixture> _installations = [];

    private ServicesFixture(string root, EmbeddedBackend backend)
    {
        Root = root;
        Backend = backend;
        Http = new HttpClient { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Root { get; }

    public EmbeddedBackend Backend { get; private set; }

    public HttpClient Http { get; private set; }

    public static async Task<ServicesFixture> StartAsync(Action<ServicesOptions>? configure = null, string? root = null)
    {
        root ??= Path.Combine(Path.GetTempPath(), "zekball-services-tests", Guid.NewGuid().ToString("N"));
        return new ServicesFixture(root, await StartBackendAsync(root, configure));
    }

    /// <summary>Stops the backend and starts it again on the same database and port (a restart mid-match).</summary>
    public async Task RestartBackendAsync(Action<ServicesOptions>? configure = null)
    {
        var port = Backend.BaseAddress.Port;
        Http.Dispose();
        await Backend.DisposeAsync();
        Backend = await StartBackendAsync(Root, configure, port);
        Http = new HttpClient { BaseAddress = Backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    private static Task<EmbeddedBackend> StartBackendAsync(string root, Action<ServicesOptions>? configure, int port = 0) =>
        EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DataDirectory = Path.Combine(root, "backend"),
            Port = port,
            Configure = options =>
            {
                options.LogRequests = false;
                // Tests sign in many players from one address and call quickly; the limit tests set their own.
                options.Services.SignInsPerMinutePerAddress = 10_000;
                options.Services.PlayerRequestsPerSecond = 1_000;
                options.Services.PlayerRequestBurst = 1_000;
                configure?.Invoke(options.Services);
            },
            Logging = logging => logging.ClearProviders(),
        });

    /// <summary>A game host of installation <paramref name="name"/>, its services pointed at the backend.</summary>
    public GameHost Installation(string name)
    {
        var installation = new HostFixture(contentFolder: Content(), storageRoot: Path.Combine(Root, "installations", name));
        _installations.Add(installation);
        var host = installation.Host;
        host.Services.BaseAddress = Backend.BaseAddress.ToString();
        return host;
    }

    /// <summary>Content with only the settings asset of backend addresses, both pointing at this backend.</summary>
    private string Content()
    {
        var content = Path.Combine(Root, "content");
        var settings = Path.Combine(content, "Settings", "ApiSettings.json");
        if (!File.Exists(settings))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
            var address = Backend.BaseAddress.ToString().TrimEnd('/');
            File.WriteAllText(settings, "{ \"productionBaseAddress\": \"" + address + "\", \"developmentBaseAddress\": \"" + address + "\" }");
        }

        return content;
    }

    /// <summary>Ticks the host with real frame times (the game clock keeps pace with the wall clock) until the condition holds.</summary>
    public static bool RunUntil(GameHost host, Func<bool> condition, double seconds = Loopback.Patience)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(2);
            var now = clock.Elapsed;
            host.Tick((float)(now - last).TotalSeconds);
            last = now;
        }

        return true;
    }

    /// <summary>Ticks the host with real frame times for <paramref name="seconds"/>.</summary>
    public static void RunFor(GameHost host, double seconds)
    {
        var end = Stopwatch.StartNew();
        RunUntil(host, () => end.Elapsed.TotalSeconds >= seconds, seconds + 5);
    }

    /// <summary>An installation initialised and signed in (optionally as <paramref name="profile"/>).</summary>
    public GameHost SignedIn(string name, string? profile = null)
    {
        var host = Installation(name);
        Await(host, host.Services.InitializeAsync());
        if (profile is not null)
        {
            host.Services.Authentication.SwitchProfile(profile);
        }

        Await(host, host.Services.Authentication.SignInAnonymouslyAsync());
        return host;
    }

    /// <summary>Ticks the host until <paramref name="task"/> ends (its continuation runs in a frame) and gives it back.</summary>
    public static void Await(GameHost host, Task task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(Loopback.Patience), "a game-services call did not complete");
            host.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>The task's result once ended; its exception if it failed.</summary>
    public static TResult Result<TResult>(GameHost host, Task<TResult> task)
    {
        Await(host, task);
        return task.GetAwaiter().GetResult();
    }

    public static TException Failure<TException>(GameHost host, Task task)
        where TException : Exception
    {
        Await(host, task);
        Assert.True(task.IsFaulted, "the call was expected to fail");
        return Assert.IsType<TException>(task.Exception!.InnerException);
    }

    /// <summary>A raw request to the services, for what the client never sends.</summary>
    public async Task<(int Status, string Body, HttpResponseMessage Reply)> RawAsync(HttpMethod method, string path, string? token = null, string? body = null, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, contentType);
        }

        var reply = await Http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync(), reply);
    }

    public async ValueTask DisposeAsync()
    {
        // Every installation is shut down before one's undeclared error lines fail the test.
        var failures = new List<Exception>();
        foreach (var installation in _installations)
        {
            try
            {
                installation.Dispose();
            }
            catch (UnexpectedLogErrorException e)
            {
                failures.Add(e);
            }
        }

        Http.Dispose();
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }

        if (failures.Count > 0)
        {
            throw new AggregateException(failures);
        }
    }
}
