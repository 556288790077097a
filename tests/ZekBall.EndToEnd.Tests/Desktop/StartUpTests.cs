/*
 * Runs the real executable against a temporary home folder and judges it by its exit code, its
 * output and what it leaves stored. Each test writes the settings or credentials first, then
 * starts the process with that same home, so the seeding has to be finished before the run. The
 * sign-in test needs two runs in a row: the first serves the backend that issues the tokens, the
 * second plays a level with them.
 */
using System.Reflection;
using ZekBall.EndToEnd.Tests.Support;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Storage;

namespace ZekBall.EndToEnd.Tests.Desktop;

/// <summary>What every start of the real executable does before its first scene, whichever way it was started.</summary>
public sealed class StartUpTests
{
    /// <summary>
    /// The level test looks for both volumes as one fragment, so their order and the absence of
    /// spaces matter.
    /// </summary>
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
            // Build metadata after a plus sign is cut off: "1.2.0+abc" becomes "1.2.0", and text
            // without a plus is returned as it is.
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
            // Seeded with the executable's own version, so the run meets settings of its own
            // version; the test then expects no message about clearing them.
            settings.SetString("GameVersion", ExecutableVersion);
            settings.SetString("StoredData", Volumes40And30);

            var (code, output) = ZekballProcess.Run([option, "1", "--headless", "--frames", "20"], home: home);

            Assert.True(code == 0, output);
            // Opened anew after the process has exited, so the value comes from what the run left
            // behind and not from the instance that seeded it.
            var stored = SettingsOf(home, log).GetString("StoredData");
            Assert.Contains("\"trackVolumeInPercent\":40,\"soundsVolumeInPercent\":30", stored);
            Assert.DoesNotContain("stored settings cleared", output);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public async Task A_direct_level_start_is_reported_and_settled_by_the_embedded_backend_with_the_stored_sign_in()
    {
        var home = Path.Combine(Path.GetTempPath(), "zekball-e2e-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        using var log = new GameLog(filePath: null, toConsole: false);
        try
        {
            // A first run serves the backend; the player signs in to it as a sign-in screen would.
            (int Id, string Access, string Refresh) account;
            // Start leaves the process running while the test talks to it, unlike Run, which hands
            // back an exit code and output. It is stopped inside this block, before the second run
            // uses the same home.
            using (var first = ZekballProcess.Start(["--headless"], home: home))
            {
                // Waiting for this line comes before BackendPort is used for the sign-in request.
                Assert.True(first.WaitForOutput("running headless", ZekballProcess.StartUpBound), first.Output);
                account = await SignInAsync(first.BackendPort, "demo", "demo");
                Stop(first);
            }

            var credentials = new CredentialStore(Path.Combine(home, "config", PlatformPaths.AppFolderName, "credentials"), log);
            // The sign-in is split over two stores: the tokens go into the credential store, the
            // user's id and name into the settings. Both must be in place before the next run
            // starts.
            Assert.True(credentials.SetAll(("AccessToken", account.Access), ("RefreshToken", account.Refresh)));
            var settings = SettingsOf(home, log);
            settings.SetInt("UserLumoId", account.Id);
            settings.SetString("UserName", "demo");

            // The fixed seed and full autoplay skill make the race's result predictable enough for
            // the chest assertions below.
            var (code, output) = ZekballProcess.Run(
                ["--level", "1", "--headless", "--autoplay-skill", "1", "--autoplay-levels", "1", "--seed", "2"],
                home: home);

            // The race's requests went out through the one backend client, signed in: its start and its end were
            // reported, and the balance read.
            Assert.True(code == 0, output);
            Assert.Contains("Успех, четко отправил инфу о начале уровня: ", output);
            Assert.Contains("Успех, четко отправил инфу о конце матча: ", output);
            Assert.DoesNotContain("An error occurred when completing the level.", output);
            Assert.Matches(@"autoplay: level 1 won, balance \d+", output);

            // Level 1 is always won; at full skill the player breaks every ring on the way and opens the chest,
            // which the backend credits.
            Assert.Contains("\"product\":\"Chest\"", output);
            Assert.Contains("Успех, четко отправил инфу о продаже: ", output);
            Assert.DoesNotContain("An error occurred while receiving the chest reward.", output);
            Assert.DoesNotContain("no backend client", output);
            Assert.DoesNotContain("401 Unauthorized", output);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// Posts the name and password as a form to the backend on the loopback address and picks the
    /// id and both tokens out of the JSON reply. A missing property throws and so fails the test.
    /// </summary>
    private static async Task<(int Id, string Access, string Refresh)> SignInAsync(int port, string user, string password)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var form = new FormUrlEncodedContent([new("username", user), new("password", password)]);
        using var reply = await http.PostAsync(new Uri("http://127.0.0.1:" + port + "/api/auth/signin"), form);
        // Read before the status check so that a refused sign-in shows the reply's body in the
        // failure message.
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, (int)reply.StatusCode + " " + text);
        using var json = System.Text.Json.JsonDocument.Parse(text);
        var root = json.RootElement;
        return (root.GetProperty("id").GetInt32(), root.GetProperty("accessToken").GetString()!, root.GetProperty("refreshToken").GetString()!);
    }

    /// <summary>
    /// Ends the run with SIGTERM through the system's kill command, which lets the process handle
    /// the signal, and then waits for it to be gone. The first wait covers only the kill command;
    /// the second covers the game itself.
    /// </summary>
    private static void Stop(ZekballProcess run)
    {
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(run.WaitForExit(ZekballProcess.StartUpBound), run.Output);
    }
}
