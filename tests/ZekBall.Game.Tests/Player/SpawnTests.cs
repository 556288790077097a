/*
 * Builds a level through RaceDriver and checks what stands in it: the runner's fields, the parts
 * of its hands, the framing of the race camera and the runner's turn on roads of different number.
 * Each test makes its own driver and disposes it, so they share no state and can run in any order.
 * Parts are looked up by name with Transform.Find, so renaming one in the model breaks these
 * tests. Only the last test starts the race; the others read the level as it stands after
 * building.
 */
using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Platform.Rendering;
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
        // Assert.Single returns the one element, so this line checks both that the level holds
        // exactly one position and that it is the runner's own.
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
            // The clip name is passed as the message, so a failure tells which of the four is
            // missing or empty.
            Assert.True(player.anim!.GetLength(clip) > 0f, clip);
        }
    }

    [Fact]
    public void Each_hand_has_four_fingers_and_a_thumb_that_the_clips_bend_and_the_ball_rests_above_the_right_palm()
    {
        using var race = new RaceDriver();
        var hands = race.Player.Transform.Find("Hands")!;
        foreach (var side in new[] { "LeftHand", "RightHand" })
        {
            var model = hands.Find(side)!.Find("Model")!;
            // Indexes 0 to 4 cover the four fingers and the thumb, which share one naming scheme
            // and one Knuckle and Middle chain.
            for (var i = 0; i < 5; i++)
            {
                var finger = model.Find("Finger" + i);
                Assert.True(finger != null, side + " finger " + i);
                Assert.NotNull(finger.Find("Knuckle")!.Find("Middle"));
            }

            Assert.NotNull(model.Find("Palm"));
            Assert.NotNull(model.Find("Sleeve"));
        }

        var index = hands.Find("RightHand")!.Find("Model")!.Find("Finger1")!.Find("Knuckle")!;
        // The same knuckle is sampled under two clips: 3 frames into the hold, then 20 frames into
        // the high five, which leaves time for the pose to change.
        race.Player.anim!.Play("Hold2");
        race.Host.RunFrames(3);
        var held = index.LocalRotation;
        race.Player.anim.Play("Five");
        race.Host.RunFrames(20);
        // The dot of two unit quaternions is the cosine of half the angle between them, so 0.99
        // stands for a turn of about 16 degrees and the knuckle must have turned further.
        Assert.True(Quaternion.Dot(held, index.LocalRotation) < 0.99f, "the fingers open for the high five");

        // The ball sits on the palm, between the fingers' reach, not floating above the hand.
        var palm = hands.Find("RightHand")!.Find("Model")!.Find("Palm")!.Position;
        var ball = race.Player.ballModel!.Transform.Position;
        var lift = ball.Y - palm.Y;
        Assert.InRange(lift, 0.1f, 0.2f);
    }

    [Fact]
    public void The_race_camera_is_framed_by_its_settings_asset()
    {
        using var race = new RaceDriver();
        // Expected values come from the asset itself, so retuning it keeps the equality checks
        // green; only the picture check at the end limits how far the framing may move.
        var settings = race.Host.Resources.LoadJson<CameraSettings>(CameraSettings.AssetPath)!;
        var follow = race.Camera.GetComponent<FollowCamera>()!;

        Assert.Equal(settings.fieldOfView, race.Camera.FieldOfView);
        Assert.Equal(settings.offset, follow.Offset);
        Assert.Equal(settings.lookOffset, follow.LookOffset);
        Assert.Equal(settings.maxShake, follow.MaxNoiseAmplitude);
        Assert.True(follow.PositionSmoothing > 0f, "the camera eases");

        // Both side roads are in the picture a few units ahead of the runner.
        race.Host.RunFrames(60);
        // The point lies 6 units ahead and 1 unit up; adding minus and plus the road spacing to X
        // puts it over the left and the right road.
        var ahead = race.Player.Transform.Position + new Vector3(0f, 1f, 6f);
        var x = race.Level.levelSettings.leftRightRoadsXDelta;
        foreach (var side in new[] { -x, x })
        {
            var screen = race.Camera.WorldToScreenPoint(ahead + new Vector3(side, 0f, 0f));
            Assert.InRange(screen.X, 0f, race.Host.Screen.Width);
            // Screen Y grows downwards, so this range keeps the side roads out of the top quarter
            // of the picture.
            Assert.InRange(screen.Y, race.Host.Screen.Height * 0.25f, race.Host.Screen.Height);
        }
    }

    [Fact]
    public void On_two_roads_the_runner_is_turned_to_yaw_345_and_still_runs_straight_along_z_on_three_it_is_not()
    {
        // The number of roads depends on the seed, so seeds are tried until both cases have come
        // up. Add returns false for a number already seen, and that race is skipped.
        var seen = new HashSet<int>();
        for (var seed = 1; seed < 40 && seen.Count < 2; seed++)
        {
            using var race = new RaceDriver(level: 2, seed: seed);
            var roads = race.Level.levelSettings.roadsNum;
            if (!seen.Add(roads))
            {
                continue;
            }

            // A yaw of 345 degrees is the same as 15 degrees the other way, so the movement check
            // below would show a sideways drift if the runner ran along its own facing.
            var expected = roads == 2 ? Euler.FromEuler(0f, 345f, 0f) : Quaternion.Identity;
            Race.TargetHitTests.AssertTurned(expected, race.Player.Transform.Rotation);

            var start = race.Player.Transform.Position;
            race.Start();
            race.Host.RunSeconds(1f);
            var moved = race.Player.Transform.Position - start;
            // Compared to three decimals, so even a slight sideways drift within the second fails.
            Assert.Equal(0f, moved.X, 3);
            Assert.True(moved.Z > 4f);
        }

        // Fails when the 39 seeds gave only one of the two cases, so neither can go untested
        // unnoticed. Sorting makes the order of discovery irrelevant.
        Assert.Equal([2, 3], seen.Order());
    }
}
