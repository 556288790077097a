/*
 * Throws balls in a running race and checks what follows when they meet a target, the road, a door
 * leaf or a rival, and when a pooled ball is thrown again. Each test starts a RaceDriver, taps at
 * a world position so that the game makes the throw itself, and steps frames until the contact
 * shows. The assertions read the driver's records of throws, taps and hits. Delays are differences
 * between readings of the host's own clock, so their ranges leave room for the frame step.
 */
using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Rivals;

namespace ZekBall.Game.Tests.Player;

/// <summary>What a player's ball does on contact, through real throws and physics.</summary>
public sealed class BallContactTests
{
    [Fact]
    public void A_ball_through_the_ideal_tap_zone_boosts_the_runner_once_and_hits_the_target_once()
    {
        using var race = new RaceDriver();
        var boosts = 0;
        var ideal = 0;
        race.Hands.SpeedIncreaseSound += () => boosts++;
        race.Level.BallHitIdealTarget += () => ideal++;
        race.Start();
        var target = race.FirstBlock(1).target!;

        race.TapAt(target.Transform.Position);
        Assert.Equal(RaceTags.IdealTapZone, Assert.Single(race.Taps).Target!.Tag);
        Assert.True(race.RunUntil(() => boosts > 0, 1f));
        var boostedAt = race.Host.Time.Time;
        Assert.True(race.Player.windEffect!.ActiveSelf);
        race.Host.RunSeconds(0.5f);
        Assert.Equal(4f, race.Player.idealSpeedCorrection);
        // The correction is still 4 half a second after the boost and must be back to 0 by 1.4
        // seconds, which brackets its end without tying the test to one frame. The counts are read
        // after this wait, so a repeated boost would show in them.
        race.Host.RunUntil(() => race.Host.Time.Time > boostedAt + 1.4f, 2f);

        Assert.Equal(0f, race.Player.idealSpeedCorrection);
        Assert.False(race.Player.windEffect.ActiveSelf);
        Assert.Equal(1, boosts);
        Assert.Equal(1, ideal);
        Assert.Same(target, Assert.Single(race.Hits).Target);
    }

    [Fact]
    public void A_ball_that_met_the_road_first_hits_no_target_afterwards_and_goes_two_seconds_later()
    {
        using var race = new RaceDriver();
        race.Start();
        var target = race.FirstBlock(1).target!;

        // A tap on the road just ahead: a free ball that drops onto it.
        race.TapAt(race.Player.Transform.Position + new Vector3(0f, 0f, 3f));
        var ball = Assert.Single(race.Thrown);
        // Losing its contact handler is the sign that the ball has met the road, and the two
        // seconds are counted from here.
        Assert.True(race.RunUntil(() => !ball.HasContactHandler, 2f));
        var metRoadAt = race.Host.Time.Time;

        // Put onto the target by hand, the ball overlaps it for 0.3 seconds of physics, so an
        // empty hit list means the contact was ignored rather than missed.
        ball.Transform.Position = target.Transform.Position;
        race.Host.RunSeconds(0.3f);
        Assert.Empty(race.Hits);

        // The result needs no check: a ball that never goes leaves the clock more than three
        // seconds on, outside the range below.
        race.RunUntil(() => Gone(ball), 3f);
        Assert.InRange(race.Host.Time.Time - metRoadAt, 1.95f, 2.05f);
    }

    [Fact]
    public void A_ball_thrown_at_a_closed_door_leaf_is_gone_half_a_second_later_and_raises_nothing()
    {
        using var race = new RaceDriver();
        race.Start();
        var leaf = race.FirstBlock(1).obstacle!.leftDoor!;
        race.Host.RunSeconds(1f);

        race.TapAt(leaf.Transform.Position + new Vector3(1.2f, 0.6f, 0f));
        var ball = Assert.Single(race.Thrown);
        Assert.Null(Assert.Single(race.Taps).Target);
        // Gravity alone does not tell where the ball is, so its z must also be near the leaf: with
        // the leaf at z 20, a ball at 19.6 counts and one at 19.4 does not.
        Assert.True(race.RunUntil(() => ball.body!.UseGravity && ball.Transform.Position.Z > leaf.Transform.Position.Z - 0.5f, 2f));
        var metAt = race.Host.Time.Time;
        race.RunUntil(() => Gone(ball), 2f);

        Assert.InRange(race.Host.Time.Time - metAt, 0.4f, 0.6f);
        Assert.Empty(race.Hits);
    }

    [Fact]
    public void A_rival_hit_by_a_homing_ball_falls_forward_and_runs_again_at_speed_five_a_second_later()
    {
        using var race = new RaceDriver(level: 2, seed: 3);
        var rival = race.Host.Scenes.FindObjectOfType<EnemiesFeature>()!.leftEnemy!;
        var knocked = 0;
        race.Hands.BallHitEnemy += () => knocked++;
        race.Start();
        race.Player.speed = 5f;
        // The rival stands still from the start, so the speed of 5 read later must have been set
        // by its recovery and cannot be left over from before the hit.
        rival.speed = 0f;
        rival.Transform.Position = race.Player.Transform.Position + new Vector3(-4.5f, 0f, 7f);
        race.Host.RunFrames(2);

        race.TapAt(rival.Transform.Position + new Vector3(0f, 1f, 0f));
        Assert.Equal(rival.GameObject, Assert.Single(race.EnemyTaps));
        var ball = Assert.Single(race.Thrown);
        Assert.True(race.RunUntil(() => knocked > 0, 2f));
        var hitAt = race.Host.Time.Time;

        Assert.Equal(0f, rival.speed);
        Assert.True(rival.isBehaviourPaused);
        Assert.True(rival.anim!.GetBool("FallForward"));
        Assert.True(rival.body!.IsKinematic);
        Assert.False(ball.trigger!.GameObject.ActiveSelf);
        Assert.True(ball.body!.UseGravity);
        Assert.False(ball.followEnemy.IsRunning);

        // The extra 0.05 seconds puts the checks just past the one-second fall. The knock count is
        // read again here, so a second knock during the fall would fail the test.
        race.RunUntil(() => race.Host.Time.Time > hitAt + 1.05f, 2f);
        Assert.Equal(5f, rival.speed);
        Assert.False(rival.isBehaviourPaused);
        Assert.False(rival.anim.GetBool("FallForward"));
        Assert.False(rival.body.IsKinematic);
        Assert.Equal(1, knocked);
        Assert.False(ball.IsDestroyed);
    }

    [Fact]
    public void A_ball_back_from_the_pool_is_the_next_throw_reset_as_new_and_hits_its_target_as_the_first_did()
    {
        using var race = new RaceDriver();
        race.Start();
        var targets = race.MiddleBlocks().Where(b => b.target != null).Select(b => b.target!).Take(2).ToList();
        Assert.Equal(2, targets.Count);

        race.TapAt(targets[0].Transform.Position);
        var first = Assert.Single(race.Thrown);
        Assert.True(race.RunUntil(() => race.Hits.Exists(h => h.Target == targets[0]), 2f));
        Assert.True(race.RunUntil(() => Gone(first), 3f));
        // Gone also accepts a destroyed ball, so the pool is checked by itself; the reuse below
        // depends on it.
        Assert.True(first.GameObject.InPool);

        // Waits until the target is less than 8 units ahead: for one at z 40, until the runner has
        // passed z 32.
        race.RunUntil(() => targets[1].Transform.Position.Z - race.Z < 8f, 20f);
        race.TapAt(targets[1].Transform.Position);
        var second = race.Thrown[^1];
        Assert.Same(first, second);
        // These states are read right after the tap, before the ball arrives. Gravity is off in
        // flight and on after the hit, so a ball that kept its state from the first throw would
        // fail here.
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        Assert.True(second.trigger!.GameObject.ActiveInHierarchy);
        Assert.True(second.trail!.IsEmitting);
        Assert.False(second.body!.UseGravity);
        Assert.True(second.HasContactHandler);

        Assert.True(race.RunUntil(() => race.Hits.Exists(h => h.Target == targets[1]), 2f));
        Assert.True(second.body.UseGravity);
    }

    // A ball that goes is back in its pool (or destroyed, were it not pooled).
    private static bool Gone(Platform.Scenes.Component ball) => ball.IsDestroyed || ball.GameObject.InPool;
}
