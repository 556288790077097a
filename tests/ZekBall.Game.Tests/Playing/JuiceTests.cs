/*
 * Causes each effect in a race and reads it from the object that holds it: the renderer's ripples,
 * the pool of award labels, or the rival's effects and pose. The effects live on game time, so
 * each test also runs past their end to see them gone. RaceDriver supplies the race, and frames
 * are run after a change where the effect needs one to show.
 */
using System.Numerics;
using ZekBall.Game.Hud;
using ZekBall.Game.Player;
using ZekBall.Game.Rivals;
using ZekBall.Game.Tests.Player;
using ZekBall.Platform.Rendering;

namespace ZekBall.Game.Tests.Playing;

/// <summary>The race's answers to the player: rings at presses, "+N" for balls gained, sparks on a knocked-down rival.</summary>
public sealed class JuiceTests
{
    [Fact]
    public void Every_press_gets_one_ring_at_the_pointer_and_a_tap_on_a_target_a_gold_one()
    {
        using var race = new RaceDriver();
        race.Start();
        var ripples = race.Host.Rendering.Ripples.Single();

        race.TapScreen(new Vector2(40f, 900f));
        Assert.Equal(1, ripples.Count);
        Assert.Equal((new Vector2(40f, 900f), TapRippleLogic.PressColor), (ripples.Ripples[0].Position, ripples.Ripples[0].Color));

        race.TapAt(race.FirstBlock(1).target!.Transform.Position);
        // Makes sure the tap really met the target, since otherwise the colour check would be
        // testing a plain press.
        Assert.NotNull(race.Taps[^1].Target);
        // The first ring is still alive, so the new one is at index 1.
        Assert.Equal(2, ripples.Count);
        Assert.Equal(TapRippleLogic.AimedColor, ripples.Ripples[1].Color);

        race.Host.RunSeconds(ripples.Lifetime + 0.1f);
        Assert.Equal(0, ripples.Count);
    }

    [Fact]
    public void Balls_gained_float_up_as_plus_their_number_from_a_fixed_pool_and_throws_show_none()
    {
        using var race = new RaceDriver();
        var awards = race.Host.Scenes.FindObjectOfType<BallAwardLabels>()!;
        race.Start();
        Assert.Equal(0, awards.LiveCount);

        race.Balls.CurrentBallCount += 10;
        // The label appears on the next frame, not inside the setter's call.
        race.Host.RunFrames(1);
        var shown = awards.Labels.Single(l => l!.GameObject.ActiveInHierarchy)!;
        Assert.Equal("+10", shown.Text);
        var start = shown.GetComponent<ZekBall.Platform.Ui.UiRect>()!.AnchoredPosition;

        race.Host.RunSeconds(BallAwardLabels.Life / 2f);
        // Y grows downwards in the interface, so a rising label has a smaller Y than it started
        // with.
        Assert.True(shown.GetComponent<ZekBall.Platform.Ui.UiRect>()!.AnchoredPosition.Y < start.Y, "the label does not rise");
        Assert.InRange(shown.Color.A, 0.3f, 1f);
        // With the half life already run this makes one and a half lives, well past the label's
        // end.
        race.Host.RunSeconds(BallAwardLabels.Life);
        Assert.False(shown.GameObject.ActiveInHierarchy);

        race.Balls.CurrentBallCount -= 1;
        race.Host.RunFrames(1);
        Assert.Equal(0, awards.LiveCount);

        // More gains than labels: the same few labels take them, the newest text last.
        var pool = awards.Labels.ToArray();
        // Two gains more than there are labels, all before the next frame. With a pool of 4 the
        // gains would be +1 to +6, and the two oldest would have to give up their labels.
        for (var gain = 1; gain <= BallAwardLabels.PoolSize + 2; gain++)
        {
            race.Balls.CurrentBallCount += gain;
        }

        race.Host.RunFrames(1);
        Assert.Equal(BallAwardLabels.PoolSize, awards.LiveCount);
        // The same labels in the same order: they were reused, and none was added or replaced.
        Assert.Equal(pool, awards.Labels);
        Assert.Contains(awards.Labels, l => l!.Text == "+" + (BallAwardLabels.PoolSize + 2));
        Assert.DoesNotContain(awards.Labels, l => l!.Text == "+1");
    }

    [Fact]
    public void A_knocked_down_rival_flashes_and_sparks_shows_its_stars_and_gets_up()
    {
        // Level 3 is used because the test needs a rival on the road.
        using var race = new RaceDriver(level: 3);
        race.Start();
        var rival = race.Host.Scenes.FindObjectOfType<EnemyRefs>()!;
        var logic = race.Host.Scenes.FindObjectOfType<EnemiesCollisionLogic>()!;
        race.Host.RunSeconds(0.5f);

        // Called directly, so the test does not depend on a ball hitting a moving rival.
        logic.KnockDown(rival);
        race.Host.RunFrames(1);
        Assert.True(rival.hitEffect!.IsPlaying);
        Assert.True(rival.stunEffect!.ActiveSelf);
        Assert.Equal(PoseKind.Fall, rival.anim!.Pose);

        // Up after the fall, and blended fully into the pose it got up to before it moves on: the rival throws and
        // runs on its own, so the weight is read while it still holds that pose, not at a fixed time.
        var frames = 0;
        // Gives up after 180 frames, and the check below then fails because the pose is still
        // Fall.
        while (rival.anim.Pose == PoseKind.Fall && frames++ < 180)
        {
            race.Host.RunFrames(1);
        }

        Assert.NotEqual(PoseKind.Fall, rival.anim.Pose);
        var upPose = rival.anim.Pose;
        var weight = rival.anim.PoseWeight;
        for (var f = 0; f < 40 && rival.anim.Pose == upPose; f++)
        {
            // Read before the frame runs, so the value kept belongs to a moment when the rival was
            // still in that pose; once the pose changes, the loop ends without reading the new
            // one's weight.
            weight = rival.anim.PoseWeight;
            race.Host.RunFrames(1);
        }

        Assert.Equal(1f, weight);
        race.Host.RunSeconds(2f);
        Assert.False(rival.hitEffect.IsPlaying);
    }
}
