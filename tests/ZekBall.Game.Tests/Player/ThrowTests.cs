/*
 * Sends taps through RaceDriver and follows what comes of them in the lists it records: Taps and
 * EnemyTaps for what a tap raised, Thrown for the balls, Hits for the targets reached. A tap is
 * recorded even when no ball leaves the hand, so comparing the lists tells a refused throw from a
 * tap that met nothing. The throw has happened by the time TapAt or TapScreen returns, so handlers
 * must be subscribed before the tap.
 */
using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Player;

namespace ZekBall.Game.Tests.Player;

/// <summary>Throws from real taps: the arc to a target, the homing arc, the free ball, the supply and the order of events.</summary>
public sealed class ThrowTests
{
    [Fact]
    public void A_ball_thrown_at_a_target_arrives_half_a_second_later_on_an_arc_a_tenth_of_the_distance_high()
    {
        using var race = new RaceDriver();
        race.Start();
        var target = race.FirstBlock(1).target!;
        var thrownAt = -1f;
        var start = Vector3.Zero;
        // Time and start are taken inside the event because the ball may already have moved when
        // TapAt returns.
        race.Hands.BallThrowed += ball =>
        {
            thrownAt = race.Host.Time.Time;
            start = ball.Transform.Position;
        };

        race.TapAt(target.Transform.Position);
        var ball = Assert.Single(race.Thrown);
        var point = Assert.Single(race.Taps).Point;
        // A throw over 10 units should peak 1 unit above the straight line between its ends.
        var height = Vector3.Distance(start, point) / 10f;
        var highest = 0f;
        // The limit of one second after the throw ends the loop on a miss, and the single-hit
        // check below then fails.
        while (race.Hits.Count == 0 && race.Host.Time.Time < thrownAt + 1f)
        {
            race.Host.RunFrames(1);
            var p = ball.Transform.Position;
            // The arc rises straight up from the line: its progress shows in the ground plane.
            var along = Flat(p - start).Length() / Flat(point - start).Length();
            // Measures the height above the straight line, not above the ground. With a start at Y
            // 1 and a point at Y 3, the line is at 2 halfway, so a ball at Y 3 there counts as 1.
            highest = MathF.Max(highest, p.Y - (start.Y + ((point.Y - start.Y) * along)));
        }

        var hit = Assert.Single(race.Hits);
        Assert.Same(target, hit.Target);
        // The relay's sphere meets the target a moment before the ball's centre reaches the tapped point.
        Assert.InRange(hit.Time - thrownAt, 0.4f, 0.52f);
        // The ball is sampled once a frame and can pass its peak between two samples, hence the
        // looser lower bound; the upper one only leaves room for rounding.
        Assert.InRange(highest, height * 0.99f, height * 1.001f);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void A_homing_ball_stops_in_mid_air_when_its_object_is_removed()
    {
        using var race = new RaceDriver();
        race.Start();
        var spot = race.Player.Transform.Position + new Vector3(0f, 2f, 9f);
        // The MovingTarget tag sends the tap down the homing path, so the ball follows this object
        // and not a fixed point.
        var mover = race.Dummy(RaceTags.MovingTarget, spot);

        race.TapAt(spot);
        var ball = Assert.Single(race.Thrown);
        Assert.True(ball.followEnemy.IsRunning);
        race.Host.RunSeconds(0.2f);
        var before = ball.Transform.Position;
        Assert.True(before.Z > race.Player.Transform.Position.Z, "the ball is on its way");

        race.Host.Destroy(mover);
        // One frame passes after the removal before the resting place is read; from then on the
        // position must not change at all.
        race.Host.RunFrames(1);
        var stopped = ball.Transform.Position;
        race.Host.RunSeconds(1f);

        Assert.Equal(stopped, ball.Transform.Position);
        // Losing the object does not end the follow: it keeps running while the ball hangs still.
        Assert.True(ball.followEnemy.IsRunning);
        Assert.Empty(race.Hits);
    }

    [Fact]
    public void A_free_ball_gets_fifteen_times_the_tap_direction_plus_half_up()
    {
        using var race = new RaceDriver();
        race.Start();

        race.TapScreen(new Vector2(270f, 200f));
        var ball = Assert.Single(race.Thrown);
        var direction = Assert.Single(race.Taps).Direction;
        Assert.True(ball.body!.UseGravity);

        // The impulse is a velocity change (mass 1); one physics step of gravity has acted on it since.
        race.Host.RunUntil(() => race.Host.Time.FixedTime > 0f && ball.body.Velocity != Vector3.Zero, 0.1f);
        // For a level tap straight ahead, direction (0, 0, 1), this gives (0, 7.5, 15).
        var expected = (direction * 15f) + new Vector3(0f, 7.5f, 0f);
        // The tolerance takes up the little speed that gravity has already changed.
        TapTests.AssertNear(expected, ball.body.Velocity, 0.25f);
    }

    [Fact]
    public void With_no_balls_left_taps_throw_nothing()
    {
        using var race = new RaceDriver();
        race.Start();
        // Emptied after the start, so the race itself runs as usual and only the supply differs.
        race.Balls.CurrentBallCount = 0;
        var actions = 0;
        race.Throw.ThrowBallAction += () => actions++;
        var clip = race.Player.anim!.CurrentClipName;

        race.TapAt(race.FirstBlock(1).target!.Transform.Position);
        race.TapAt(race.Player.Transform.Position + new Vector3(0f, 2f, 8f));
        var mover = race.Dummy(RaceTags.Enemy, race.Player.Transform.Position + new Vector3(0f, 2f, 8f));
        race.TapAt(mover.Transform.Position);

        // The three taps did arrive, two on the ordinary path and one on the homing path, so the
        // empty Thrown list below comes from the supply and not from taps that missed.
        Assert.Equal(3, race.Taps.Count + race.EnemyTaps.Count);
        Assert.Empty(race.Thrown);
        Assert.Equal(0, actions);
        Assert.Equal(0, race.Balls.CurrentBallCount);
        // A refused throw must leave the hands alone too: same clip, and the held ball still at
        // full size.
        Assert.Equal(clip, race.Player.anim.CurrentClipName);
        Assert.Equal(PlayerRefs.BallModelScale, race.Player.ballModel!.Transform.LocalScale.X);
    }

    [Fact]
    public void Each_throw_announces_its_ball_before_it_uses_one_up()
    {
        using var race = new RaceDriver();
        race.Start();
        var order = new List<string>();
        race.Hands.BallThrowed += _ => order.Add("ball");
        race.Throw.ThrowBallAction += () => order.Add("action");
        // Stores the count as it is when the event fires, so the list proves the value at that
        // moment as well as the order.
        race.Balls.CountChanged += () => order.Add("count " + race.Balls.CurrentBallCount);
        Assert.Equal(21, race.Balls.CurrentBallCount);

        race.TapAt(race.FirstBlock(1).target!.Transform.Position);
        race.TapScreen(new Vector2(270f, 200f));
        race.TapScreen(new Vector2(200f, 220f));

        // The supply listens first, so the count has changed when a later listener hears the action.
        Assert.Equal(["ball", "count 20", "action", "ball", "count 19", "action", "ball", "count 18", "action"], order);
        Assert.Equal(ThrowBallLogic.ThrowClip, race.Player.anim!.CurrentClipName);
        // The held ball is hidden by a scale of zero while the thrown one is under way.
        Assert.Equal(Vector3.Zero, race.Player.ballModel!.Transform.LocalScale);

        // The held ball shows again once the throw's wait is over, and the hands go back to holding it.
        race.Host.RunSeconds(1f);
        Assert.Equal(PlayerRefs.BallModelScale, race.Player.ballModel.Transform.LocalScale.X, 5);
        Assert.Equal(ThrowBallLogic.HoldClip, race.Player.anim.CurrentClipName);
    }

    [Fact]
    public void During_the_celebration_a_tap_on_a_target_throws_nothing_but_a_tap_on_a_rival_does()
    {
        using var race = new RaceDriver();
        race.Start();
        // This flag holds back throws at targets only; the dummy rival below is tapped through the
        // homing path, which still throws.
        race.Player.allowThrow = false;

        race.TapAt(race.FirstBlock(1).target!.Transform.Position);
        Assert.Empty(race.Thrown);

        var rival = race.Dummy(RaceTags.Enemy, race.Player.Transform.Position + new Vector3(0f, 1f, 7f));
        race.TapAt(rival.Transform.Position);
        Assert.Single(race.Thrown);
    }
}
