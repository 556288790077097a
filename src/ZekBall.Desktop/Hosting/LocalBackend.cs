using System.Net.Sockets;
using ZekBall.Backend.Hosting;
using ZekBall.Game.Backend;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Storage;

namespace ZekBall.Desktop.Hosting;

/// <summary>
/// Serves the configured backend addresses from inside this process when they are on this machine and nobody
/// serves them yet, so the game plays on a fresh machine with nothing else running. Remote addresses and
/// ports already served are left alone.
/// </summary>
public sealed class LocalBackend : IDisposable
{
    private readonly List<EmbeddedBackend> _running = new();
    private readonly TaskCompletionSource _bound = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _closing = new();
    private Task _starting = Task.CompletedTask;
    private Task _warming = Task.CompletedTask;
    private volatile bool _waitForStart;

    private LocalBackend()
    {
    }

    public IReadOnlyList<EmbeddedBackend> Running
    {
        get
        {
            WaitUntilStarted();
            return _running;
        }
    }

    /// <summary>Starts the backends and returns once they serve (or could not be started).</summary>
    public static LocalBackend Start(GameHost host)
    {
        var local = StartInBackground(host);
        local.WaitUntilStarted();
        return local;
    }

    /// <summary>
    /// Starts the backends on a worker thread and returns at once (a backend takes about as long to start as the
    /// window). An address given as a loopback IP has its port bound here first, so the game may send requests
    /// at once: they wait in the socket's backlog until the backend serves them. A host name is bound by the
    /// backend itself, and <see cref="CanBegin"/> stays false until it serves.
    /// </summary>
    public static LocalBackend StartInBackground(GameHost host) => StartInBackground(host.Resources, host.Log);

    /// <summary>
    /// As <see cref="StartInBackground(GameHost)"/>, before the game exists: a process starts it ahead of its
    /// window, so the backend's own start-up (about half a second) runs while the window opens. Even the settings
    /// asset is read on the worker: the window should not wait for the first JSON read of the process.
    /// </summary>
    public static LocalBackend StartInBackground(ContentResources resources, GameLog log)
    {
        var local = new LocalBackend();
        // The first local port's backend is built while the settings are read and the port is bound: the build is
        // most of its start. Should no port of ours come of it, the build is dropped before it touches the database.
        var firstSocket = new TaskCompletionSource<Socket?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = Task.Run(() => EmbeddedBackend.StartWhenBoundAsync(firstSocket.Task, Options(log)));
        local._starting = Task.Run(() => local.StartAllAsync(resources, log, firstSocket, first));
        return local;
    }

    private static EmbeddedBackendOptions Options(GameLog log) => new() { Logging = logging => BackendLog.Route(logging, log) };

    /// <summary>Every backend serves or was given up.</summary>
    public bool IsStarted => _starting.IsCompleted;

    /// <summary>The game may send requests: every local address either serves or holds requests until it does.</summary>
    public bool CanBegin => _bound.Task.IsCompleted && (!_waitForStart || IsStarted);

    /// <summary>Blocks until <see cref="CanBegin"/>.</summary>
    public void WaitUntilCanBegin()
    {
#pragma warning disable RS0030
        // Binding a loopback port takes a few milliseconds of the worker, long before the game asks.
        _bound.Task.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (_waitForStart)
        {
            WaitUntilStarted();
        }
    }

    /// <summary>Blocks until every backend serves or was given up; safe to call more than once.</summary>
    /// <remarks>Called before the first request and at exit: the game has nothing to do until then.</remarks>
#pragma warning disable RS0030
    public void WaitUntilStarted() => _starting.GetAwaiter().GetResult();
#pragma warning restore RS0030

    private async Task StartAllAsync(ContentResources resources, GameLog log, TaskCompletionSource<Socket?> firstSocket, Task<EmbeddedBackend?> first)
    {
        List<(Uri Address, Socket? Bound)> starts;
        Socket? handedOver = null;
        try
        {
            starts = BindAll(resources, log);
            foreach (var (_, bound) in starts)
            {
                if (bound != null)
                {
                    handedOver = bound;
                    break;
                }
            }
        }
        catch (Exception e)
        {
            log.Warning("could not host the backend: " + e.Message);
            starts = new List<(Uri Address, Socket? Bound)>();
        }
        finally
        {
            firstSocket.TrySetResult(handedOver);
            _bound.TrySetResult();
        }

        // A bound port takes the warm-up's connection at once: the client's side of it runs while the backend
        // starts, the backend's side as soon as it serves.
        var warmUps = new List<Task>();
        foreach (var (uri, bound) in starts)
        {
            if (bound != null)
            {
                warmUps.Add(Task.Run(() => WarmUpAsync(uri, _closing.Token)));
            }
        }

        foreach (var (uri, bound) in starts)
        {
            try
            {
                var backend = bound == null ? await EmbeddedBackend.StartIfLocalAndFreeAsync(uri, Options(log)).ConfigureAwait(false)
                    : ReferenceEquals(bound, handedOver) ? await first.ConfigureAwait(false)
                    : await EmbeddedBackend.StartOnBoundAsync(bound, Options(log)).ConfigureAwait(false);
                if (backend != null)
                {
                    lock (_running)
                    {
                        _running.Add(backend);
                    }

                    log.Info("backend hosted in this process at " + backend.BaseAddress);
                    if (bound == null)
                    {
                        warmUps.Add(WarmUpAsync(backend.BaseAddress, _closing.Token));
                    }
                }
                else
                {
                    log.Info("backend at " + uri + " is already served; using it");
                }
            }
            catch (Exception e)
            {
                log.Warning("could not host the backend at " + uri + ": " + e.Message);
            }
        }

        if (handedOver == null)
        {
            // Built for nothing: wait for it to be dropped, so nothing of it outlives this start.
            try
            {
                await first.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // No address needed it; its failure is nobody's concern.
            }
        }

        _warming = Task.WhenAll(warmUps);
    }

    // Which configured addresses to serve here; a loopback IP has its port bound at once, so requests sent from
    // now on wait in the socket's backlog until the backend serves them.
    private List<(Uri Address, Socket? Bound)> BindAll(ContentResources resources, GameLog log)
    {
        var settings = resources.Exists(ApiSettings.AssetPath)
            ? resources.LoadJson<ApiSettings>(ApiSettings.AssetPath) ?? new ApiSettings()
            : new ApiSettings();
        var starts = new List<(Uri Address, Socket? Bound)>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var address in new[] { settings.productionBaseAddress, settings.developmentBaseAddress })
        {
            if (string.IsNullOrWhiteSpace(address) || !seen.Add(address.TrimEnd('/'))
                || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsLoopback)
            {
                continue;
            }

            if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && uri.Scheme == Uri.UriSchemeHttp)
            {
                var bound = EmbeddedBackend.BindLocal(uri);
                if (bound == null)
                {
                    log.Info("backend at " + uri + " is already served; using it");
                    continue;
                }

                starts.Add((uri, bound));
            }
            else
            {
                _waitForStart = true;
                starts.Add((uri, null));
            }
        }

        return starts;
    }

    /// <summary>
    /// The first request a process makes, and the first a backend serves, each cost a tenth of a second of
    /// first-use work (client connection pool, server pipeline, routing, the database reader). Two read-only
    /// requests on this worker pay it while the game still shows its loading screen, so the start-up's services
    /// sign-in does not.
    /// </summary>
    private static async Task WarmUpAsync(Uri address, CancellationToken closing)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using (await http.GetAsync(new Uri(address, "services/info"), closing).ConfigureAwait(false))
            {
            }

            using (await http.GetAsync(new Uri(address, "health"), closing).ConfigureAwait(false))
            {
            }

            // The game's first request is an anonymous sign-in: one without a secret is refused (400) before it
            // reads or writes anything, but routes, binds, reads and answers a body on the way the real one takes.
            using var refused = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
            using (await http.PostAsync(new Uri(address, "services/auth/anonymous"), refused, closing).ConfigureAwait(false))
            {
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Only a head start: the game's own requests say what is wrong, if anything is.
        }
    }

    public void Dispose()
    {
        try
        {
            WaitUntilStarted();
            _closing.Cancel();
#pragma warning disable RS0030
            // At exit: a warm-up still running is cut short and waited for, so it never outlives its backend.
            _warming.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        catch (Exception)
        {
            // Start-up failures were logged where they happened.
        }

        foreach (var backend in _running)
        {
            try
            {
                // At exit, after the loop has stopped: nothing else is left to run on this thread.
#pragma warning disable RS0030
                backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            }
            catch (Exception)
            {
                // Stopping at exit; nothing left to save.
            }
        }

        _running.Clear();
        _closing.Dispose();
    }
}
