using System.Collections.Concurrent;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Hosting;

/// <summary>
/// Test hook: paths that answer a fixed status code without running their endpoint, so a client can be
/// tested against replies the real rules would not give it on demand (a 500 for a purchase, say).
/// Only consulted when the test hooks are enabled.
/// </summary>
internal sealed class ForcedStatuses
{
    private readonly ConcurrentDictionary<string, int> _statuses = new(StringComparer.OrdinalIgnoreCase);

    public ForcedStatuses(BackendOptions options)
    {
        foreach (var (path, status) in options.TestHooks.ForcedStatuses)
        {
            Set(path, status);
        }
    }

    public bool IsEmpty => _statuses.IsEmpty;

    /// <summary>Forces <paramref name="status"/> for <paramref name="path"/>; 0 lifts it.</summary>
    public bool Set(string path, int status)
    {
        if (string.IsNullOrEmpty(path) || !path.StartsWith('/'))
        {
            return false;
        }

        if (status == 0)
        {
            _statuses.TryRemove(path, out _);
            return true;
        }

        if (status is < 100 or > 599)
        {
            return false;
        }

        _statuses[path] = status;
        return true;
    }

    public void Clear() => _statuses.Clear();

    public bool TryGet(string path, out int status) => _statuses.TryGetValue(path, out status);
}
