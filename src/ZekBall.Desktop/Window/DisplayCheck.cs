using System.Runtime.InteropServices;

namespace ZekBall.Desktop.Window;

/// <summary>
/// Finds out, before the window opens, whether there is an X display to open it on. Without one the windowing
/// library crashes the process with nothing printed, so the player gets a clear message instead.
/// </summary>
public static unsafe class DisplayCheck
{
    public const string Advice = "use --headless to run without a window, or start it under a virtual display (xvfb-run -a ...)";

    /// <summary>Null when a window can open; otherwise the reason, for the player.</summary>
    public static string? Problem()
    {
        // Windows and macOS always have a desktop for a window.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "no display to open the window on (DISPLAY is not set); " + Advice;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "cannot open the window: the X11 library (libX11.so.6) is missing; " + Advice;
        }

        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(0);
            if (connection == 0)
            {
                return "cannot open display '" + display + "'; " + Advice;
            }

            close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
