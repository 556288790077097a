using System.Reflection;
using ZekBall.EndToEnd.Tests.Support;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Storage;

namespace ZekBall.EndToEnd.Tests.Desktop;

/// <summary>What every start of the real executable does before its first scene, whichever way it was started.</summary>
public sealed class StartUpTests
{
    private const string Volumes40And30 =
        "{\"dataVersion\":1,\"trackVolumeInPercent\":40,\"soundsVolumeInPercent\":30,\"AccessToken\":\"\","
        + "\"RefreshToken\":\"\",\"UserName\":\"\",\"UserLumoId\":\"\"}";

    /// <summary>The version the executable reports, as it stores it under "GameVersion".</summary>
    public static string ExecutableVersion
    {
        get
        {
            var text = typeof(ZekBall.Desktop.GameStart).Assembly
                .GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
            var plus = text.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? text[..plus] : text;
        }
    }

    /// <summary>The stored settings of a run whose home is <paramref name="home"/>, as the executable keeps them.</summary>
    public static StoredSettings SettingsOf(string home, GameLog log) =>
        new(Path.Combine(home, "config", PlatformPaths.AppFolderName, "settings.json"), log);

    [Theory]
    [InlineData("--level")]
    [InlineData("--tournament-level")]
    public void A_direct_level_start_loads_the_stored_record_and_saves_it_back_whole(string option)
    {
        var home = Path.Combine(Path.GetTempPath(), "zekball-e2e-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        using var log = new GameLog(filePath: null, toConsole: false);
        try
        {
            var settings = SettingsOf(home, log);
            settings.SetString("GameVersion", ExecutableVersion);
            settings.SetString("StoredData", Volumes40And30);

            var (code, output) = ZekballProcess.Run([option, "1", "--headless", "--frames", "20"], home: home);

            Assert.True(code == 0, output);
            var stored = SettingsOf(home, log).GetString("StoredData");
            Assert.Contains("\"trackVolumeInPercent\":40,\"soundsVolumeInPercent\":30", stored);
            Assert.DoesNotContain("stored settings cleared", output);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
