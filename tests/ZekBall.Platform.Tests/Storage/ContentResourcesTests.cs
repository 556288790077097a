/*
 * Checks how game content is looked up by a path without extension and read as text or as JSON.
 * The constructor lays out a small content folder inside a temporary root, and each test then
 * reads through the same ContentResources. The log is part of the contract: a found asset leaves
 * it empty, while a missing, escaping or malformed one gives null and a warning.
 */
using ZekBall.Platform.Logging;
using ZekBall.Platform.Storage;

namespace ZekBall.Platform.Tests.Storage;

public sealed class ContentResourcesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly GameLog _log = new(toConsole: false);
    private readonly ContentResources _content;

    public ContentResourcesTests()
    {
        var paths = PlatformPaths.UnderRoot(_temp.Path);
        Directory.CreateDirectory(Path.Combine(paths.ContentFolder, "Settings"));
        Directory.CreateDirectory(Path.Combine(paths.ContentFolder, "TournamentLevels"));
        File.WriteAllText(Path.Combine(paths.ContentFolder, "Settings", "GameSettings.json"), "{\"testMode\": true}");
        // Shares its base name with the .json file above, so a lookup without extension has to
        // choose between them.
        File.WriteAllText(Path.Combine(paths.ContentFolder, "Settings", "GameSettings.txt"), "shadowed by .json");
        File.WriteAllText(Path.Combine(paths.ContentFolder, "levelsLeft.txt"), "1;2;3");
        File.WriteAllText(Path.Combine(paths.ContentFolder, "TournamentLevels", "Level_1"), "exact");
        // Cut off after the colon, so the file is found but cannot be parsed.
        File.WriteAllText(Path.Combine(paths.ContentFolder, "Broken.json"), "{\"testMode\": ");
        // Lies outside the content folder, so it must stay out of reach although it exists.
        File.WriteAllText(Path.Combine(_temp.Path, "secret.txt"), "outside");
        _content = new ContentResources(paths, _log);
    }

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    public sealed class GameSettings
    {
        /// <summary>
        /// A public field whose name matches the JSON key; LoadJson has to fill fields for this
        /// type to work.
        /// </summary>
        public bool testMode;
    }

    [Theory]
    [InlineData("Settings/GameSettings", "{\"testMode\": true}")]
    [InlineData("Settings\\GameSettings", "{\"testMode\": true}")]
    [InlineData("levelsLeft", "1;2;3")]
    [InlineData("TournamentLevels/Level_1", "exact")]
    [InlineData("Settings/GameSettings.txt", "shadowed by .json")]
    public void Paths_map_to_json_then_txt_then_the_exact_name(string path, string expected)
    {
        Assert.Equal(expected, _content.LoadText(path));
        Assert.Empty(_log.Recent);
    }

    /// <summary>
    /// The "secret" rows leave out the extension because the lookup adds .txt itself; without a
    /// check on the folder, that could turn them into a real file.
    /// </summary>
    [Theory]
    [InlineData("nothing/here")]
    [InlineData("../secret")]
    [InlineData("Settings/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Missing_or_escaping_paths_give_null_and_a_warning(string path)
    {
        Assert.Null(_content.LoadText(path));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Json_assets_fill_records_and_a_broken_one_gives_null_with_a_warning()
    {
        Assert.True(_content.LoadJson<GameSettings>("Settings/GameSettings")!.testMode);

        // A parse failure is reported through null and the log, not through an exception, and the
        // message names both the asset and the wanted type.
        Assert.Null(_content.LoadJson<GameSettings>("Broken"));
        Assert.True(_log.Contains("content asset 'Broken' is not a valid GameSettings"));
    }
}
