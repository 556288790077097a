using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Hosting;

/// <summary>
/// The backend running inside this process on a loopback port, for the desktop executable and for tests.
/// Dispose it to stop it.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ForcedStatuses _forcedStatuses;

    private EmbeddedBackend(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
        Options = app.Services.GetRequiredService<BackendOptions>();
        _forcedStatuses = app.Services.GetRequiredService<ForcedStatuses>();
    }

    /// <summary>For example http://127.0.0.1:40123/ (with the trailing slash).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The settings it runs with, seed data included.</summary>
    public BackendOptions Options { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Starts on 127.0.0.1; throws IOException when the port is taken.</summary>
    public static Task<EmbeddedBackend> StartAsync(EmbeddedBackendOptions? settings = null, CancellationToken cancellationToken = default) =>
        StartAsync(IPAddress.Loopback.ToString(), settings ?? new EmbeddedBackendOptions(), cancellationToken);

    /// <summary>
    /// Starts the backend for a configured address when that address is on this machine and nobody serves
    /// its port yet; otherwise (a remote address, a port in use) gives null and the caller uses the address as is.
    /// </summary>
    public static async Task<EmbeddedBackend?> StartIfLocalAndFreeAsync(Uri configuredAddress, EmbeddedBackendOptions? settings = null, CancellationToken cancellationToken = default)
    {
        if (!configuredAddress.IsAbsoluteUri || !configuredAddress.IsLoopback || configuredAddress.Scheme != Uri.UriSchemeHttp)
        {
            return null;
        }

        settings ??= new EmbeddedBackendOptions();
        settings.Port = configuredAddress.Port;
        var host = configuredAddress.HostNameType == UriHostNameType.Dns ? "localhost" : configuredAddress.IdnHost.Trim('[', ']');

        // A served port is the normal case, not a failure: find out before the web host tries and logs an error.
        if (!CanListen(host, configuredAddress.Port))
        {
            return null;
        }

        // Taken between the probe and the bind, the port is still the normal case: the web host's own
        // "failed to start" error would only repeat the exception this method turns into null.
        var configured = settings.Logging;
        settings.Logging = logging =>
        {
            configured?.Invoke(logging);
            logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        };

        try
        {
            return await StartAsync(host, settings, cancellationToken).ConfigureAwait(false);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static bool CanListen(string host, int port)
    {
        var address = host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(host);
        try
        {
            // As the web server binds: only a listener on the port counts, not connections lingering on it.
            using var probe = new System.Net.Sockets.TcpListener(address, port);
            probe.Server.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.ReuseAddress, true);
            probe.Start();
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Binds a loopback port for <see cref="StartOnBoundAsync"/> and listens, so connections wait for the backend
    /// instead of being refused; null when the port is taken or the address is not a local IP.
    /// </summary>
    public static Socket? BindLocal(Uri configuredAddress)
    {
        if (!configuredAddress.IsAbsoluteUri || configuredAddress.Scheme != Uri.UriSchemeHttp
            || !IPAddress.TryParse(configuredAddress.IdnHost.Trim('[', ']'), out var address) || !IPAddress.IsLoopback(address))
        {
            return null;
        }

        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(address, configuredAddress.Port));
            socket.Listen(512);
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Starts the backend on a socket from <see cref="BindLocal"/>; the socket is disposed if that fails.</summary>
    public static async Task<EmbeddedBackend> StartOnBoundAsync(Socket socket, EmbeddedBackendOptions? settings = null, CancellationToken cancellationToken = default)
    {
        settings ??= new EmbeddedBackendOptions();
        var bound = (IPEndPoint)socket.LocalEndPoint!;
        settings.Port = bound.Port;
        settings.ListenSocket = socket;
        try
        {
            return await StartAsync(bound.Address.ToString(), settings, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Builds the backend while <paramref name="socket"/> is still being bound (see <see cref="BindLocal"/>) and
    /// starts it on that socket once it comes: building is most of a start, and the caller may first have to read
    /// where to listen. Null when the socket comes back null; such a backend never opens its database. The socket
    /// is disposed if the start fails.
    /// </summary>
    public static async Task<EmbeddedBackend?> StartWhenBoundAsync(Task<Socket?> socket, EmbeddedBackendOptions? settings = null, CancellationToken cancellationToken = default)
    {
        settings ??= new EmbeddedBackendOptions();
        WebApplication app;
        try
        {
            app = await Task.Run(() => Build(IPAddress.Loopback.ToString(), settings, socket), cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            (await socket.ConfigureAwait(false))?.Dispose();
            throw;
        }

        var bound = await socket.ConfigureAwait(false);
        if (bound == null)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            return null;
        }

        var endPoint = (IPEndPoint)bound.LocalEndPoint!;
        var options = app.Services.GetRequiredService<BackendOptions>();
        options.Address = endPoint.Address.ToString();
        options.Port = endPoint.Port;
        try
        {
            return await StartAsync(app, options.Address, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            bound.Dispose();
            throw;
        }
    }

    /// <summary>Makes <paramref name="path"/> (e.g. "/api/user/inGamePurchases") answer <paramref name="status"/>; 0 lifts it.</summary>
    public void ForceStatus(string path, int status)
    {
        if (!Options.TestHooks.Enabled)
        {
            throw new InvalidOperationException("Start the backend with EnableTestHooks to force status codes.");
        }

        if (!_forcedStatuses.Set(path, status))
        {
            throw new ArgumentException("The path must start with / and the status be 0 or from 100 to 599.", nameof(path));
        }
    }

    public void ClearForcedStatuses() => _forcedStatuses.Clear();

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private const string NoConfigReload = "--hostBuilder:reloadConfigOnChange=false";

    private static Task<EmbeddedBackend> StartAsync(string address, EmbeddedBackendOptions settings, CancellationToken cancellationToken) =>
        StartAsync(Build(address, settings, settings.ListenSocket is { } socket ? Task.FromResult<Socket?>(socket) : null), address, cancellationToken);

    private static WebApplication Build(string address, EmbeddedBackendOptions settings, Task<Socket?>? listenSocket)
    {
        var dataDirectory = settings.DataDirectory ?? BackendPaths.DataDirectory();
        // Settings are read once: watching them for changes would watch the content root, which for an embedded
        // backend is whatever folder the process started in (a home folder, a source tree) and all below it.
        return BackendApp.Build([NoConfigReload], options =>
        {
            options.Address = address;
            options.Port = settings.Port;
            options.DatabasePath = Path.Combine(dataDirectory, BackendPaths.DatabaseFileName);
            options.TestHooks.Enabled |= settings.EnableTestHooks;
            settings.Configure?.Invoke(options);
        }, settings.Logging, embedded: true, listenSocket);
    }

    private static async Task<EmbeddedBackend> StartAsync(WebApplication app, string address, CancellationToken cancellationToken)
    {
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(listening.Replace("[::]", "localhost", StringComparison.Ordinal)).Port;
        var host = address == "localhost" ? "localhost" : IPAddress.Parse(address).ToString();
        if (host.Contains(':', StringComparison.Ordinal))
        {
            host = "[" + host + "]";
        }

        return new EmbeddedBackend(app, new Uri($"http://{host}:{port}/"));
    }
}
