using System.Runtime;

namespace ZekBall.Desktop.Window;

/// <summary>
/// The start-up's list of compiled methods, kept in the data folder. A start records, in order, every method it
/// compiles until the first screen that waits for the player; the next start reads the list and compiles those
/// methods ahead on a spare core, so the main thread and the backend's worker find most of them ready instead of
/// waiting for the JIT. A missing, stale or unreadable list only costs that head start.
/// </summary>
public static class StartUpJitProfile
{
    public const string FileName = "startup.jitprofile";

    private static bool _recording;

    /// <summary>Plays the last start's list, if any, and records this start's.</summary>
    public static void Begin(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
            _recording = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Without a writable folder the start is only slower.
        }
    }

    /// <summary>Ends the recording and writes the list; later calls do nothing.</summary>
    public static void End()
    {
        if (!_recording)
        {
            return;
        }

        _recording = false;
        ProfileOptimization.StartProfile(null);
    }
}
