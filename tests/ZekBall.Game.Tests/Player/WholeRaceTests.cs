/*
 * Plays level 1 in three ways: with ScriptedPlayer tapping, with no taps, and with hits raised
 * directly on the level in place of thrown balls. Results are read from the level's events and
 * from the driver's Ends and NeedBalls lists. The waits are bounded in game time, so a race that
 * gets stuck fails instead of hanging.
 */
using ZekBall.Game.Race;

namespace ZekBall.Game.Tests.Player;

/// <summary>Level 1 of a single race, played from the tap to start to the end.</summary>
public sealed class WholeRaceTests
{
    [Fact]
    public void A_player_who_taps_every_target_in_time_finishes_runs_the_rings_and_wins()
    {
        using var race = new RaceDriver();
        var events = new List<string>();
        race.Level.PlayerFinished += () => events.Add("finished");
        race.Level.PlayerReachedChest += () => events.Add("chest");
        race.Level.PlayerEndGame += won => events.Add("end " + won);
        var player = new ScriptedPlayer(race);
        race.Start();

        // Step lets time pass whether or not it taps, which is what moves this loop on towards its
        // 120 second limit.
        while (race.Ends.Count == 0 && race.Host.Time.Time < 120f)
        {
            player.Step();
        }

        Assert.Equal([true], race.Ends);
        // Only the first and last events are pinned, since the run through the rings may or may
        // not reach the chest in between.
        Assert.Equal("finished", events[0]);
        Assert.Equal("end True", events[^1]);
        Assert.True(race.Player.finished);
        Assert.True(race.Level.win);
        Assert.False(race.Level.allowControl);

        // Every obstacle of the road was opened or broken by a ball, so nothing stopped the runner on the way.
        Assert.All(race.Level.middleTargets, t => Assert.True(t.open));
        Assert.Empty(race.NeedBalls);
        Assert.True(race.Z > race.Level.endBlock!.Transform.Position.Z, "the runner ran into the rings");
        Assert.Contains(race.Hits, h => h.Target.obstacle!.obstacleType == ObstacleRefs.Ring);
        Assert.True(race.Balls.CurrentBallCount >= 0);
        // Three more seconds show that the end is raised once and not again while the scene lives
        // on.
        race.Host.RunSeconds(3f);
        Assert.Equal([true], race.Ends);
    }

    [Fact]
    public void A_player_who_never_taps_waits_at_the_first_closed_door_and_the_level_goes_on()
    {
        using var race = new RaceDriver();
        var door = race.FirstBlock(1);
        race.Start();

        race.Host.RunSeconds(40f);

        Assert.Equal(0f, race.Player.speed);
        // Compared to two decimals: the runner stands on the stop line itself, not merely
        // somewhere before the door.
        Assert.Equal(door.stopLine!.Transform.Position.Z, race.Z, 2);
        Assert.Same(race.Player.GameObject, door.obstacle!.objectInStopLine);
        Assert.Empty(race.Ends);
        Assert.True(race.Level.allowControl);
        // The call for balls comes once for the whole wait, not again and again while the runner
        // stands there.
        Assert.Single(race.NeedBalls);
        Assert.Equal(21, race.Balls.CurrentBallCount);
    }

    [Fact]
    public void With_every_ring_broken_the_runner_reaches_the_chest_and_the_level_is_won_there()
    {
        using var race = new RaceDriver();
        var events = new List<string>();
        race.Level.PlayerReachedChest += () => events.Add("chest");
        race.Level.PlayerEndGame += won => events.Add("end " + won);
        race.Start();
        // Takes in every target found in the scene, rings included, so nothing is left to stop the
        // runner and no ball is spent.
        foreach (var target in race.Host.Scenes.FindObjectsOfType<TargetRefs>())
        {
            race.Level.RaiseBallHitTarget(target);
        }

        Assert.True(race.RunUntil(() => race.Ends.Count > 0, 60f));

        // The exact list proves that the chest comes before the end and that each is raised once.
        Assert.Equal(["chest", "end True"], events);
        Assert.True(race.Z > race.Level.chestBlock!.Transform.Position.Z);
        race.Host.RunSeconds(1f);
        Assert.Equal(0f, race.Player.speed);
    }
}
