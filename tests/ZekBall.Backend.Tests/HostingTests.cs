/*
 * Covers how the backend is started, both embedded in another process through EmbeddedBackend and
 * standalone through BackendApp. The tests check which addresses it accepts, what survives a
 * restart, where its files and settings come from, and that a socket bound early holds requests
 * until the server runs. Most use a new temporary folder and the settings from TestBackend.Seed,
 * whose game version "1.2.3" serves as proof that the right backend answered.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Hosting.Internal;
using ZekBall.Backend.Hosting;

namespace ZekBall.Backend.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task A_restart_on_the_same_folder_keeps_balances_and_progress()
    {
        var directory = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        // The inner block disposes the first backend before the second opens the same folder, so
        // the values read later come from disk and not from memory.
        await using (var first = await TestBackend.StartAsync(directory: directory))
        {
            var alice = await first.SignInAsync();
            using var bought = await alice.BuyAsync(8);
            using var start = await alice.StartRaceAsync("r", 1);
            using var finish = await alice.FinishRaceAsync("r", win: true);
            Assert.True(File.Exists(Path.Combine(directory, BackendPaths.DatabaseFileName)));
        }

        await using var second = await TestBackend.StartAsync(directory: directory);
        var again = await second.SignInAsync();
        // A new player has 50; buying for 8 leaves 42, and the won race brings it to 43. Either
        // change getting lost in the restart would show here.
        Assert.Equal(43, await again.BalanceAsync());
        Assert.Equal(1, await again.LastLevelAsync());
    }

    [Fact]
    public async Task It_starts_for_a_configured_address_only_when_that_is_local_and_free()
    {
        var directory = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        var settings = new EmbeddedBackendOptions { DataDirectory = directory, Configure = TestBackend.Seed, Logging = l => l.ClearProviders() };

        // A host that is not local gives null, so the caller can tell that nothing was started.
        Assert.Null(await EmbeddedBackend.StartIfLocalAndFreeAsync(new Uri("https://backend.example.com/"), settings));

        // The same port is tried first while occupied and then after Stop, so the only difference
        // between the two calls is whether it is free.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var takenPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        Assert.Null(await EmbeddedBackend.StartIfLocalAndFreeAsync(new Uri($"http://127.0.0.1:{takenPort}/"), settings));

        var freePort = takenPort;
        taken.Stop();
        await using var backend = await EmbeddedBackend.StartIfLocalAndFreeAsync(new Uri($"http://127.0.0.1:{freePort}/"), settings);
        Assert.NotNull(backend);
        Assert.Equal(freePort, backend.BaseAddress.Port);
        using var http = new HttpClient { BaseAddress = backend.BaseAddress };
        Assert.Equal("1.2.3", await http.GetStringAsync("/api/GS/game/checkVersion/ZEK_BALL"));
    }

    [Fact]
    public async Task An_embedded_backend_leaves_ctrl_c_and_sigterm_to_its_host_and_a_standalone_one_takes_them()
    {
        // The console lifetime stops the app on those signals: inside the game it cancelled a start still under way
        // when the game was stopped, and would take the backend away from a server that is taking its lobby down.
        var directory = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        var settings = new EmbeddedBackendOptions { DataDirectory = directory, Configure = TestBackend.Seed, Logging = l => l.ClearProviders() };
        await using var embedded = await EmbeddedBackend.StartAsync(settings);
        // IsNotType and IsType compare the exact type. The embedded host is running here, while
        // the standalone one is only built, which is enough to look up its lifetime service.
        Assert.IsNotType<ConsoleLifetime>(embedded.Services.GetRequiredService<IHostLifetime>());

        await using var standalone = BackendApp.Build([$"--Backend:DatabasePath={Path.Combine(directory, "standalone.db")}"], logging: l => l.ClearProviders());
        Assert.IsType<ConsoleLifetime>(standalone.Services.GetRequiredService<IHostLifetime>());
    }

    [Fact]
    public async Task The_shipped_settings_seed_the_demo_account_and_the_command_line_overrides_them()
    {
        var directory = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        // No Configure callback is passed, so the demo account can only come from the settings
        // files. Port 0 lets the system choose, and the game version on the command line differs
        // from the seeded one, so an override is visible.
        var app = BackendApp.Build(
            ["--Backend:Port=0", "--Backend:GameVersion=9.9.9", $"--Backend:DatabasePath={Path.Combine(directory, "cli.db")}"],
            logging: l => l.ClearProviders());
        await app.StartAsync();
        try
        {
            // The real port is known only after StartAsync, so the address is read from Urls and
            // not from the arguments.
            using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
            Assert.Equal("9.9.9", await http.GetStringAsync("/api/GS/game/checkVersion/ZEK_BALL"));
            using var form = new FormUrlEncodedContent([new("username", "demo"), new("password", "demo")]);
            using var demo = await http.PostAsync("/api/auth/signin", form);
            Assert.Equal(HttpStatusCode.OK, demo.StatusCode);
            Assert.True(File.Exists(Path.Combine(directory, "cli.db")));
        }
        finally
        {
            await app.DisposeAsync();
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task A_request_sent_to_a_bound_port_before_the_backend_starts_is_answered_once_it_does()
    {
        var directory = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        // The probe only finds a free port number. It must stop before BindLocal can take the same
        // port.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var address = new Uri($"http://127.0.0.1:{port}/");
        var socket = EmbeddedBackend.BindLocal(address);
        Assert.NotNull(socket);

        // Bound once: a second bind of the same port says it is taken.
        Assert.Null(EmbeddedBackend.BindLocal(address));

        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        // Not awaited on purpose. The socket already listens, so the system accepts the connection
        // and the request waits there until a server reads it.
        var early = http.GetStringAsync("/api/GS/game/checkVersion/ZEK_BALL");
        // Gives a wrong early answer or a refusal time to show up; the request must still be
        // pending afterwards.
        await Task.Delay(300);
        Assert.False(early.IsCompleted);

        var settings = new EmbeddedBackendOptions { DataDirectory = directory, Configure = TestBackend.Seed, Logging = l => l.ClearProviders() };
        await using var backend = await EmbeddedBackend.StartOnBoundAsync(socket, settings);
        Assert.Equal(port, backend.BaseAddress.Port);
        Assert.Equal("1.2.3", await early);
    }

    [Fact]
    public void The_default_data_folder_follows_xdg_data_home()
    {
        var folder = BackendPaths.DataDirectory();
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG_DATA_HOME counts only when it is a rooted path; blank or relative values fall back
        // to `.local/share` in the user's home. With `/tmp/d` the expected folder is
        // `/tmp/d/zekball`.
        var expectedRoot = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        Assert.Equal(Path.Combine(expectedRoot, "zekball"), folder);
    }

    [Fact]
    public async Task A_backend_built_while_its_port_is_bound_serves_there_and_one_whose_port_never_comes_writes_nothing()
    {
        var directory = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        var settings = new EmbeddedBackendOptions { DataDirectory = directory, Configure = TestBackend.Seed, Logging = l => l.ClearProviders() };
        var database = Path.Combine(directory, BackendPaths.DatabaseFileName);

        // The completion source lets the test decide when the port arrives, and with what. The
        // start is called first, so it is already under way when the result comes.
        var noPort = new TaskCompletionSource<Socket?>();
        var dropped = EmbeddedBackend.StartWhenBoundAsync(noPort.Task, settings);
        // Null stands for a port that could not be bound. The start then returns null, and no
        // database file may be left behind.
        noPort.SetResult(null);
        Assert.Null(await dropped);
        Assert.False(File.Exists(database));

        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var comingPort = new TaskCompletionSource<Socket?>();
        var starting = EmbeddedBackend.StartWhenBoundAsync(comingPort.Task, settings);
        // Hands over the bound socket. Had the bind failed, this would be null and the NotNull
        // check below would fail.
        comingPort.SetResult(EmbeddedBackend.BindLocal(address));
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        // Sent before the start is awaited, so it may arrive before the server is ready and still
        // has to be answered.
        var early = http.GetStringAsync("/api/GS/game/checkVersion/ZEK_BALL");

        await using var backend = await starting;
        Assert.NotNull(backend);
        Assert.Equal(address, backend.BaseAddress);
        Assert.Equal("1.2.3", await early);
        Assert.True(File.Exists(database));
    }

    [Fact]
    public async Task An_embedded_backend_reads_its_settings_files_once_and_watches_no_folder()
    {
        var directory = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        await using var backend = await TestBackend.StartAsync(directory: directory);

        // Its content root is the folder the process started in; a watch there would cover everything below it.
        var configuration = (Microsoft.Extensions.Configuration.IConfigurationRoot)backend.Backend.Services.GetService(typeof(Microsoft.Extensions.Configuration.IConfiguration))!;
        var files = configuration.Providers.OfType<Microsoft.Extensions.Configuration.FileConfigurationProvider>().ToList();
        // Assert.All passes on an empty list, so without this check a configuration with no file
        // providers would prove nothing.
        Assert.NotEmpty(files);
        Assert.All(files, file => Assert.False(file.Source.ReloadOnChange, file.Source.Path + " is watched"));
    }
}
