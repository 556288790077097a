using ZekBall.EndToEnd.Tests.Support;

namespace ZekBall.EndToEnd.Tests.Desktop;

public sealed class ScreenshotTests : IClassFixture<XvfbDisplay>, IDisposable
{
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
    public void The_window_screenshot_shows_a_drawn_frame_of_the_requested_size()
    {
        Assert.True(_x.Display != null, "Xvfb did not start");
        var file = Path.Combine(_dir, "nested", "frame.png");

        var (code, output) = ZekballProcess.Run(["--demo", "--screenshot", file, "--frames", "20", "--width", "540", "--height", "960", "--seed", "1"], _x.Display);

        Assert.True(code == 0, "exit " + code + ":\n" + output);
        var png = PngPixels.Load(file);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 8, "the frame is nearly one colour");
    }
}
