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
        var dummy = race.Dummy(tag, spot);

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
