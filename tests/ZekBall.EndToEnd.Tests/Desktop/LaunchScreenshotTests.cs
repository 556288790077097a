using Raylib_cs;
using ZekBall.Desktop.Drawing;
using ZekBall.EndToEnd.Tests.Support;
using ZekBall.Game.Content;

namespace ZekBall.EndToEnd.Tests.Desktop;

/// <summary>
/// Screenshots of the way in, taken by the real executable in a window: the loading screen, the sign-in form,
/// the main menu and the account panel (the last two after a scripted sign-in through the form). The canvas is
/// drawn at half size in a 540x960 window.
/// </summary>
public sealed class LaunchScreenshotTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly Dictionary<string, string> DemoPassword = new() { ["ZEKBALL_PASSWORD"] = "demo" };
    private readonly XvfbDisplay _x;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zekball-launch-shot-" + Guid.NewGuid().ToString("N"));

    public LaunchScreenshotTests(XvfbDisplay x) => _x = x;

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [WindowFact]
    public void The_loading_screen_shows_the_logo_and_the_bar()
    {
        var png = Shoot("loading", 2);

        Near(LobbyLayout.Background, png[20, 20], "background");
        Near(LobbyLayout.Ball, png[270, 220], "logo ball");
        var track = png[(int)((PreloadLayout.BarLeft.X + PreloadLayout.BarSize.X - 20f) / 2f), (int)(PreloadLayout.BarLeft.Y / 2f)];
        Assert.True(track.B > png[20, 20].B + 10, "no bar track: " + track);
    }

    [WindowFact]
    public void The_sign_in_form_waits_with_its_two_fields_and_the_button()
    {
        var png = Shoot("form", 180);

        var card = PreloadLayout.SignInCard - new System.Numerics.Vector2(460f, 400f);
        Near(PanelLayout.Field, At(png, card + PreloadLayout.LoginField + new System.Numerics.Vector2(300f, 0f)), "user name field");
        Near(PanelLayout.Field, At(png, card + PreloadLayout.PasswordField + new System.Numerics.Vector2(300f, 0f)), "password field");
        Near(PanelLayout.Go, At(png, card + PreloadLayout.EnterButton + new System.Numerics.Vector2(-250f, 0f)), "sign-in button");
        Near(PanelLayout.Card, At(png, card + new System.Numerics.Vector2(30f, 700f)), "form card");

        // The start-up ended at the first screen that waits for the player: its list of compiled methods is written
        // for the next start to compile ahead.
        var profile = new FileInfo(Path.Combine(_dir, "form", "home", "data", "zekball", ZekBall.Desktop.Window.StartUpJitProfile.FileName));
        Assert.True(profile.Exists && profile.Length > 0, "no start-up profile at " + profile.FullName);

        // Beside it, the assemblies that start-up loaded, for the next start to load ahead.
        var assemblies = File.ReadAllLines(Path.Combine(profile.DirectoryName!, ZekBall.Desktop.Window.StartUpJitProfile.AssembliesFileName));
        Assert.Contains(assemblies, name => name.StartsWith("ZekBall.Backend,", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Signed_in_through_the_form_the_main_menu_shows_the_three_modes()
    {
        var png = Shoot("menu", 300, "--autoplay-user", "demo");

        // The scripted pointer still rests where the user name field was, over this button: hovered, a shade lighter.
        Near(LobbyLayout.SingleRace, At(png, LobbyLayout.SingleRaceButton + new System.Numerics.Vector2(-330f, 0f)), "single race button", 45);
        Near(LobbyLayout.Tournaments, At(png, LobbyLayout.TournamentsButton + new System.Numerics.Vector2(-330f, 0f)), "tournaments button");
        Near(LobbyLayout.Online, At(png, LobbyLayout.OnlineButton + new System.Numerics.Vector2(-330f, 0f)), "online button");
        Near(LobbyLayout.Background, png[20, 400], "menu background");
    }

    [WindowFact]
    public void The_account_panel_opens_over_the_dimmed_menu_with_sign_out_and_close()
    {
        var png = Shoot("account", 360, "--autoplay-user", "demo", "--autoplay-account");

        // Card centred at (540, 900), 920x940: its buttons sit 820 below its top edge.
        Near(PanelLayout.Leave, At(png, new System.Numerics.Vector2(80f + 235f - 150f, 430f + 820f)), "sign-out button");
        Near(PanelLayout.Go, At(png, new System.Numerics.Vector2(80f + 685f + 150f, 430f + 820f)), "close button");
        var dimmed = png[20, 400];
        Assert.True(dimmed.B < 50, "the menu behind is not dimmed: " + dimmed);
        Assert.True(png.Count(150, 300, 390, 350, c => c.R > 225 && c.G > 225 && c.B > 225) > 40, "no user name on the card");
    }

    private static Color At(PngPixels png, System.Numerics.Vector2 canvas) => png[(int)(canvas.X / 2f), (int)(canvas.Y / 2f)];

    private static void Near(ZekBall.Platform.Rendering.Color expected, Color actual, string what, int tolerance = 30)
    {
        var e = Colors.ToRaylib(expected);
        Assert.True(
            Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance,
            what + ": expected about " + e + ", got " + actual);
    }

    private PngPixels Shoot(string name, int frames, params string[] more)
    {
        Assert.True(_x.Display != null, "Xvfb did not start");
        var file = Path.Combine(_dir, name, "frame.png");
        var home = Path.Combine(_dir, name, "home");
        using var run = ZekballProcess.Start(
            [.. more, "--screenshot", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--width", "540", "--height", "960"],
            _x.Display, home, DemoPassword);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(90)), "zekball did not finish:\n" + run.Output);
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ":\n" + run.Output);
        return PngPixels.Load(file);
    }
}
