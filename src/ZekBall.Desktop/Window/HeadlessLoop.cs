using System.Diagnostics;
using ZekBall.Game.Online;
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
        DeleteOwnLobby(host);
        host.Quit();
        return 0;
    }

    /// <summary>A dedicated server that stops takes its lobby down, so no player finds a lobby nobody serves.</summary>
    private static void DeleteOwnLobby(GameHost host)
    {
        var manager = LiveOnline.LobbyManager(host);
        var lobby = manager?.currentLobby;
        if (manager == null || lobby == null || lobby.HostId != host.Services.Authentication.PlayerId)
        {
            return;
        }

        // The loop is over: keep pumping frames until the deletion is answered, a few seconds at most.
        var deletion = manager.DeleteLobby();
        var clock = Stopwatch.StartNew();
        host.RunRealtime(() => !deletion.IsCompleted && clock.Elapsed.TotalSeconds < 5, targetFps: 60f);
        host.Log.Info(deletion.IsCompletedSuccessfully ? "Удалил лобби " + lobby.Name : "lobby " + lobby.Name + " not deleted before the exit");
    }
}
