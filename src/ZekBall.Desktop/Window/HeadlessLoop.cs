using ZekBall.Platform.Hosting;

namespace ZekBall.Desktop.Window;

/// <summary>The game loop without a window, on the real clock: the dedicated server and --headless.</summary>
public static class HeadlessLoop
{
    public static int Run(GameHost host, int? frames, bool unlimitedFps)
    {
        using var stop = new StopSignal();
        var start = host.Time.FrameCount;

        // Nothing here can vibrate; a pulse is a line of the log.
        host.Audio.Haptics.Output = kind => host.Log.Info("vibration: " + (kind == ZekBall.Platform.Audio.HapticKind.Heavy ? "heavy" : "light") + " pulse");
        host.Log.Info("running headless" + (frames.HasValue ? " for " + frames.Value + " frames" : " until Ctrl+C or SIGTERM"));
        host.RunRealtime(
            () => !stop.Requested && (!frames.HasValue || host.Time.FrameCount - start < frames.Value),
            targetFps: unlimitedFps ? 0f : 60f);
        host.Quit();
        return 0;
    }
}
