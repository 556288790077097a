/*
 * Checks where the game keeps its config, data and content folders. Environment lookup, home
 * folder and start folders are passed in as arguments, so the tests need not change the process
 * environment. The folder tests compare computed paths, while the content search needs real
 * folders, which are built under a temporary root.
 */
using ZekBall.Platform.Storage;

namespace ZekBall.Platform.Tests.Storage;

public sealed class PlatformPathsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A variable counts when it holds an absolute path. Unset, empty and relative values fall back
    /// to the home folder: "relative/cfg" gives /home/u/.config/zekball, the same as null.
    /// </summary>
    [Theory]
    [InlineData("/x/cfg", "/x/data", "/x/cfg/zekball", "/x/data/zekball")]
    [InlineData(null, null, "/home/u/.config/zekball", "/home/u/.local/share/zekball")]
    [InlineData("relative/cfg", "", "/home/u/.config/zekball", "/home/u/.local/share/zekball")]
    public void Config_and_data_folders_follow_the_xdg_variables_else_the_home_folder(
        string? configHome, string? dataHome, string config, string data)
    {
        // The expected paths are written in Unix form.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome, ["XDG_DATA_HOME"] = dataHome };

        var paths = PlatformPaths.FromEnvironment(n => environment.GetValueOrDefault(n), "/home/u", _temp.Path, _temp.Path);

        Assert.Equal(config, paths.ConfigFolder);
        Assert.Equal(data, paths.DataFolder);
        Assert.Equal(Path.Combine(config, "settings.json"), paths.SettingsFile);
        Assert.Equal(Path.Combine(config, "credentials"), paths.CredentialsFolder);
    }

    [Fact]
    public void Content_is_found_beside_the_executable_else_next_to_the_solution_above_the_current_folder()
    {
        var exe = Directory.CreateDirectory(_temp.Combine("bin")).FullName;
        var repo = _temp.Combine("repo");
        // Three levels below the repo, so the search has to climb past src, whose own content
        // folder lacks the solution file.
        var deep = Directory.CreateDirectory(Path.Combine(repo, "src", "Game", "bin")).FullName;
        Directory.CreateDirectory(Path.Combine(repo, "content"));
        // A content folder without the solution beside it is not the game's.
        Directory.CreateDirectory(Path.Combine(repo, "src", "content"));
        File.WriteAllText(Path.Combine(repo, "ZekBall.slnx"), "<Solution />");

        Assert.Equal(Path.Combine(repo, "content"), PlatformPaths.FindContentFolder(exe, deep));

        // The repo still matches, so this shows that the folder beside the executable takes
        // precedence.
        Directory.CreateDirectory(Path.Combine(exe, "content"));
        Assert.Equal(Path.Combine(exe, "content"), PlatformPaths.FindContentFolder(exe, deep));
    }
}
