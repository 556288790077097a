/*
 * Latches either stop request into one flag that the window loop polls, so its normal shutdown
 * still runs; Dispose unhooks both handlers.
 */
using System.Runtime.InteropServices;

namespace ZekBall.Desktop.Window;

/// <summary>Ctrl+C and SIGTERM end the loop after the current frame instead of killing the process.</summary>
public sealed class StopSignal : IDisposable
{
    private readonly PosixSignalRegistration? _term;
    /// <summary>
    /// Volatile because the handlers set it on another thread than the loop's; it never resets.
    /// </summary>
    private volatile bool _requested;

    public StopSignal()
    {
        Console.CancelKeyPress += OnCancel;
        try
        {
            _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
            {
                // Without Cancel the runtime's default handling would still terminate the process.
                ctx.Cancel = true;
                _requested = true;
            });
        }
        catch (PlatformNotSupportedException)
        {
            // Ctrl+C alone still works here.
            _term = null;
        }
    }

    public bool Requested => _requested;

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        _term?.Dispose();
    }
}
