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

    private static async Task<MatchPeers> RaceAsync()
    {
        var peers = await MatchPeers.StartAsync(2, "p1", "p2");
        peers.Server.Scenes.Register(StringHelper.TestSceneName, scene =>
            new GameObject("race", scene).AddComponent<OnlineRaceLogic>().finishZ = FinishZ);
        var a = peers.AddClient("p1", "Alice", peers.AliceId);
        var b = peers.AddClient("p2", "Bob", peers.BobId);
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == 2));
        a.Game.SendAddNewReadyPlayer();
        b.Game.SendAddNewReadyPlayer();
        Assert.True(peers.RunUntil(() => peers.Server.Scenes.ActiveScene.Name == StringHelper.TestSceneName
            && a.Host.Scenes.ActiveScene.Name == StringHelper.TestSceneName && b.Host.Scenes.ActiveScene.Name == StringHelper.TestSceneName));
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
