using System.Numerics;
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Online;

/// <summary>
/// The server's referee of the online race over real UDP: it decides the finish from the positions the clients'
/// player objects report, holds a runner that goes faster than a runner can, and ends the match.
/// </summary>
public sealed class OnlineRaceRefereeTests
{
    private const float FinishZ = 12f;

    [Fact]
    public async Task The_first_runner_past_the_finish_wins_and_the_match_is_settled()
    {
        await using var peers = await RaceAsync();
        var (a, b) = (peers.Clients[0], peers.Clients[1]);
        Run(a, 8f);
        Run(b, 4f);

        Assert.True(peers.RunUntil(() => a.Events.Contains("gameover True") && b.Events.Contains("gameover False")));
        Assert.True(peers.ServerLogged("online race: client 1 crossed the finish first"));
        Assert.True(peers.ServerLogged("Матч закончен, выиграл игрок с ID 1"));
        Assert.True(peers.RunUntil(() => peers.ServerLogged("Запрос на финиш матча прошел: Success")));
    }

    [Fact]
    public async Task A_runner_that_jumps_ahead_is_held_and_the_honest_one_wins()
    {
        await using var peers = await RaceAsync();
        var (a, b) = (peers.Clients[0], peers.Clients[1]);
        Run(a, 0f, jumpTo: 1000f);
        Run(b, 6f);

        Assert.True(peers.RunUntil(() => b.Events.Contains("gameover True") && a.Events.Contains("gameover False")));
        Assert.True(peers.ServerLogged("online race: client 2 crossed the finish first"));
        Assert.Contains(peers.Fx.Host.Log.Recent, l => l.Message.StartsWith("online race: client 1 reports z 1000.0", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Eight_runners_race_at_once_and_the_fastest_honest_one_wins()
    {
        // More runners than a level has roads: the referee follows each by its own reports, roads play no part.
        // The hosts tick as fast as the machine lets them, so a report's delivery takes game time on a busy
        // machine: the fastest runner finishes well ahead (1 s against the next one's 2.4 s), not by a few ticks.
        await using var peers = await RaceAsync(8);
        for (var i = 0; i < 8; i++)
        {
            Run(peers.Clients[i], i == 5 ? 0f : i == 7 ? 12f : 2f + (0.5f * i), jumpTo: i == 5 ? 1000f : null);
        }

        Assert.True(peers.RunUntil(() => peers.Clients[7].Events.Contains("gameover True")), "the fastest did not win");
        Assert.True(peers.ServerLogged("online race: client 8 crossed the finish first"));
        for (var i = 0; i < 7; i++)
        {
            var loser = peers.Clients[i];
            Assert.True(peers.RunUntil(() => loser.Events.Contains("gameover False")), "client " + (i + 1) + " was not told it lost");
        }

        Assert.Contains(peers.Fx.Host.Log.Recent, l => l.Message.StartsWith("online race: client 6 reports z 1000.0", StringComparison.Ordinal));
    }

    private static async Task<MatchPeers> RaceAsync(int players = 2)
    {
        var members = new string[players];
        for (var i = 0; i < players; i++)
        {
            members[i] = "p" + (i + 1);
        }

        var peers = await MatchPeers.StartAsync(players, members);
        peers.Server.Scenes.Register(StringHelper.TestSceneName, scene =>
            new GameObject("race", scene).AddComponent<OnlineRaceLogic>().finishZ = FinishZ);
        for (var i = 0; i < players; i++)
        {
            // The two accounts the backend knows take the first places; the winner's report names one of them.
            var lumoId = i == 0 ? peers.AliceId : i == players - 1 ? peers.BobId : 100 + i;
            peers.AddClient(members[i], "Runner" + (i + 1), lumoId);
        }

        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == players));
        foreach (var client in peers.Clients)
        {
            client.Game.SendAddNewReadyPlayer();
        }

        Assert.True(peers.RunUntil(() => peers.Server.Scenes.ActiveScene.Name == StringHelper.TestSceneName
            && peers.Clients.All(c => c.Host.Scenes.ActiveScene.Name == StringHelper.TestSceneName)));
        return peers;
    }

    private static void Run(MatchPeers.Client client, float speed, float? jumpTo = null)
    {
        var holder = new GameObject("runner", client.Host.Scenes.ActiveScene);
        var runner = holder.AddComponent<ScriptedRunner>();
        runner.net = client.Net;
        runner.speed = speed;
        runner.jumpTo = jumpTo;
    }

    /// <summary>Moves this client's player object along +z, as the race's runner sync would.</summary>
    private sealed class ScriptedRunner : Component
    {
        public NetworkManager? net;
        public float speed;
        public float? jumpTo;

        protected override void Update()
        {
            var own = net is { IsListening: true } ? net.GetPlayerObject(net.LocalClientId) : null;
            if (own == null)
            {
                return;
            }

            var p = own.Transform.Position;
            own.Transform.Position = jumpTo is { } z ? new Vector3(p.X, p.Y, z) : p + new Vector3(0f, 0f, speed * Host.Time.DeltaTime);
        }
    }
}
