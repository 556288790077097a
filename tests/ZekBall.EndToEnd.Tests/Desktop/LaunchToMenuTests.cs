/*
 * Each test starts the executable, waits for a line that marks the state it wants, ends the
 * process if it does not end by itself, and then checks the collected output. What carries over
 * between launches lives in the home folder: two runs given the same one behave as a first and a
 * second start. Several expected lines are the program's own Russian log texts and must match it
 * exactly.
 */
using System.Diagnostics;
using System.Text.Json;
using ZekBall.EndToEnd.Tests.Support;

namespace ZekBall.EndToEnd.Tests.Desktop;

/// <summary>
/// The real executable, headless, against its embedded backend: from launch to the main menu as a player
/// gets there — through the sign-in form the first time, with the stored refresh token the next — and the
/// dedicated server's launch argument.
/// </summary>
public sealed class LaunchToMenuTests
{
    /// <summary>
    /// RunToMenu waits for this line before it stops the process, so a run that never gets to the
    /// menu fails with its output shown.
    /// </summary>
    private const string MenuReached = "autoplay: main menu reached";
    private static readonly Dictionary<string, string> DemoPassword = new() { ["ZEKBALL_PASSWORD"] = "demo" };

    [Fact]
    public void The_form_signs_in_first_and_the_stored_token_the_second_time()
    {
        // Both runs share this new folder: the first finds no settings or token in it, and the
        // second finds what the first one saved.
        var home = Path.Combine(Path.GetTempPath(), "zekball-e2e-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = RunToMenu(home);
            Assert.Contains("stored settings cleared for application version", first);
            Assert.Contains("Запускаю как клиент", first);
            Assert.Contains("Версия актуальная, давай играть!", first);
            Assert.Contains("Отсутствует сохраненный рефреш токен", first);
            Assert.Contains("autoplay: filling the sign-in form", first);
            Assert.Contains("Запрос на инфу о пользователе прошел успешно", first);
            Assert.Contains("главное меню открыто", first);
            // The user name is also "demo" and may be printed, so the search is for the password
            // in the form NAME=demo.
            Assert.DoesNotContain("=demo", first);

            // The settings are read only after the first process has exited, because part of them
            // is written on quit.
            var settings = ReadSettings(home);
            Assert.Equal("demo", settings.GetProperty("UserName").GetString());
            Assert.Equal(1, settings.GetProperty("SubscriptionID").GetInt32());
            Assert.Equal("0.1.0", settings.GetProperty("GameVersion").GetString());
            Assert.True(settings.TryGetProperty("StoredData", out _), "the persisted record is saved on quit");
            Assert.True(File.Exists(Path.Combine(home, "config", "zekball", "credentials", "RefreshToken.cred")));
            // The closing quote makes this look for a JSON string that ends in demo, which would
            // mean the name or password was stored as plain text.
            Assert.DoesNotContain("demo\"", File.ReadAllText(Path.Combine(home, "config", "zekball", "credentials", "RefreshToken.cred")));

            var second = RunToMenu(home);
            Assert.DoesNotContain("stored settings cleared for application version", second);
            Assert.Contains("Отправил запрос (refresh)", second);
            Assert.DoesNotContain("Отсутствует сохраненный рефреш токен", second);
            Assert.DoesNotContain("autoplay: filling the sign-in form", second);
            Assert.Contains("главное меню открыто", second);
        }
        finally
        {
            TryDelete(home);
        }
    }

    [Fact]
    public void The_nine_field_server_argument_fills_the_session_opens_no_sign_in_and_serves_its_lobby()
    {
        // A port picked at run time keeps the test from colliding with a server already running on
        // a fixed one.
        var port = FreeUdpPort();
        using var run = ZekballProcess.Start(["-server_" + port + "_duel_Lobby1_2_203.0.113.5_Moscow_10_e2e-secret-key"]);
        Assert.True(run.WaitForOutput("Lobby create success!", ZekballProcess.StartUpBound), run.Output);
        Stop(run);

        // SIGTERM: the lobby goes before the process does, and the exit is a clean one.
        Assert.Equal(0, run.ExitCode);
        // Read after Stop, so that the lines printed during shutdown are included.
        var output = run.Output;
        Assert.Contains("Удалил лобби Lobby1", output);
        // The logged argument ends at the cost: the ninth field, the key, is left out, and the
        // check for the key below covers the rest of the output.
        Assert.Contains("===== Аргумент при запуске сервера: -server_" + port + "_duel_Lobby1_2_203.0.113.5_Moscow_10 =====", output);
        Assert.Contains("Запускаю как сервер", output);
        Assert.Contains("Сервер в Moscow, внешний ip: 203.0.113.5, порт: " + port + ", лобби Lobby1 c 2 игроками, стоимость = 10 ZEK", output);
        Assert.Contains("network: server listening on 0.0.0.0:" + port, output);
        Assert.Contains("Server Start Success!", output);
        Assert.DoesNotContain("e2e-secret-key", output);
        Assert.DoesNotContain("Запускаю как клиент", output);
        Assert.DoesNotContain("Делаю запрос на актуальную версию игры", output);
        Assert.Contains("главное меню открыто", output);
        Assert.Contains("Прошла аутентификация, ID: ", output);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused UDP port. The socket is disposed on
    /// return, which frees the port for the server to bind.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The first case has eight fields, the key being absent. The others have all nine, with one
    /// numeric field that does not parse: the port, the player count or the cost.
    /// </summary>
    [Theory]
    [InlineData("-server_7777_duel_Lobby1_2_203.0.113.5_Moscow_10", "needs 9 fields")]
    [InlineData("-server_77x7_duel_Lobby1_2_203.0.113.5_Moscow_10_key", "port must be a whole number, not '77x7'")]
    [InlineData("-server_7777_duel_Lobby1_two_203.0.113.5_Moscow_10_key", "players per match must be a whole number")]
    [InlineData("-server_7777_duel_Lobby1_2_203.0.113.5_Moscow_ten_key", "cost must be a whole number")]
    public void A_bad_server_argument_stops_the_server_at_once_with_the_reason(string argument, string reason)
    {
        using var run = ZekballProcess.Start([argument]);
        run.ExpectError(reason);
        Assert.True(run.WaitForExit(ZekballProcess.StartUpBound), "the server kept running:\n" + run.Output);

        // The same exit code as for a bad command line option.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("zekball: the server argument", run.Output);
        Assert.Contains(reason, run.Output);
    }

    /// <summary>
    /// Runs one scripted sign-in up to the menu, stops it with SIGTERM and returns the whole
    /// output. The password travels in the environment, not among the arguments.
    /// </summary>
    private static string RunToMenu(string home)
    {
        using var run = ZekballProcess.Start(["--headless", "--autoplay-user", "demo"], home: home, environment: DemoPassword);
        Assert.True(run.WaitForOutput(MenuReached, ZekballProcess.StartUpBound), run.Output);
        Stop(run);
        Assert.Equal(0, run.ExitCode);
        return run.Output;
    }

    private static JsonElement ReadSettings(string home)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(home, "config", "zekball", "settings.json")));
        // The element belongs to the document, which is disposed on return; the clone stays
        // readable after that.
        return json.RootElement.Clone();
    }

    /// <summary>
    /// Asks for a clean shutdown with SIGTERM and waits for it, so that ExitCode and the files
    /// saved on quit can be read afterwards.
    /// </summary>
    private static void Stop(ZekballProcess run)
    {
        using (var kill = Process.Start("kill", ["-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(run.WaitForExit(ZekballProcess.StartUpBound), run.Output);
    }

    /// <summary>
    /// Runs in a finally block, where a thrown IOException would hide the assertion that failed. A
    /// folder that was never created is covered too, since DirectoryNotFoundException is an
    /// IOException.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
