using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using ZekBall.EndToEnd.Tests.Support;

namespace ZekBall.EndToEnd.Tests.Online;

/// <summary>
/// Whole online matches of real processes: the backend stand-in, a dedicated server and two headless scripted
/// players (the demo and the rival account) who sign in, take the first lobby of their city, get ready and race.
/// The backend's own API tells the balances and the lobbies; the runs' logs tell what each side saw.
/// </summary>
public sealed class OnlineMatchTests(ITestOutputHelper output)
{
    private const string Won = "autoplay: online race won, balance ";
    private const string Lost = "autoplay: online race lost, balance ";
    private const string QuitInMenu = "autoplay: 1 online races played; quitting";
    private const string Settled = "Запрос на финиш матча прошел: Success";

    [Fact]
    public async Task Two_players_race_to_one_winner_who_takes_the_stake_and_the_server_opens_a_fresh_lobby()
    {
        var wall = Stopwatch.StartNew();
        using var match = OnlineMatch.Start();
        var lobbyBefore = Assert.Single(await match.Backend.LobbiesAsync()).Id;
        var before = await BalancesAsync(match);

        var demo = match.StartClient("demo", seed: 1);
        var rival = match.StartClient("rival", seed: 2);
        Assert.True(match.Server.WaitForOutput(OnlineMatch.RaceWatched, OnlineMatch.MatchBound), match.Dump());
        var race = Stopwatch.StartNew();
        var cpuAtStart = match.Server.CpuTime;
        Assert.True(match.Server.WaitForOutput(OnlineMatch.MatchEnded, OnlineMatch.MatchBound), match.Dump());
        var cpu = match.Server.CpuTime - cpuAtStart;
        race.Stop();

        // Both players see their result, press Home and end their runs in the menu by themselves.
        Assert.True(demo.WaitForExit(OnlineMatch.MatchBound) && rival.WaitForExit(OnlineMatch.MatchBound), match.Dump());
        wall.Stop();
        Assert.Equal((0, 0), (demo.ExitCode, rival.ExitCode));
        Assert.True(match.Server.WaitForCount(OnlineMatch.LobbyCreated, 2, OnlineMatch.MatchBound), match.Dump());

        // Exactly one winner, told so, and one loser, told so.
        var server = match.Server;
        Assert.Equal(1, server.Count("crossed the finish first"));
        Assert.Equal(1, server.Count(OnlineMatch.MatchEnded));
        Assert.Equal((1, 1), (server.Count("Отправил инфу победителю"), server.Count("Отправил инфу проигравшим чувакам")));
        var (winner, loser) = demo.Output.Contains(Won, StringComparison.Ordinal) ? (demo, rival) : (rival, demo);
        var (winnerName, loserName) = ReferenceEquals(winner, demo) ? ("demo", "rival") : ("rival", "demo");
        Assert.Equal((1, 0), (winner.Count(Won), winner.Count(Lost)));
        Assert.Equal((0, 1), (loser.Count(Won), loser.Count(Lost)));
        Assert.Contains("Сервер сообщил о том, что я выиграл!", winner.Output);
        Assert.Contains("Сервер сообщил о том, что я проиграл...", loser.Output);

        // Settled once: the stake went from the loser to the winner, and each player's line shows the new balance.
        Assert.Equal(1, server.Count(Settled));
        Assert.Equal(1, ZekballProcess.Occurrences(match.Backend.Output, "POST /api/GS/match/finishMatch -> 200"));
        var after = await BalancesAsync(match);
        Assert.Equal(before[winnerName] + OnlineMatch.Cost, after[winnerName]);
        Assert.Equal(before[loserName] - OnlineMatch.Cost, after[loserName]);
        Assert.Contains(Won + after[winnerName].ToString(CultureInfo.InvariantCulture), winner.Output);
        Assert.Contains(Lost + after[loserName].ToString(CultureInfo.InvariantCulture), loser.Output);

        // The match's lobby is gone and a fresh one waits for the next match.
        Assert.Contains("Удалил лобби, отключил netманагера", server.Output);
        var lobbyAfter = Assert.Single(await match.Backend.LobbiesAsync());
        Assert.Equal(OnlineMatch.LobbyName, lobbyAfter.Name);
        Assert.NotEqual(lobbyBefore, lobbyAfter.Id);

        // Both back in the menu.
        foreach (var client in new[] { demo, rival })
        {
            Assert.Contains("autoplay: home pressed", client.Output);
            Assert.Contains(ZekBall.Game.Autoplay.AutoPlayer.BackInMenuLine, client.Output);
            Assert.Contains(QuitInMenu, client.Output);
        }

        Report("match", wall.Elapsed, race.Elapsed, cpu);
    }

    [Fact]
    public async Task A_player_whose_process_dies_mid_race_loses_and_the_other_is_paid()
    {
        using var match = OnlineMatch.Start();
        var before = await BalancesAsync(match);
        var demo = match.StartClient("demo", seed: 3);
        var rival = match.StartClient("rival", seed: 4);

        // The rival's race has begun: its process goes without a word, and the server hears nothing more from it.
        Assert.True(rival.WaitForOutput("autoplay: level 1 started", OnlineMatch.MatchBound), match.Dump());
        rival.Kill();

        Assert.True(demo.WaitForExit(OnlineMatch.MatchBound), match.Dump());
        Assert.Equal(0, demo.ExitCode);
        var server = match.Server;
        Assert.True(server.WaitForCount(OnlineMatch.LobbyCreated, 2, OnlineMatch.MatchBound), match.Dump());
        // The layer's timeout drops the silent player, then the last-player watcher ends the match.
        Assert.Matches(@"network: client [0-9]+ left \(Timeout\)", server.Output);
        Assert.Contains("===== Остался только один игрок в матче, заканчиваю игру =====", server.Output);
        Assert.Equal(0, server.Count("crossed the finish first"));
        Assert.Equal(1, server.Count(Settled));
        Assert.Contains("Сервер сообщил о том, что я выиграл!", demo.Output);
        Assert.Equal(1, demo.Count(Won));
        Assert.Contains(QuitInMenu, demo.Output);

        var after = await BalancesAsync(match);
        Assert.Equal(before["demo"] + OnlineMatch.Cost, after["demo"]);
        Assert.Equal(before["rival"] - OnlineMatch.Cost, after["rival"]);
    }

    private static async Task<Dictionary<string, int>> BalancesAsync(OnlineMatch match) => new()
    {
        ["demo"] = await match.Backend.BalanceAsync("demo", "demo"),
        ["rival"] = await match.Backend.BalanceAsync("rival", "rival"),
    };

    // The figures worth watching, printed with the machine's load (dotnet test --logger "console;verbosity=detailed").
    private void Report(string what, TimeSpan wall, TimeSpan race, TimeSpan serverCpu)
    {
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"online {what}: {wall.TotalSeconds:F1} s from the backend's start to both players back in the menu; race {race.TotalSeconds:F1} s, server CPU {serverCpu.TotalSeconds:F2} s = {100 * serverCpu / race:F1} % of one core; load {load}"));
    }
}
