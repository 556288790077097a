using ZekBall.EndToEnd.Tests.Support;

namespace ZekBall.EndToEnd.Tests.Desktop;

/// <summary>
/// The real executable played by its scripted player, headless, against its embedded backend: signed in through
/// the form, the single race from the main menu, two levels, one log line each, then the run ends by itself.
/// </summary>
public sealed class AutoplayTests
{
    private static readonly Dictionary<string, string> DemoPassword = new() { ["ZEKBALL_PASSWORD"] = "demo" };

    [Fact]
    public void It_signs_in_plays_two_levels_from_the_menu_and_logs_each_with_its_balance()
    {
        using var run = ZekballProcess.Start(
            ["--headless", "--autoplay-user", "demo", "--autoplay-skill", "1", "--autoplay-levels", "2", "--seed", "3"],
            environment: DemoPassword);

        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(240)), "the run did not end by itself:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        var output = run.Output;
        Assert.Contains("autoplay: single race chosen", output);
        var lines = output.Split('\n').Where(l => l.Contains("autoplay: level ", StringComparison.Ordinal) && l.Contains(", balance ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);

        // Level 1 is always won; each line names the level, the outcome and a balance the backend gave.
        Assert.Contains("autoplay: level 1 won, balance ", lines[0]);
        Assert.Matches("autoplay: level 2 (won|lost), balance [0-9]+", lines[1]);
        Assert.DoesNotContain("balance unknown", output);
        Assert.Contains("autoplay: 2 levels played; quitting", output);
        Assert.DoesNotContain("demo", string.Join('\n', output.Split('\n').Where(l => l.Contains("password", StringComparison.OrdinalIgnoreCase))));
    }
}
