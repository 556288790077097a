using ZekBall.Platform.Logging;
using ZekBall.Platform.Web;

namespace ZekBall.Platform.Storage;

/// <summary>
/// Text and JSON assets by path inside the content folder: "Settings/GameSettings" is
/// content/Settings/GameSettings.json, else .txt, else the exact name. Paths that would leave the folder are refused.
/// </summary>
public sealed class ContentResources
{
    private static readonly string[] Extensions = [".json", ".txt", ""];

    private readonly string _root;
    private readonly GameLog _log;

    public ContentResources(PlatformPaths paths, GameLog log)
        : this(paths.ContentFolder, log)
    {
    }

    public ContentResources(string contentFolder, GameLog log)
    {
        _root = Path.GetFullPath(contentFolder);
        _log = log;
    }

    public string ContentFolder => _root;

    public bool Exists(string path) => Resolve(path, quiet: true) != null;

    /// <summary>The asset's text, or null with a logged warning when it is missing, unreadable or refused.</summary>
    public string? LoadText(string path)
    {
        var file = Resolve(path, quiet: false);
        if (file == null)
        {
            return null;
        }

        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("content asset '" + path + "' unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>The asset read as a <typeparamref name="T"/> record, or default with a logged warning.</summary>
    public T? LoadJson<T>(string path)
    {
        var text = LoadText(path);
        if (text == null)
        {
            return default;
        }

        if (!JsonRecords.TryParse<T>(text, out var value, out var error))
        {
            _log.Warning("content asset '" + path + "' is not a valid " + typeof(T).Name + ": " + error);
            return default;
        }

        return value;
    }

    private string? Resolve(string path, bool quiet)
    {
        var relative = ToSafeRelative(path);
        if (relative == null)
        {
            _log.Warning("content asset path refused: '" + path + "'");
            return null;
        }

        foreach (var extension in Extensions)
        {
            var candidate = Path.GetFullPath(Path.Combine(_root, relative + extension));
            if (IsInsideRoot(candidate) && File.Exists(candidate))
            {
                return candidate;
            }
        }

        if (!quiet)
        {
            _log.Warning("content asset not found: '" + path + "'");
        }

        return null;
    }

    /// <summary>The path with '/' separators, or null when it is empty, rooted or climbs with "..".</summary>
    internal static string? ToSafeRelative(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        var normal = path.Replace('\\', '/');
        if (normal.StartsWith('/') || Path.IsPathRooted(path) || normal.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }

        foreach (var segment in normal.Split('/'))
        {
            if (segment == "..")
            {
                return null;
            }
        }

        return normal.Replace('/', Path.DirectorySeparatorChar);
    }

    private bool IsInsideRoot(string fullPath) =>
        fullPath.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
