using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Player;

/// <summary>The runner meets obstacle blocks placed on its road ahead of it, through real physics.</summary>
public sealed class ObstacleContactTests
{
    private const float BlockZ = 4f;

    [Fact]
    public void A_speed_road_slows_the_runner_while_closed_speeds_it_once_open_and_is_forgotten_when_left()
    {
        using var race = new RaceDriver();
        var block = Place(race, 8);
        var road = block.obstacle!;
        race.Start();

        Assert.True(race.RunUntil(() => race.Player.currentRoad != null, 3f));
        Assert.Same(road, race.Player.currentRoad);
        Assert.True(race.Player.windEffect!.ActiveSelf);
        var z = race.Z;
        race.Host.RunSeconds(0.5f);
        Assert.Equal(1f, race.Z - z, 1);

        race.Level.RaiseBallHitTarget(block.target!);
        z = race.Z;
        race.Host.RunSeconds(0.5f);
        Assert.Equal(4f, race.Z - z, 1);

        Assert.True(race.RunUntil(() => race.Player.currentRoad == null, 3f));
        Assert.False(race.Player.windEffect.ActiveSelf);
        Assert.Equal(PlayerRefs.NormalSpeed, PlayerMoveLogic.EffectiveSpeed(race.Player));
    }

    [Theory]
    [InlineData(5, RaceTags.Hummer)]
    [InlineData(4, RaceTags.JarBall)]
    public void Hammers_and_jar_balls_knock_the_runner_back_once_then_count_for_nothing(int blockIndex, string tag)
    {
        using var race = new RaceDriver();
        var block = Place(race, blockIndex);
        var obstacle = block.obstacle!;
        var parts = new List<GameObject>();
        if (tag == RaceTags.Hummer)
        {
            // Both hammers held hanging straight down across the road.
            foreach (var hammer in new[] { obstacle.hummer1!, obstacle.hummer2! })
            {
                hammer.GetComponent<ClipPlayer>()!.Stop();
                hammer.Transform.LocalRotation = Quaternion.Identity;
            }

            foreach (var r in obstacle.hummerRenderers)
            {
                parts.Add(r.GameObject);
            }
        }
        else
        {
            // A broken jar: its balls drop onto the road.
            race.Level.RaiseBallHitTarget(block.target!);
            race.Host.RunSeconds(1.5f);
            parts.AddRange(obstacle.jarBalls);
        }

        var shakes = 0;
        race.Hands.PlayerShaked += () => shakes++;
        race.Start();

        Assert.True(race.RunUntil(() => race.StopRuns > 0, 3f));
        var z = race.Z;
        Assert.Equal(1, shakes);
        race.Host.RunSeconds(0.35f);
        Assert.InRange(race.Z, z - 3.05f, z - 2.9f);
        Assert.All(parts, p => Assert.True(p.IsDestroyed || p.CompareTag(GameObject.Untagged)));

        // Back at speed it runs through the same parts without another knock-back, and nobody asks for balls.
        Assert.True(race.RunUntil(() => race.Z > block.Transform.Position.Z + RaceTemplates.ObstacleLength, 6f));
        Assert.Equal(1, race.StopRuns);
        Assert.Empty(race.NeedBalls);
    }

    // A middle-road block laid on the runner's road just ahead of it (over the plain blocks there).
    private static RoadBlockRefs Place(RaceDriver race, int index)
    {
        var block = race.Host.Instantiate(race.Level.middleRoadBlockTemplates3Roads[index], new Vector3(0f, 0f, BlockZ), Quaternion.Identity)
            .GetComponent<RoadBlockRefs>()!;
        block.target!.side = TargetRefs.Middle;
        race.Host.RunFrames(1);
        return block;
    }
}
