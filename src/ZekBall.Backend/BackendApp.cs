using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Configuration.Memory;
using ZekBall.Backend.Auth;
using ZekBall.Backend.Endpoints;
using ZekBall.Backend.Hosting;
using ZekBall.Backend.Options;
using ZekBall.Backend.Services;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend;

/// <summary>
/// Builds the backend stand-in: the maker's API under "/api/", health under "/health", the OpenAPI
/// document at "/openapi/v1.json". The prefix "/services/" is kept free for the game services.
/// </summary>
public static class BackendApp
{
    private const string DefaultsResource = "ZekBall.Backend.appsettings.json";

    /// <param name="args">Command-line settings, e.g. "--Backend:Port=5090" or "--urls=http://127.0.0.1:5090".</param>
    /// <param name="configure">Applied after all configuration sources; tests and embedding hosts use it.</param>
    /// <param name="logging">Lets an embedding host replace the log providers.</param>
    public static WebApplication Build(string[] args, Action<BackendOptions>? configure = null, Action<ILoggingBuilder>? logging = null) =>
        Build(args, configure, logging, embedded: false);

    /// <param name="embedded">
    /// False: the standard address settings (ASPNETCORE_URLS, DOTNET_URLS, --urls, ASPNETCORE_HTTP_PORTS), when
    /// given, choose where to listen instead of Backend:Address and Backend:Port, and Ctrl+C or SIGTERM stop the
    /// backend. An embedding host passes true: it asked for one port, whatever its environment says, and the process's
    /// signals are its own (a game stopped while its backend still starts would cancel that start, and a stopping
    /// server would lose its backend before it has taken its lobby down).
    /// </param>
    /// <param name="listenSocket">
    /// A socket already bound and listening to serve on instead of Backend:Address/Port. It may still be on its way:
    /// the host is built meanwhile, and the database is opened and the endpoints mapped only once it comes; should it
    /// come back null, neither happens and the app is only to be disposed.
    /// </param>
    internal static WebApplication Build(string[] args, Action<BackendOptions>? configure, Action<ILoggingBuilder>? logging, bool embedded, Task<Socket?>? listenSocket = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = Directory.GetCurrentDirectory() });
        if (embedded)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        var useStandardAddresses = !embedded && HasStandardAddresses(builder.Configuration);
        if (!useStandardAddresses)
        {
            // Left in place they would only make Kestrel warn that it overrides them.
            builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, string.Empty);
            builder.WebHost.UseSetting(WebHostDefaults.HttpPortsKey, string.Empty);
            builder.WebHost.UseSetting(WebHostDefaults.HttpsPortsKey, string.Empty);
        }

        // The shipped defaults sit below every other source, so appsettings.json beside the host,
        // the environment and the command line all override them.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource { InitialData = LoadDefaults() });
        logging?.Invoke(builder.Logging);

        var options = builder.Configuration.GetSection(BackendOptions.SectionName).Get<BackendOptions>() ?? new BackendOptions();
        configure?.Invoke(options);
        var databasePath = string.IsNullOrWhiteSpace(options.DatabasePath) ? BackendPaths.DefaultDatabasePath() : options.DatabasePath;

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            if (useStandardAddresses)
            {
                // Kestrel binds them itself.
            }
            else if (listenSocket?.GetAwaiter().GetResult()?.LocalEndPoint is IPEndPoint bound)
            {
                kestrel.Listen(bound);
            }
            else if (IPAddress.TryParse(options.Address, out var address))
            {
                kestrel.Listen(address, options.Port);
            }
            else
            {
                kestrel.ListenLocalhost(options.Port);
            }

            // The endpoints refuse bodies over MaxBodyBytes themselves; Kestrel's higher limit lets it drain
            // such a body after the 400 so the client reads the reply instead of a reset connection.
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes * 4L, 1024 * 1024);
        });

        if (listenSocket != null)
        {
            // Kestrel takes the socket as it is: clients that connected before it started are served first.
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = endPoint =>
                listenSocket.GetAwaiter().GetResult() ?? SocketTransportOptions.CreateDefaultBoundListenSocket(endPoint));
        }

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(_ => new BackendDatabase(databasePath));
        services.AddSingleton<Seeder>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<TokenService>();
        services.AddSingleton<MatchStore>();
        services.AddSingleton<LevelStore>();
        services.AddSingleton<TournamentStore>();
        services.AddSingleton<SignInLimiter>();
        services.AddSingleton<ForcedStatuses>();
        services.AddGameServices();
        services.AddProblemDetails();
        services.AddOpenApi();
        // The core of authentication without data protection: both schemes read headers and protect nothing, and
        // data protection would create (and warn about) a key ring in the home folder at every start.
        services.AddAuthenticationCore(authentication => authentication.DefaultScheme = AccessTokenHandler.SchemeName);
        services.AddWebEncoders();
        new AuthenticationBuilder(services)
            .AddScheme<AuthenticationSchemeOptions, AccessTokenHandler>(AccessTokenHandler.SchemeName, null)
            .AddScheme<AuthenticationSchemeOptions, ServerKeyHandler>(ServerKeyHandler.SchemeName, null);
        services.AddAuthorizationBuilder()
            .SetDefaultPolicy(new AuthorizationPolicyBuilder(AccessTokenHandler.SchemeName).RequireAuthenticatedUser().Build())
            .AddPolicy(ServerKeyHandler.PolicyName, policy => policy.AddAuthenticationSchemes(ServerKeyHandler.SchemeName).RequireAuthenticatedUser());

        var app = builder.Build();
        if (listenSocket != null && listenSocket.GetAwaiter().GetResult() == null)
        {
            // It will not serve: the database is neither opened nor seeded, the endpoints (which open it) not mapped.
            return app;
        }

        // Opening the database and seeding it take as long as mapping the endpoints, so both go on at once; the app
        // is handed out seeded.
        var seeding = Task.Run(() => app.Services.GetRequiredService<Seeder>().Seed());
        if (options.TestHooks.Enabled)
        {
            app.Logger.LogWarning("Test hooks are on: any caller can force status codes (POST /test/forcedStatus)");
        }

        app.UseExceptionHandler();
        app.UseStatusCodePages();
        if (options.LogRequests)
        {
            app.UseRequestLines();
        }

        if (options.TestHooks.Enabled)
        {
            app.UseForcedStatuses();
            app.MapTestHooks();
        }

        app.UseAuthentication();
        app.UseAuthorization();

        app.MapOpenApi();
        app.MapHealth();
        app.MapGroup("/api")
            .MapGame()
            .MapAuth()
            .MapUsers()
            .MapBalance()
            .MapMatches()
            .MapLevels()
            .MapTournaments();
        app.MapGameServices();
        seeding.GetAwaiter().GetResult();
        app.Logger.LogInformation("Backend database: {DatabasePath}", LogText.Escape(databasePath));
        return app;
    }

    private static bool HasStandardAddresses(IConfiguration configuration) =>
        !string.IsNullOrWhiteSpace(configuration[WebHostDefaults.ServerUrlsKey])
        || !string.IsNullOrWhiteSpace(configuration[WebHostDefaults.HttpPortsKey])
        || !string.IsNullOrWhiteSpace(configuration[WebHostDefaults.HttpsPortsKey]);

    private static Dictionary<string, string?> LoadDefaults()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(DefaultsResource)
            ?? throw new InvalidOperationException("The backend's default settings are missing from its assembly.");
        var defaults = new ConfigurationBuilder().AddJsonStream(stream).Build();
        return defaults.AsEnumerable().Where(pair => pair.Value is not null).ToDictionary(pair => pair.Key, pair => pair.Value);
    }
}
