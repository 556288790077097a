using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Player;

/// <summary>The runner as the level creates it.</summary>
public sealed class SpawnTests
{
    [Fact]
    public void The_runner_is_made_once_the_level_is_built_with_its_parts_and_race_entry()
    {
        using var race = new RaceDriver();
        var player = race.Player;

        Assert.Equal(0, player.posHelper!.id);
        Assert.Same(player.posHelper, Assert.Single(race.Level.positions));
        Assert.True(player.allowThrow);
        Assert.Equal(0f, player.idealSpeedCorrection);
        Assert.Equal(PlayerRefs.NormalSpeed, player.speed);
        Assert.Equal(PlayerRefs.BallModelScale, player.ballModel!.Transform.LocalScale.X);
        Assert.True(player.body!.IsKinematic);
        Assert.NotNull(player.capsule);
        Assert.False(player.stunEffect!.ActiveSelf);
        Assert.False(player.windEffect!.ActiveSelf);
        Assert.Same(player.Transform, player.cam!.Target);
        foreach (var clip in new[] { "Throw2", "Hold2", "Clap", "Five" })
        {
            Assert.True(player.anim!.GetLength(clip) > 0f, clip);
        }
    }

    [Fact]
    public void On_two_roads_the_runner_is_turned_to_yaw_345_and_still_runs_straight_along_z_on_three_it_is_not()
    {
        var seen = new HashSet<int>();
        for (var seed = 1; seed < 40 && seen.Count < 2; seed++)
        {
            using var race = new RaceDriver(level: 2, seed: seed);
            var roads = race.Level.levelSettings.roadsNum;
            if (!seen.Add(roads))
            {
                continue;
            }

            var expected = roads == 2 ? Euler.FromEuler(0f, 345f, 0f) : Quaternion.Identity;
            Race.TargetHitTests.AssertTurned(expected, race.Player.Transform.Rotation);

            var start = race.Player.Transform.Position;
            race.Start();
            race.Host.RunSeconds(1f);
            var moved = race.Player.Transform.Position - start;
            Assert.Equal(0f, moved.X, 3);
            Assert.True(moved.Z > 4f);
        }

        Assert.Equal([2, 3], seen.Order());
    }
}
