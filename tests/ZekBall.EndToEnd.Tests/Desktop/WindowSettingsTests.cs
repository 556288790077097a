/*
 * Saves and loads WindowSettings through real files and checks what happens to good, partial and
 * broken content. Load reports problems through a callback, which the tests collect in a list to
 * count, instead of throwing. The default path is computed from a supplied environment lookup and
 * home folder, so that test touches no file.
 */
using ZekBall.Desktop.Drawing;
using ZekBall.Desktop.Window;

namespace ZekBall.EndToEnd.Tests.Desktop;

public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zekball-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that only compute a path never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void The_size_survives_a_save_and_load()
    {
        var path = Path.Combine(_dir, "zekball", "window.json");
        // The folder does not exist yet, so Save has to create both missing levels before it can
        // return true.
        Assert.True(new WindowSettings { Width = 720, Height = 1280, Fullscreen = true }.Save(path));

        var read = WindowSettings.Load(path);

        Assert.Equal(new WindowSettings { Width = 720, Height = 1280, Fullscreen = true }, read);
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// A missing quality is normal and gives null silently; an unknown word also gives null but
    /// costs one warning. The width and height beside it must survive in either case.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": 600, \"height\": 900, \"quality\": \"high\"}", RenderQuality.High, 0)]
    [InlineData("{\"width\": 600, \"height\": 900, \"quality\": \"low\"}", RenderQuality.Low, 0)]
    [InlineData("{\"width\": 600, \"height\": 900}", null, 0)]
    [InlineData("{\"width\": 600, \"height\": 900, \"quality\": \"max\"}", null, 1)]
    public void A_stored_quality_is_read_and_nonsense_is_dropped_with_a_warning(string content, RenderQuality? quality, int warningCount)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, content);
        var warnings = new List<string>();

        var read = WindowSettings.Load(path, warnings.Add);

        Assert.Equal(quality, read.StoredQuality());
        Assert.Equal((600, 900), (read.Width, read.Height));
        Assert.Equal(warningCount, warnings.Count);
    }

    /// <summary>
    /// Three ways to be unusable: text that does not parse, valid JSON with a size of 5 by 900000,
    /// and a JSON null that parses to no object. Each must yield exactly one warning.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"width\": 5, \"height\": 900000}")]
    [InlineData("null")]
    public void A_broken_file_gives_the_defaults_and_one_warning(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, content);
        var warnings = new List<string>();

        var read = WindowSettings.Load(path, warnings.Add);

        Assert.Equal(new WindowSettings(), read);
        Assert.Single(warnings);
    }

    /// <summary>
    /// An XDG_CONFIG_HOME that is empty or relative is ignored in favour of .config under the home
    /// folder; only the absolute path is used.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/xdg/zekball/window.json")]
    [InlineData("", "/home/u/.config/zekball/window.json")]
    [InlineData("relative/dir", "/home/u/.config/zekball/window.json")]
    public void The_file_lives_in_the_user_config_folder(string xdg, string expected)
    {
        var path = WindowSettings.DefaultPath(name => name == "XDG_CONFIG_HOME" ? xdg : null, "/home/u");
        Assert.Equal(expected, path);
    }
}
