using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Hud;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Player;

/// <summary>Taps through the real camera ray: what each tag raises, and when taps raise nothing.</summary>
public sealed class TapTests
{
    [Fact]
    public void Before_the_start_a_tap_raises_nothing_and_the_runner_stands()
    {
        using var race = new RaceDriver();

        // Without the HUD's tap-to-start overlay, which would take this tap as the start.
        race.Host.Scenes.FindObjectOfType<MainScreenFeature>()!.tapToStartPanel!.Hide(animated: false);
        var target = race.FirstBlock(1).target!;
        race.Player.speed = 5f;
        var z = race.Z;

        race.TapAt(target.Transform.Position);
        race.Host.RunSeconds(1f);

        Assert.Empty(race.Taps);
        Assert.Empty(race.Thrown);
        Assert.Equal(z, race.Z);
        Assert.Equal(21, race.Balls.CurrentBallCount);
    }

    [Fact]
    public void Without_control_a_tap_raises_nothing()
    {
        using var race = new RaceDriver();
        race.Start();
        race.Level.allowControl = false;

        race.TapAt(race.FirstBlock(1).target!.Transform.Position);

        Assert.Empty(race.Taps);
        Assert.Empty(race.EnemyTaps);
        Assert.Empty(race.Thrown);
    }

    [Theory]
    [InlineData(RaceTags.Target, true, false)]
    [InlineData(RaceTags.IdealTapZone, true, false)]
    [InlineData(RaceTags.Enemy, false, true)]
    [InlineData(RaceTags.MovingTarget, false, true)]
    [InlineData(RaceTags.Road, false, false)]
    [InlineData(RaceTags.KnockBack, false, false)]
    [InlineData(GameObject.Untagged, false, false)]
    public void A_tap_is_read_by_the_tag_of_what_the_ray_meets(string tag, bool aimed, bool homing)
    {
        using var race = new RaceDriver();
        race.Start();
        var spot = race.Player.Transform.Position + new Vector3(0.6f, 2.2f, 6f);

        // What a tap acts on may be a trigger volume; anything else stops the ray as a solid thing.
        var dummy = race.Dummy(tag, spot, trigger: aimed || homing);

        race.TapAt(spot);

        if (homing)
        {
            Assert.Equal(dummy, Assert.Single(race.EnemyTaps));
            Assert.Empty(race.Taps);
            return;
        }

        var tap = Assert.Single(race.Taps);
        Assert.Empty(race.EnemyTaps);
        if (aimed)
        {
            Assert.Equal(dummy, tap.Target);

            // The ray meets the box's face nearest the camera; the direction starts at the held ball.
            Assert.InRange(tap.Point.Z, spot.Z - 0.51f, spot.Z - 0.49f);
            var from = race.Player.ballModel!.Transform.Position;
            AssertNear(Vector3.Normalize(tap.Point - from), tap.Direction, 0.02f);
        }
        else
        {
            // Anything else is a tap on empty space: the ray's direction, no object, the zero point.
            Assert.Null(tap.Target);
            Assert.Equal(Vector3.Zero, tap.Point);
            var ray = race.Camera.ScreenPointToRay(ToScreen(race, spot));
            AssertNear(ray.Direction, tap.Direction, 0.02f);
        }
    }

    // Invisible volumes for the runners' contacts stand between the camera and the targets (stop lines, the finish
    // line, a ring's speed trigger, its glass, a speed road): a tap goes through them to the target the player sees,
    // whether that target is still or swinging.
    [Theory]
    [InlineData(RaceTags.StopLine, RaceTags.Target)]
    [InlineData(RaceTags.FinishLine, RaceTags.Target)]
    [InlineData(RaceTags.BonusCircleSpeedIncrease, RaceTags.MovingTarget)]
    [InlineData(RaceTags.RingGlass, RaceTags.MovingTarget)]
    [InlineData(RaceTags.SpeedRoad, RaceTags.IdealTapZone)]
    public void A_tap_goes_through_a_trigger_volume_that_means_nothing_to_it(string volume, string behind)
    {
        using var race = new RaceDriver();
        race.Start();
        var spot = race.Player.Transform.Position + new Vector3(0.6f, 2.2f, 8f);
        var target = race.Dummy(behind, spot);
        race.Dummy(volume, Vector3.Lerp(race.Camera.Transform.Position, spot, 0.6f), size: 2f);

        race.TapAt(spot);

        var tapped = behind == RaceTags.MovingTarget ? Assert.Single(race.EnemyTaps) : Assert.Single(race.Taps).Target;
        Assert.Equal(target, tapped);
    }

    [Fact]
    public void A_solid_thing_in_front_of_a_target_takes_the_tap()
    {
        using var race = new RaceDriver();
        race.Start();
        var spot = race.Player.Transform.Position + new Vector3(0.6f, 2.2f, 8f);
        race.Dummy(RaceTags.Target, spot);
        race.Dummy(RaceTags.KnockBack, Vector3.Lerp(race.Camera.Transform.Position, spot, 0.6f), size: 2f, trigger: false);

        race.TapAt(spot);

        var tap = Assert.Single(race.Taps);
        Assert.Null(tap.Target);
        Assert.Equal(Vector3.Zero, tap.Point);
    }

    [Fact]
    public void A_tap_on_the_sky_is_a_free_tap_along_the_ray()
    {
        using var race = new RaceDriver();
        race.Start();

        race.TapScreen(new Vector2(270f, 10f));

        var tap = Assert.Single(race.Taps);
        Assert.Null(tap.Target);
        Assert.Equal(Vector3.Zero, tap.Point);
        Assert.True(tap.Direction.Y > 0f, "a ray through the top of the screen rises");
        Assert.Single(race.Thrown);
    }

    private static Vector2 ToScreen(RaceDriver race, Vector3 world)
    {
        var s = race.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
