using Raylib_cs;

namespace ZekBall.Desktop.Audio;

/// <summary>
/// Opens the audio device on a worker while the window opens: probing the sound systems of a machine without a
/// sound card takes about a quarter of a second, which the player would otherwise wait for before the game's
/// first frame. The audio device is raylib's own subsystem and shares nothing with the window's.
/// </summary>
public static class AudioDeviceStart
{
    private static Task<bool>? _opening;

    /// <summary>Starts opening the device; the first <see cref="RaylibAudioBackend"/> takes the result.</summary>
    public static void Begin()
    {
        // Quiet from the start, as the window is: the probing would print its own lines otherwise.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _opening ??= Task.Run(Open);
    }

    /// <summary>Whether the device is ready, waiting for an opening begun earlier, or opening it here.</summary>
    /// <exception cref="Exception">The sound library could not be loaded or failed.</exception>
    public static bool Take()
    {
        var opening = _opening;
        _opening = null;
        if (opening == null)
        {
            return Open();
        }

        // Start-up only: the renderer is made once, and the device is needed before the game's first frame.
#pragma warning disable RS0030
        return opening.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static bool Open()
    {
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }
}
