using ZekBall.Platform.Hosting;

namespace ZekBall.Desktop.Window;

/// <summary>The game loop without a window, on the real clock: the dedicated server and --headless.</summary>
public static class HeadlessLoop
{
    public static int Run(GameHost host, int? frames, bool unlimitedFps)
    {
        using var stop = new StopSignal();
        var start = host.Time.FrameCount;
        host.Log.Info("running headless" + (frames.HasValue ? " for " + frames.Value + " frames" : " until Ctrl+C or SIGTERM"));
        host.RunRealtime(
            () => !stop.Requested && (!frames.HasValue || host.Time.FrameCount - start < frames.Value),
            targetFps: unlimitedFps ? 0f : 60f);
        host.Quit();
        return 0;
    }
}
