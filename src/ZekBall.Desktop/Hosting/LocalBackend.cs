using ZekBall.Backend.Hosting;
using ZekBall.Game.Backend;
using ZekBall.Platform.Hosting;

namespace ZekBall.Desktop.Hosting;

/// <summary>
/// Serves the configured backend addresses from inside this process when they are on this machine and nobody
/// serves them yet, so the game plays on a fresh machine with nothing else running. Remote addresses and
/// ports already served are left alone.
/// </summary>
public sealed class LocalBackend : IDisposable
{
    private readonly List<EmbeddedBackend> _running = new();

    private LocalBackend()
    {
    }

    public IReadOnlyList<EmbeddedBackend> Running => _running;

    public static LocalBackend Start(GameHost host)
    {
        var local = new LocalBackend();
        var settings = host.Resources.Exists(ApiSettings.AssetPath)
            ? host.Resources.LoadJson<ApiSettings>(ApiSettings.AssetPath) ?? new ApiSettings()
            : new ApiSettings();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var address in new[] { settings.productionBaseAddress, settings.developmentBaseAddress })
        {
            if (string.IsNullOrWhiteSpace(address) || !seen.Add(address.TrimEnd('/'))
                || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsLoopback)
            {
                continue;
            }

            try
            {
                var options = new EmbeddedBackendOptions { Logging = logging => BackendLog.Route(logging, host.Log) };

                // Once at start, before the first frame: the window waits for it as for any other load.
                var backend = EmbeddedBackend.StartIfLocalAndFreeAsync(uri, options).GetAwaiter().GetResult();
                if (backend != null)
                {
                    local._running.Add(backend);
                    host.Log.Info("backend hosted in this process at " + backend.BaseAddress);
                }
                else
                {
                    host.Log.Info("backend at " + uri + " is already served; using it");
                }
            }
            catch (Exception e)
            {
                host.Log.Warning("could not host the backend at " + uri + ": " + e.Message);
            }
        }

        return local;
    }

    public void Dispose()
    {
        foreach (var backend in _running)
        {
            try
            {
                backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                // Stopping at exit; nothing left to save.
            }
        }

        _running.Clear();
    }
}
