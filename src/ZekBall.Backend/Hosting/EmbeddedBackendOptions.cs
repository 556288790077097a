using System.Net.Sockets;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Hosting;

/// <summary>How to start the backend inside another process.</summary>
public sealed class EmbeddedBackendOptions
{
    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>
    /// A socket already bound to the loopback port and listening, to serve on (the backend owns it from then on).
    /// Binding early lets callers connect before the backend has started: they wait in the socket's backlog.
    /// </summary>
    public Socket? ListenSocket { get; set; }

    /// <summary>Folder for the database; null means the user's data folder (see <see cref="BackendPaths"/>).</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Turns on the forced-status hook (see <see cref="EmbeddedBackend.ForceStatus"/>).</summary>
    public bool EnableTestHooks { get; set; }

    /// <summary>Applied to the settings last, e.g. to seed other accounts.</summary>
    public Action<BackendOptions>? Configure { get; set; }

    /// <summary>Replaces or adds log providers; by default the backend logs to the console.</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }
}
