/*
 * Checks how command line arguments become options, or a message when they are refused. TryParse
 * returns false with an error text for bad input, and on success gives a line whose
 * ToLaunchOptions passes the game's share on. A server argument, recognised by its prefix,
 * switches to headless running, which in turn rules out the options that need a window.
 */
using ZekBall.Desktop.Cli;
using ZekBall.Desktop.Drawing;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Every_option_lands_in_its_field()
    {
        // Values are given both as a separate argument and after an equals sign, since both forms
        // must be accepted.
        var ok = CommandLine.TryParse(
            ["--seed", "7", "--level=3", "--tournament-level", "2", "--width", "600", "--height", "900", "--unlimited-fps", "--demo", "--frames", "5"],
            out var line, out var error);

        // The parser's own error is the assertion message, so a refusal explains itself.
        Assert.True(ok, error);
        Assert.Equal(7, line.Seed);
        Assert.Equal(3, line.Level);
        Assert.Equal(2, line.TournamentLevel);
        Assert.Equal(600, line.Width);
        Assert.Equal(900, line.Height);
        Assert.True(line.UnlimitedFps);
        Assert.True(line.Demo);
        Assert.Equal(5, line.Frames);
        Assert.False(line.RunsHeadless);
        var launch = line.ToLaunchOptions();
        Assert.Equal(3, launch.Level);
        Assert.Equal(2, launch.TournamentLevel);
        Assert.True(launch.Demo);
    }

    /// <summary>
    /// Giving a skill or asking for online play turns autoplay on without --autoplay. The skill
    /// stays at its default unless it is named, and online stays off unless its own flag is there.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, CommandLine.DefaultAutoplaySkill, false)]
    [InlineData(new[] { "--autoplay" }, true, CommandLine.DefaultAutoplaySkill, false)]
    [InlineData(new[] { "--autoplay-skill", "0.25" }, true, 0.25f, false)]
    [InlineData(new[] { "--autoplay-skill=1" }, true, 1f, false)]
    [InlineData(new[] { "--autoplay-online" }, true, CommandLine.DefaultAutoplaySkill, true)]
    [InlineData(new[] { "--autoplay", "--autoplay-online", "--autoplay-skill", "1" }, true, 1f, true)]
    public void Autoplay_is_asked_for_by_any_of_its_flags(string[] args, bool autoplay, float skill, bool online)
    {
        Assert.True(CommandLine.TryParse(args, out var line, out var error), error);
        Assert.Equal((autoplay, skill, online), (line.Autoplay, line.AutoplaySkill, line.AutoplayOnline));
    }

    [Fact]
    public void A_server_argument_runs_headless_and_reaches_the_game_untouched()
    {
        const string server = "-server_7777_duel_Lobby1_2_203.0.113.5_Moscow_10_key";
        // A second argument with the server prefix follows, with an ordinary option between them.
        // It is accepted, not refused as unknown, and the first one is kept as ServerArgument.
        var ok = CommandLine.TryParse([server, "--seed", "1", "-serverOther_1"], out var line, out _);

        Assert.True(ok);
        Assert.Equal(server, line.ServerArgument);
        Assert.True(line.RunsHeadless);
        Assert.Equal(server, line.Arguments[0]);
        // The text must arrive whole, with its underscores and fields as given, because the parser
        // hands it on without splitting it.
        Assert.Equal(server, line.ToLaunchOptions().ServerArgument);
        Assert.True(line.ToLaunchOptions().Headless);
    }

    /// <summary>
    /// Covers unknown names, missing or empty values, numbers out of range and options that clash.
    /// A server argument counts as headless, so it clashes with --screenshot just as --headless
    /// does. NaN needs its own case because it compares false with both 0 and 1, so a simple test
    /// for too small or too large would let it through.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number, not 'ten'")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1")]
    [InlineData(new[] { "--width", "10" }, "--width and --height must be between 64 and 16384")]
    [InlineData(new[] { "--screenshot", "a.png", "--headless" }, "--screenshot needs a window")]
    [InlineData(new[] { "-server_1_x", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--screenshot=" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--shots", "out", "--headless" }, "--shots needs a window")]
    [InlineData(new[] { "--shots=" }, "--shots needs a folder name")]
    [InlineData(new[] { "--autoplay-shots", "dir", "--headless" }, "--autoplay-shots needs a folder name and a window")]
    [InlineData(new[] { "--autoplay-shots=" }, "--autoplay-shots needs a folder name and a window")]
    [InlineData(new[] { "--content", "/no/such/folder" }, "--content: no folder '/no/such/folder'")]
    [InlineData(new[] { "--autoplay-skill", "1.5" }, "--autoplay-skill needs a number from 0 to 1, not '1.5'")]
    [InlineData(new[] { "--autoplay-skill", "NaN" }, "--autoplay-skill needs a number from 0 to 1, not 'NaN'")]
    [InlineData(new[] { "--quality", "ultra" }, "--quality needs low or high, not 'ultra'")]
    [InlineData(new[] { "--quality" }, "--quality needs a value")]
    public void Bad_command_lines_are_refused_with_a_message(string[] args, string message)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        // Only the start is compared, so a message may go on with further help.
        Assert.StartsWith(message, error);
    }

    /// <summary>
    /// Names are matched without regard to case, as HIGH shows. Null means that no quality was
    /// asked for, which is kept apart from a choice of low or high.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--quality", "low" }, RenderQuality.Low)]
    [InlineData(new[] { "--quality=HIGH" }, RenderQuality.High)]
    public void The_drawing_quality_is_asked_for_by_name_or_left_open(string[] args, RenderQuality? quality)
    {
        Assert.True(CommandLine.TryParse(args, out var line, out var error), error);
        Assert.Equal(quality, line.Quality);
    }

    [Fact]
    public void No_arguments_open_the_window_with_defaults()
    {
        // An empty command line is valid: it gives a windowed run with no screenshot and no
        // server.
        Assert.True(CommandLine.TryParse([], out var line, out _));
        Assert.False(line.RunsHeadless);
        Assert.Null(line.ScreenshotPath);
        Assert.Null(line.ServerArgument);
    }
}
