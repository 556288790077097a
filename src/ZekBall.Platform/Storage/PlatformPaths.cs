namespace ZekBall.Platform.Storage;

/// <summary>
/// Where the game keeps its files: options and credentials in the config folder, the log in the data folder,
/// assets in the content folder. Tests point every folder under one temporary root with <see cref="UnderRoot"/>.
/// </summary>
public sealed class PlatformPaths
{
    public const string AppFolderName = "zekball";
    public const string ContentFolderName = "content";
    public const string SolutionFileName = "ZekBall.slnx";

    public PlatformPaths(string configFolder, string dataFolder, string contentFolder)
    {
        ConfigFolder = Path.GetFullPath(configFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        ContentFolder = Path.GetFullPath(contentFolder);
    }

    public string ConfigFolder { get; }

    public string DataFolder { get; }

    public string ContentFolder { get; }

    public string SettingsFile => Path.Combine(ConfigFolder, "settings.json");

    public string CredentialsFolder => Path.Combine(ConfigFolder, "credentials");

    public string LogFile => Path.Combine(DataFolder, "zekball.log");

    /// <summary>The folders of the running user: XDG base directories, else ~/.config and ~/.local/share.</summary>
    public static PlatformPaths FromEnvironment() =>
        FromEnvironment(
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            AppContext.BaseDirectory,
            Directory.GetCurrentDirectory());

    /// <summary>Every folder under <paramref name="root"/>: root/config, root/data, root/content.</summary>
    public static PlatformPaths UnderRoot(string root) =>
        new(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, ContentFolderName));

    internal static PlatformPaths FromEnvironment(
        Func<string, string?> environment, string home, string baseDirectory, string currentDirectory)
    {
        if (string.IsNullOrEmpty(home))
        {
            home = currentDirectory;
        }

        var config = XdgFolder(environment, "XDG_CONFIG_HOME") ?? Path.Combine(home, ".config");
        var data = XdgFolder(environment, "XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share");
        return new PlatformPaths(
            Path.Combine(config, AppFolderName),
            Path.Combine(data, AppFolderName),
            FindContentFolder(baseDirectory, currentDirectory));
    }

    /// <summary>
    /// content/ next to the executable when it was copied there; otherwise (dotnet run, tests) the content folder
    /// of the source tree, found by walking up to the folder that holds the solution file.
    /// </summary>
    internal static string FindContentFolder(string baseDirectory, string currentDirectory)
    {
        var beside = Path.Combine(baseDirectory, ContentFolderName);
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(currentDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ContentFolderName);
            if (File.Exists(Path.Combine(dir.FullName, SolutionFileName)) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        // Nothing found: loads will report the missing assets instead of failing here.
        return beside;
    }

    // The XDG rules say a relative value is invalid and must be ignored.
    private static string? XdgFolder(Func<string, string?> environment, string name)
    {
        var value = environment(name);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : null;
    }
}
