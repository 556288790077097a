namespace ZekBall.Backend.Hosting;

/// <summary>Where the backend keeps its database when no path is configured.</summary>
public static class BackendPaths
{
    public const string DatabaseFileName = "backend.db";

    /// <summary>$XDG_DATA_HOME/zekball, else ~/.local/share/zekball.</summary>
    public static string DataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "zekball");
    }

    public static string DefaultDatabasePath() => Path.Combine(DataDirectory(), DatabaseFileName);
}
