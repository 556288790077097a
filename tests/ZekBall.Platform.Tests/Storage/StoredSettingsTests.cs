/*
 * Checks a small store of text and integer settings kept in one JSON file. Setters write through
 * to the file, so the tests reopen a store on the same folder to see what was saved, without
 * calling Save first. Loading is forgiving: a file that cannot be read as settings is moved aside
 * with a warning, and a single unusable entry is skipped. Failures are reported in the shared log,
 * and the store goes on working from memory.
 */
using ZekBall.Platform.Logging;
using ZekBall.Platform.Storage;

namespace ZekBall.Platform.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly GameLog _log = new(toConsole: false);
    private readonly PlatformPaths _paths;

    public StoredSettingsTests()
    {
        _paths = PlatformPaths.UnderRoot(_temp.Path);
    }

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// A new store on the same folder and log; it sees just what earlier stores have put in the
    /// file.
    /// </summary>
    private StoredSettings Open() => new(_paths, _log);

    [Fact]
    public void Values_survive_a_restart_on_the_same_folder()
    {
        var first = Open();
        first.SetString("UserName", "Пётр \"quoted\"");
        first.SetInt("UserLumoId", 42);
        first.SetInt("Sounds", 0);
        first.SetString("Gone", "x");
        first.DeleteKey("Gone");

        var second = Open();

        Assert.Equal("Пётр \"quoted\"", second.GetString("UserName"));
        Assert.Equal(42, second.GetInt("UserLumoId"));
        Assert.True(second.HasKey("Sounds"));
        // The default of 1 differs from the stored 0, so a stored zero cannot be mistaken for a
        // missing key.
        Assert.Equal(0, second.GetInt("Sounds", 1));
        Assert.False(second.HasKey("Gone"));
        Assert.Empty(_log.Recent);
    }

    /// <summary>
    /// There is no conversion between kinds: the text "7" does not read as an integer, and the
    /// integer 7 does not read as text.
    /// </summary>
    [Fact]
    public void Missing_keys_and_values_of_the_other_kind_give_the_default()
    {
        var settings = Open();
        settings.SetString("Text", "7");
        settings.SetInt("Number", 7);

        Assert.Equal("fallback", settings.GetString("Nothing", "fallback"));
        Assert.Equal(-1, settings.GetInt("Nothing", -1));
        Assert.Equal(-1, settings.GetInt("Text", -1));
        Assert.Equal("d", settings.GetString("Number", "d"));
    }

    [Fact]
    public void Delete_all_clears_memory_and_file()
    {
        var settings = Open();
        settings.SetString("GameVersion", "0.1.0");
        settings.SetInt("Vibrations", 1);

        settings.DeleteAll();

        Assert.False(settings.HasKey("GameVersion"));
        // The reopened store would bring the keys back if the file had kept them.
        var reopened = Open();
        Assert.False(reopened.HasKey("GameVersion"));
        Assert.False(reopened.HasKey("Vibrations"));
    }

    [Fact]
    public void A_leftover_temp_file_from_an_interrupted_save_is_discarded_and_the_last_save_kept()
    {
        Open().SetString("UserName", "kept");
        // Built as the settings file name, a hexadecimal part and .tmp; opening a store has to
        // recognise this pattern to clear the file away.
        var leftover = _paths.SettingsFile + ".0123456789abcdef.tmp";
        File.WriteAllText(leftover, "{\"UserName\": \"half-writ");

        var reopened = Open();

        Assert.Equal("kept", reopened.GetString("UserName"));
        Assert.False(File.Exists(leftover));
    }

    /// <summary>
    /// "[1, 2]" is valid JSON but an array, so being parseable is not enough: the top level must be
    /// an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"UserName\": \"torn")]
    [InlineData("[1, 2]")]
    [InlineData("\0\0\0\0")]
    public void A_corrupt_or_empty_file_is_set_aside_with_a_warning_and_defaults_are_used(string content)
    {
        // No store has saved anything yet, so the folder must be made before a file can be put
        // into it.
        Directory.CreateDirectory(_paths.ConfigFolder);
        File.WriteAllText(_paths.SettingsFile, content);

        var settings = Open();

        Assert.False(settings.HasKey("UserName"));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("corrupt"));
        // The part after "corrupt-" varies, so the file is found by pattern; Single also checks
        // that it was set aside once.
        var aside = Assert.Single(Directory.GetFiles(_paths.ConfigFolder, "settings.json.corrupt-*"));
        // The content is kept unchanged, so a user's damaged settings can still be examined or
        // rescued.
        Assert.Equal(content, File.ReadAllText(aside));

        // The next save writes a good file again.
        settings.SetInt("Sounds", 1);
        Assert.Equal(1, Open().GetInt("Sounds"));
    }

    /// <summary>
    /// 0xC3 opens a two-byte sequence, but 0x28 cannot continue one, and 0xFF never occurs in
    /// UTF-8. The quotes and braces around them are sound, so a lenient decoder would load these
    /// files with replacement characters.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x41, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D })] // {"A":"\xC3("}: a broken sequence
    [InlineData(new byte[] { 0x7B, 0x22, 0xFF, 0x22, 0x3A, 0x31, 0x7D })] // {"\xFF":1}: a broken key
    public void A_file_with_invalid_utf8_is_set_aside_with_a_warning_like_any_unreadable_one(byte[] content)
    {
        Directory.CreateDirectory(_paths.ConfigFolder);
        File.WriteAllBytes(_paths.SettingsFile, content);

        var settings = Open();

        Assert.False(settings.HasKey("A"));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("corrupt"));
        var aside = Assert.Single(Directory.GetFiles(_paths.ConfigFolder, "settings.json.corrupt-*"));
        // Compared as bytes, because reading as text would itself replace the invalid ones.
        Assert.Equal(content, File.ReadAllBytes(aside));
        settings.SetInt("Sounds", 1);
        Assert.Equal(1, Open().GetInt("Sounds"));
    }

    [Fact]
    public void A_valid_file_behind_a_byte_order_mark_is_read()
    {
        Directory.CreateDirectory(_paths.ConfigFolder);
        // This encoding makes WriteAllText put the byte order mark in front of the JSON, which a
        // strict parser would reject as a stray character.
        File.WriteAllText(_paths.SettingsFile, "{\"UserName\": \"carol\", \"Sounds\": 0}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var settings = Open();

        Assert.Equal("carol", settings.GetString("UserName"));
        Assert.Equal(0, settings.GetInt("Sounds"));
        Assert.Empty(Directory.GetFiles(_paths.ConfigFolder, "settings.json.corrupt-*"));
        Assert.DoesNotContain(_log.Recent, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void An_entry_of_an_unknown_kind_is_skipped_without_losing_the_others()
    {
        Directory.CreateDirectory(_paths.ConfigFolder);
        // A is a fraction, B a boolean, and E exceeds the largest 32-bit integer, 2147483647.
        // Those three are skipped, while C and D load.
        File.WriteAllText(_paths.SettingsFile, "{\"A\": 1.5, \"B\": true, \"C\": 3, \"D\": \"d\", \"E\": 9999999999}");

        var settings = Open();

        Assert.Equal(3, settings.GetInt("C"));
        Assert.Equal("d", settings.GetString("D"));
        Assert.False(settings.HasKey("A"));
        Assert.False(settings.HasKey("B"));
        Assert.False(settings.HasKey("E"));
        // One log line for each skipped entry: A, B and E.
        Assert.Equal(3, _log.Count("neither text nor a 32-bit integer"));
    }

    [Fact]
    public void A_save_that_the_disk_refuses_is_a_warning_and_the_values_stay_in_memory()
    {
        // A file where the config folder should be makes every write fail.
        Directory.CreateDirectory(_temp.Path);
        File.WriteAllText(_paths.ConfigFolder, "not a folder");
        var settings = Open();

        // The setter tries to save and fails, yet it must neither throw nor drop the value.
        settings.SetString("UserName", "in memory");

        Assert.Equal("in memory", settings.GetString("UserName"));
        // An explicit Save reports the same failure through its return value.
        Assert.False(settings.Save());
        Assert.True(_log.Contains("stored settings not saved"));
    }
}
