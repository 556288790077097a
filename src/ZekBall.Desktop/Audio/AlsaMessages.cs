using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZekBall.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library quiet. Without a sound card it prints dozens of "ALSA lib ..." lines to the terminal
/// while the audio device is probed; the game says what matters in its own one warning. The sound library loads
/// the same libasound, so a handler set here applies to it.
/// </summary>
public static unsafe class AlsaMessages
{
    private static bool _silenced;

    /// <summary>Sets a handler that drops ALSA's messages; does nothing where there is no ALSA.</summary>
    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux())
        {
            return;
        }

        // Kept loaded for good: the handler must outlive every use of the library.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Drop);
        _silenced = true;
    }

    // ALSA's handler takes printf arguments after these; they are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
