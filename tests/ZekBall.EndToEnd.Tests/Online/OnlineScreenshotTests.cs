using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Xunit.Abstractions;
using ZekBall.EndToEnd.Tests.Support;
using ZekBall.Game.Autoplay;

namespace ZekBall.EndToEnd.Tests.Online;

/// <summary>
/// An online match as the player in the window sees it (the other player headless): the pictures the scripted
/// player marks — the lobby list, the lobby with both figures, the race with the opponent on the left — saved by
/// the window itself and checked for what must be in them. The pictures stay in the test's temp folder.
/// </summary>
public sealed partial class OnlineScreenshotTests(XvfbDisplay x, ITestOutputHelper output) : IClassFixture<XvfbDisplay>
{
    [WindowFact]
    public void The_lobby_list_the_lobby_with_both_figures_and_the_race_with_the_opponent_show_what_a_player_needs()
    {
        using var match = OnlineMatch.Start();
        var shots = Path.Combine(match.Root, "shots");
        // The runner's camera sees only who is ahead: the player in the window misses every tap, waits at the first
        // closed door and so sees the opponent run on.
        var demo = match.StartClient("demo", seed: 5, x.Display, "--autoplay-shots", shots, "--width", "540", "--height", "960", "--autoplay-skill", "0");
        var rival = match.StartClient("rival", seed: 6);
        Assert.True(demo.WaitForExit(OnlineMatch.MatchBound) && rival.WaitForExit(OnlineMatch.MatchBound), match.Dump());
        Assert.Equal((0, 0), (demo.ExitCode, rival.ExitCode));
        var mine = ColourOf(demo.Output);
        var theirs = ColourOf(rival.Output);

        // The list: one row in the entry's blue with its name, players and cost written on it.
        var dump = match.Dump();
        var list = Load(shots, AutoPlayer.LobbyListShot, dump);
        var row = list.Count(60, 190, 480, 250, c => Near(c, new Color(51, 77, 153, 255), 30));
        Assert.True(row > 8000, "entry row pixels " + row);
        Assert.True(list.Count(60, 190, 480, 250, IsWhite) > 150, "no text on the entry");

        // The lobby: the player's figure on the left in its colour, the opponent's on the right in theirs, and the
        // green READY button waiting for the tap.
        var lobby = Load(shots, AutoPlayer.LobbyShot, dump);
        var left = lobby.Count(0, 250, 270, 640, c => SameHue(c, mine));
        var right = lobby.Count(270, 250, 540, 640, c => SameHue(c, theirs));
        Assert.True(left > 300 && right > 300, "figure pixels: you " + left + ", opponent " + right);
        if (!SameHue(mine, theirs))
        {
            // Each figure wears its own colour, not the other's (the two draws may also be the same colour).
            var crossed = lobby.Count(0, 250, 270, 640, c => SameHue(c, theirs)) + lobby.Count(270, 250, 540, 640, c => SameHue(c, mine));
            Assert.True(crossed < (left + right) / 10, "colours crossed over: " + crossed);
        }

        Assert.True(lobby.Count(60, 800, 260, 900, c => c.G > 200 && c.R < 80 && c.B < 80) > 3000, "no green READY button");

        // The race: the opponent's figure runs on the left of the player's road, in its lobby colour, where the
        // player's run saw it when it marked the picture.
        var race = Load(shots, AutoPlayer.RaceShot, dump);
        var at = OpponentAt().Match(demo.Output);
        Assert.True(at.Success, dump);
        var (x0, y0) = (int.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.True(x0 < 270, "the opponent is not left of the middle: " + x0);
        var opponent = race.Count(Math.Max(0, x0 - 90), Math.Max(0, y0 - 90), Math.Min(540, x0 + 90), Math.Min(960, y0 + 150), c => SameHue(c, theirs));
        Assert.True(opponent > 150, "opponent pixels in the race " + opponent + " around " + x0 + ", " + y0);
        output.WriteLine("pixels: row " + row + ", you " + left + ", opponent " + right + ", race " + opponent + "; colours " + mine + " / " + theirs);
    }

    private static PngPixels Load(string folder, string name, string dump)
    {
        var path = Path.Combine(folder, name + ".png");
        Assert.True(File.Exists(path), "no picture " + path + ":\n" + dump);
        var png = PngPixels.Load(path);
        Assert.Equal((540, 960), (png.Width, png.Height));
        return png;
    }

    // The colour the run drew for itself in the lobby, from its log line.
    private static Color ColourOf(string log)
    {
        var m = ColourLine().Match(log);
        Assert.True(m.Success, "no colour drawn:\n" + log);
        byte Channel(int i) => (byte)Math.Round(255 * float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture));
        return new Color(Channel(1), Channel(2), Channel(3), (byte)255);
    }

    [GeneratedRegex(@"Цвет игрока: RGBA\(([0-9.]+), ([0-9.]+), ([0-9.]+), ([0-9.]+)\)")]
    private static partial Regex ColourLine();

    [GeneratedRegex(@"autoplay: race picture marked, the opponent at (-?[0-9]+), (-?[0-9]+)")]
    private static partial Regex OpponentAt();

    // Lit or shaded, a surface keeps its colour's direction; grass, sky and skin point elsewhere.
    private static bool SameHue(Color c, Color paint)
    {
        double r = c.R, g = c.G, b = c.B;
        var length = Math.Sqrt((r * r) + (g * g) + (b * b));
        var paintLength = Math.Sqrt((paint.R * paint.R) + (paint.G * paint.G) + (paint.B * paint.B));
        return length > 60 && ((r * paint.R) + (g * paint.G) + (b * paint.B)) / (length * paintLength) > 0.99;
    }

    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= tolerance;

    private static bool IsWhite(Color c) => c.R > 225 && c.G > 225 && c.B > 225;
}
