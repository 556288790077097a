/*
 * Starts the built executable as a separate process and judges it from outside, by its exit code,
 * its printed text and the HTTP address it serves. Runs with a frame limit end by themselves and
 * go through ZekballProcess.Run. Runs without one are started, watched until an expected line
 * appears, and then ended through Stop.
 */
using System.Diagnostics;
using ZekBall.EndToEnd.Tests.Support;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class ExecutableTests
{
    /// <summary>
    /// Rejected options exit with 2 and the rest with 0. The -server_ case shows that this argument
    /// alone leads to a headless run, without --headless being given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--version" }, 0, "zekball 0.1.0")]
    [InlineData(new[] { "--help" }, 0, "--screenshot FILE")]
    [InlineData(new[] { "--warp-speed" }, 2, "zekball: unknown option '--warp-speed'")]
    [InlineData(new[] { "--frames", "x" }, 2, "--frames needs a whole number")]
    [InlineData(new[] { "--headless", "--frames", "20", "--seed", "3" }, 0, "running headless for 20 frames")]
    [InlineData(new[] { "-server_7777_duel_Lobby1_2_127.0.0.1_Moscow_10_key", "--frames", "5" }, 0, "running headless for 5 frames")]
    [InlineData(new[] { "--level", "1", "--headless", "--frames", "30" }, 0, "running headless for 30 frames")]
    [InlineData(new[] { "--tournament-level", "1", "--headless", "--frames", "30" }, 0, "running headless for 30 frames")]
    public void The_command_line_decides_what_runs_and_the_exit_code(string[] args, int exitCode, string output)
    {
        var (code, text) = ZekballProcess.Run(args);

        Assert.True(code == exitCode, "exit " + code + ":\n" + text);
        Assert.Contains(output, text);
    }

    [Theory]
    [InlineData(null, "no display to open the window on (DISPLAY is not set)")]
    [InlineData(":951", "cannot open display ':951'")]
    public void Without_a_display_the_window_run_says_so_and_exits_1_before_opening_anything(string? display, string message)
    {
        // The second case needs a display number that nobody serves; with a real display 951 the
        // window would open and the expected error would not come.
        Assert.False(File.Exists("/tmp/.X11-unix/X951"), "display :951 exists on this machine");

        var (code, text) = ZekballProcess.Run(["--level", "1", "--frames", "5"], display);

        Assert.True(code == 1, "exit " + code + ":\n" + text);
        Assert.Contains("zekball: " + message, text, StringComparison.Ordinal);
        Assert.Contains("--headless", text, StringComparison.Ordinal);
        Assert.DoesNotContain("backend hosted", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_run_hosts_the_local_backend_address_while_it_runs()
    {
        // No --frames here, so the process keeps running until Stop signals it and the backend can
        // be queried meanwhile.
        using var run = ZekballProcess.Start(["--headless"]);
        var address = "http://127.0.0.1:" + run.BackendPort + "/";
        Assert.True(run.WaitForOutput("running headless", ZekballProcess.StartUpBound), run.Output);
        Assert.True(run.WaitForOutput("backend hosted in this process at " + address, ZekballProcess.StartUpBound), run.Output);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using (var reply = await http.GetAsync(new Uri(address + "health")))
        {
            Assert.True(reply.IsSuccessStatusCode, "health " + (int)reply.StatusCode);
        }

        Stop(run);
        Assert.Equal(0, run.ExitCode);
        // Once the process has exited nothing listens on the port, so the same request now fails
        // to connect instead of getting a reply.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(address + "health")));
    }

    [Fact]
    public void A_backend_address_already_served_is_left_to_whoever_serves_it()
    {
        var home = Path.Combine(Path.GetTempPath(), "zekball-e2e-served-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            // The port comes from the content prepared in this home, and the run below is given
            // the same home, so both use one address.
            var port = ZekballProcess.PrepareContent(home);
            // This listener only holds the port and never answers HTTP; an occupied port is enough
            // for the run to leave the address alone and still exit with 0.
            using var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            other.Start();

            var (code, output) = ZekballProcess.Run(["--headless", "--frames", "5"], home: home);

            Assert.Equal(0, code);
            Assert.Contains("backend at http://127.0.0.1:" + port + "/ is already served; using it", output);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void Sigterm_stops_the_headless_loop_cleanly()
    {
        using var run = ZekballProcess.Start(["--headless"]);
        Assert.True(run.WaitForOutput("until Ctrl+C or SIGTERM", ZekballProcess.StartUpBound), run.Output);

        Stop(run);
        Assert.Equal(0, run.ExitCode);
    }

    /// <summary>
    /// Sends SIGTERM through the kill command, because Process.Kill sends SIGKILL on Unix, which
    /// gives a process no chance to shut down cleanly. The exit code may be read only after the
    /// wait here has succeeded.
    /// </summary>
    private static void Stop(ZekballProcess run)
    {
        using (var kill = Process.Start("kill", ["-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(run.WaitForExit(ZekballProcess.StartUpBound), run.Output);
    }
}
