/*
 * Starts the backend twice, once inside the test process and once as a separate `dotnet` process,
 * and checks over HTTP that it answers on the address it was given. Both tests take a port from
 * FreePort, pass it in, poll or call `/health` there, and then search the collected log text for
 * warnings. Files go below one temporary folder per test instance, which Dispose removes after the
 * backend has stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ZekBall.Backend.Tests;

/// <summary>The standard ways to say where to listen, and a start without warnings that do not apply.</summary>
public sealed class AddressSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID keeps the databases of tests
    /// that run side by side apart.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task The_urls_argument_chooses_the_address_without_an_override_warning()
    {
        var port = FreePort();
        var log = new CapturedLog();
        var app = BackendApp.Build(
            [$"--urls=http://127.0.0.1:{port}", $"--Backend:DatabasePath={Path.Combine(_directory, "urls.db")}"],
            logging: l =>
            {
                // With the other providers gone, the captured lines are the whole log that the
                // assertion below searches.
                l.ClearProviders();
                l.AddProvider(log);
            });
        await app.StartAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
            Assert.DoesNotContain(log.Lines, l => l.Contains("Overriding", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_standalone_backend_listens_where_ASPNETCORE_URLS_says_and_writes_no_key_ring()
    {
        var port = FreePort();
        var home = Path.Combine(_directory, "home");
        Directory.CreateDirectory(home);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _directory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ZekBall.Backend.dll"));
        start.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}";
        // HOME and the data variables point into the test folder, so the child writes nothing into
        // the real home, and the `.aspnet` check below looks where a key ring would land.
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_directory, "data");
        start.Environment["DOTNET_CLI_HOME"] = home;

        using var backend = Process.Start(start)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The two streams raise their events on pool threads, possibly at once, hence the
        // concurrent queue. Both must be drained, or a full pipe would block the child. Data is
        // null at the end of a stream and is stored as an empty line.
        backend.OutputDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        backend.ErrorDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        backend.BeginOutputReadLine();
        backend.BeginErrorReadLine();
        try
        {
            // A busy machine may take a long while to start a process: wait for the answer by the clock, and
            // count a request that timed out the same as one refused (the server may still be starting).
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            var healthy = false;
            var waited = Stopwatch.StartNew();
            // Three things end the wait: a 200 answer, an early exit of the child, or 90 seconds.
            // In the last two `healthy` stays false and the assertion prints the output.
            while (!healthy && !backend.HasExited && waited.Elapsed < TimeSpan.FromSeconds(90))
            {
                try
                {
                    healthy = (await http.GetAsync("/health")).StatusCode == HttpStatusCode.OK;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    await Task.Delay(100);
                }
            }

            var text = string.Join('\n', output);
            Assert.True(healthy, "no answer on the ASPNETCORE_URLS port:\n" + text);
            Assert.DoesNotContain("Overriding", text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("unencrypted", text, StringComparison.OrdinalIgnoreCase);
            Assert.False(Directory.Exists(Path.Combine(home, ".aspnet")), "a data-protection key ring was written");
        }
        finally
        {
            // Runs on failed assertions too, so no child outlives the test. Waiting for the exit
            // lets go of its files before Dispose deletes the folder.
            backend.Kill(entireProcessTree: true);
            await backend.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Binding port 0 makes the system pick a free port. The listener closes on return, so the
    /// number is not reserved and callers should bind it soon.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            // A missing folder raises DirectoryNotFoundException, which is an IOException, so
            // cleanup also passes when nothing was created.
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
