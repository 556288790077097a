using Raylib_cs;
using ZekBall.Desktop.Demo;
using ZekBall.Desktop.Drawing;
using ZekBall.EndToEnd.Tests.Support;
using ZekBall.Game.Content;

namespace ZekBall.EndToEnd.Tests.Desktop;

public sealed class ScreenshotTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly Color Sky = new(135, 191, 235, 255);
    private readonly XvfbDisplay _x;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zekball-shot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests(XvfbDisplay x) => _x = x;

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [WindowFact]
    public void The_demo_screenshot_shows_the_3d_scene_under_the_hud()
    {
        var png = Shoot(540, 960);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);

        // Sky above the HUD, the level panel darker than the sky with white text on it.
        AssertNear(Sky, png[270, 30], 30, "sky");
        var panel = png[40, 80];
        Assert.True(panel.R < 100 && panel.B < 150, "level panel " + panel);
        Assert.True(png.Count(30, 70, 510, 120, IsWhite) > 150, "no text on the level panel");

        // The start button in its canvas rect (1080x1920 canvas drawn at half size), with its label.
        var b = DemoScene.StartButton;
        AssertNear(Colors.ToRaylib(DemoScene.ButtonColor), png[(int)(b.X / 2f) + 20, (int)(b.Center.Y / 2f)], 40, "start button");
        Assert.True(png.Count((int)(b.X / 2f), (int)(b.Y / 2f), (int)(b.Max.X / 2f), (int)(b.Max.Y / 2f), IsWhite) > 100, "no label on the button");

        // The road under the camera: grey, shaded, nothing like the sky.
        var road = png[270, 945];
        Assert.True(Math.Abs(road.R - road.B) < 50 && Distance(road, Sky) > 60, "road " + road);
        Assert.True(png.DistinctColours(0, 420, 540, 960) > 40, "the 3D view looks flat");

        // The nearest target stands left of the runner (-x is left): the world is not drawn mirrored.
        var left = png.Count(0, 470, 200, 700, IsTargetRed);
        var right = png.Count(340, 470, 540, 700, IsTargetRed);
        Assert.True(left > 300 && left > 3 * right, "red target pixels left " + left + ", right " + right);
    }

    [WindowFact]
    public void High_quality_draws_a_sky_gradient_and_sun_shadows_that_low_quality_leaves_out()
    {
        Assert.True(_x.Display != null, "Xvfb did not start");

        // Level 1 waiting for the start tap: nothing moves, however slowly a loaded machine draws the frames.
        PngPixels Level1(string quality)
        {
            var file = Path.Combine(_dir, quality, "frame.png");
            var (code, output) = ZekballProcess.Run(["--level", "1", "--quality", quality, "--screenshot", file, "--frames", "20", "--width", "540", "--height", "960", "--seed", "1"], _x.Display);
            Assert.True(code == 0, "exit " + code + ":\n" + output);
            Assert.Contains("drawing quality " + quality + " (from --quality)", output, StringComparison.Ordinal);
            return PngPixels.Load(file);
        }

        var low = Level1("low");
        var high = Level1("high");

        // Low keeps the flat sky; high's sky is deeper blue above than towards the horizon.
        AssertNear(Sky, low[100, 90], 30, "low sky above");
        AssertNear(Sky, low[100, 300], 30, "low sky below");
        var top = high[100, 90];
        var lower = high[100, 300];
        Assert.True(top.B - top.R > lower.B - lower.R + 20, "no sky gradient: " + top + " above, " + lower + " below");

        // The runner's hands throw their shadows on the road below them.
        static bool Dark(Color c) => c.R + c.G + c.B < 190;
        var lowDark = low.Count(200, 700, 400, 860, Dark);
        var highDark = high.Count(200, 700, 400, 860, Dark);
        Assert.True(highDark > lowDark + 1500, "dark pixels under the hands: low " + lowDark + ", high " + highDark);
    }

    [WindowFact]
    public void A_window_run_without_a_sound_card_prints_our_one_warning_and_none_of_the_sound_library_noise()
    {
        var (code, output) = ZekballProcess.Run(["--demo", "--frames", "3"], _x.Display);

        Assert.True(code == 0, "exit " + code + ":\n" + output);
        Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
        if (!File.Exists("/proc/asound/card0/id"))
        {
            Assert.Single(output.Split('\n'), l => l.Contains("no audio device: the game runs silently", StringComparison.Ordinal));
        }
    }

    [WindowFact]
    public void The_window_shows_its_loading_screen_first_and_then_the_game_with_its_backend()
    {
        var (code, output) = ZekballProcess.Run(["--level", "1", "--frames", "2"], _x.Display);

        Assert.True(code == 0, "exit " + code + ":\n" + output);
        var loading = output.IndexOf("first frame drawn", StringComparison.Ordinal);
        var backend = output.IndexOf("backend hosted in this process", StringComparison.Ordinal);
        var game = output.IndexOf("first game frame drawn", StringComparison.Ordinal);
        Assert.True(loading >= 0 && backend >= 0 && game >= 0, output);
        Assert.True(loading < game, output);
    }

    [WindowFact]
    public void A_level_opens_under_its_hud_waiting_for_the_start_tap()
    {
        var png = Shoot(540, 960, "--level", "1");

        // The start line across the road, drawn at half the canvas size, and the level line in its panel.
        var r = HudLayout.TapToStartTextRect;
        var white = png.Count((int)(r.X / 2f), (int)(r.Y / 2f), (int)(r.Max.X / 2f), (int)(r.Max.Y / 2f), IsWhite);
        Assert.True(white > 1500, "no TAP TO START line: " + white + " white pixels");
        Assert.True(png.Count(150, 105, 390, 150, IsWhite) > 150, "no level line");

        // The road still shows under the strip. The sky is sampled beside the road: above the middle of it the first
        // target's pole moves with the game clock, which a loaded machine runs further in 20 frames.
        AssertNear(Sky, png[100, 300], 40, "sky between the panels");
    }

    [WindowFact]
    public void A_wide_window_letterboxes_the_portrait_view()
    {
        var png = Shoot(960, 540);

        // 9:16 at 540 high is 304 wide, centred: black bars left and right, the scene between them.
        AssertNear(new Color(0, 0, 0, 255), png[100, 270], 5, "left bar");
        AssertNear(new Color(0, 0, 0, 255), png[860, 270], 5, "right bar");
        AssertNear(Sky, png[480, 10], 30, "sky inside the view");
    }

    [WindowFact]
    public void The_window_size_of_a_run_is_the_size_of_the_next_one()
    {
        Assert.True(_x.Display != null, "Xvfb did not start");
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);

        var (code, output) = ZekballProcess.Run(["--demo", "--frames", "5", "--width", "450", "--height", "800"], _x.Display, home: home);
        Assert.True(code == 0, output);
        var json = File.ReadAllText(Path.Combine(home, "config", "zekball", "window.json"));
        Assert.Contains("\"width\":450", json);

        var file = Path.Combine(_dir, "remembered.png");
        (code, output) = ZekballProcess.Run(["--demo", "--screenshot", file, "--frames", "3"], _x.Display, home: home);
        Assert.True(code == 0, output);
        var png = PngPixels.Load(file);
        Assert.Equal((450, 800), (png.Width, png.Height));
    }

    private PngPixels Shoot(int width, int height, params string[] what)
    {
        Assert.True(_x.Display != null, "Xvfb did not start");
        var file = Path.Combine(_dir, width + "x" + height + string.Concat(what), "frame.png");
        var (code, output) = ZekballProcess.Run([.. what.Length == 0 ? ["--demo"] : what, "--quality", "low", "--screenshot", file, "--frames", "20", "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1"], _x.Display);

        Assert.True(code == 0, "exit " + code + ":\n" + output);
        if (FontLibrary.FindFontFile() != null)
        {
            Assert.DoesNotContain("using the built-in font", output);
        }

        return PngPixels.Load(file);
    }

    private static bool IsWhite(Color c) => c.R > 225 && c.G > 225 && c.B > 225;

    private static bool IsTargetRed(Color c) => c.R > 120 && c.G < 60 && c.B < 60;

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static void AssertNear(Color expected, Color actual, int tolerance, string what) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            what + ": expected about " + expected + ", got " + actual);
}
