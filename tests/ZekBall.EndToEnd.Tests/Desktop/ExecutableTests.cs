using System.Diagnostics;
using ZekBall.EndToEnd.Tests.Support;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class ExecutableTests
{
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

    [Fact]
    public async Task A_run_serves_the_local_backend_address_when_nobody_else_does()
    {
        using var run = ZekballProcess.Start(["--headless"]);
        Assert.True(run.WaitForOutput("running headless", TimeSpan.FromSeconds(30)), run.Output);

        // Either this run hosts it, or another process on this machine already did: the address answers.
        Assert.True(
            run.Output.Contains("backend hosted in this process at http://127.0.0.1:5080/", StringComparison.Ordinal)
            || run.Output.Contains("is already served", StringComparison.Ordinal),
            run.Output);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var reply = await http.GetAsync(new Uri("http://127.0.0.1:5080/health"));
        Assert.True(reply.IsSuccessStatusCode, "health " + (int)reply.StatusCode);
        Assert.DoesNotContain("could not host the backend", run.Output);
    }

    [Fact]
    public void Sigterm_stops_the_headless_loop_cleanly()
    {
        using var run = ZekballProcess.Start(["--headless"]);
        Assert.True(run.WaitForOutput("until Ctrl+C or SIGTERM", TimeSpan.FromSeconds(30)), run.Output);

        using (var kill = Process.Start("kill", ["-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(20)), run.Output);
        Assert.Equal(0, run.ExitCode);
    }
}
