/*
 * Checks that a follow camera keeps its offset from a target, looks at it, shakes with noise and
 * eases after jumps. Build sets up a host, a target and a camera for each run, and the tests then
 * alter the gain, cap or smoothing before running frames. The target moves only when a test moves
 * it, so the distance between the camera and target plus offset measures the shake or the lag
 * alone.
 */
using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Rendering;

public sealed class FollowCameraTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. The seed goes to the host and
    /// decides the course of the shake.
    /// </summary>
    private static (HostFixture Fx, FollowCamera Follow, Transform Target) Build(int seed = 1)
    {
        var fx = new HostFixture(seed);
        var target = new GameObject("Runner", fx.Host.Scenes.ActiveScene).Transform;
        var cam = new GameObject("Camera", fx.Host.Scenes.ActiveScene);
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<FollowCamera>();
        follow.Target = target;
        follow.Offset = new Vector3(0f, 5f, -7f);
        follow.LookOffset = new Vector3(0f, 1f, 3f);
        return (fx, follow, target);
    }

    [Fact]
    public void Without_noise_the_camera_sits_exactly_at_the_offset_and_looks_at_the_target()
    {
        var (fx, follow, target) = Build();
        using var _ = fx;

        for (var i = 0; i < 30; i++)
        {
            // The target moves before the frame runs, so the exact match below shows that the
            // camera catches up within the same frame.
            target.Position += new Vector3(0f, 0f, 0.3f);
            fx.Host.RunFrames(1);
            Assert.Equal(target.Position + follow.Offset, follow.Transform.Position);
        }

        // The camera looks at the target plus LookOffset and not at the target itself: (0, 1, 3) -
        // (0, 5, -7) = (0, -4, 10) before normalizing.
        var look = Vector3.Normalize(target.Position + follow.LookOffset - follow.Transform.Position);
        Assert.True(Vector3.Distance(look, follow.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Noise_shakes_the_camera_smoothly_and_stops_when_the_gain_is_zero()
    {
        var (fx, follow, target) = Build();
        using var _ = fx;
        follow.NoiseAmplitudeGain = 5f;
        follow.NoiseFrequencyGain = 3f;
        // This frame brings the camera to its place first; otherwise the first measured step would
        // include the jump from where it was created.
        fx.Host.RunFrames(1);

        var deviations = new List<float>();
        var last = follow.Transform.Position;
        var biggestStep = 0f;
        for (var i = 0; i < 120; i++)
        {
            fx.Host.RunFrames(1);
            var pos = follow.Transform.Position;
            deviations.Add(Vector3.Distance(pos, target.Position + follow.Offset));
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(pos, last));
            last = pos;
        }

        Assert.True(deviations.Max() > 0.05f);
        // For a gain of 5 the bound comes to 0.5 units, while the check above makes sure there is
        // a visible shake at all.
        Assert.True(deviations.Max() < 5f * 0.05f * 2f);
        Assert.True(biggestStep < 0.1f, "smooth noise moves little per frame, moved " + biggestStep);

        follow.NoiseAmplitudeGain = 0f;
        fx.Host.RunFrames(1);
        Assert.Equal(target.Position + follow.Offset, follow.Transform.Position);
    }

    [Fact]
    public void A_shake_stronger_than_the_cap_moves_the_camera_no_further_than_the_cap_does()
    {
        // Returns the furthest the camera strays from its offset in 120 frames. Each call builds a
        // new host with the same seed, so two calls differ only in gain and cap.
        float Widest(float gain, float cap)
        {
            var (fx, follow, target) = Build(3);
            using var __ = fx;
            follow.MaxNoiseAmplitude = cap;
            follow.NoiseAmplitudeGain = gain;
            var widest = 0f;
            for (var i = 0; i < 120; i++)
            {
                fx.Host.RunFrames(1);
                widest = MathF.Max(widest, Vector3.Distance(follow.Transform.Position, target.Position + follow.Offset));
            }

            return widest;
        }

        var capped = Widest(20f, 2f);
        // A gain of 20 capped at 2 must shake just like a gain of 2; an infinite cap limits
        // nothing.
        Assert.Equal(Widest(2f, float.PositiveInfinity), capped, 4);
        // Proves that the cap did the work: the same gain without it shakes more than five times
        // as wide.
        Assert.True(Widest(20f, float.PositiveInfinity) > capped * 5f);
    }

    [Fact]
    public void With_smoothing_the_camera_eases_onto_a_target_that_jumped()
    {
        var (fx, follow, target) = Build();
        using var _ = fx;
        follow.PositionSmoothing = 8f;
        fx.Host.RunFrames(2);
        target.Position += new Vector3(0f, 0f, 4f);
        fx.Host.RunFrames(1);
        var gap = Vector3.Distance(follow.Transform.Position, target.Position + follow.Offset);
        // The target jumped by 4, so a gap below 3.99 shows that the camera has set off and one
        // above 0.5 that it did not snap into place.
        Assert.InRange(gap, 0.5f, 3.99f);
        fx.Host.RunFrames(120);
        Assert.True(Vector3.Distance(follow.Transform.Position, target.Position + follow.Offset) < 0.01f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_shake()
    {
        // Records the camera's X over 20 frames. The target stands still and the offset has no X
        // part, so the values come from the shake alone.
        float[] Shake(int seed)
        {
            var (fx, follow, _) = Build(seed);
            using var __ = fx;
            follow.NoiseAmplitudeGain = 2f;
            var xs = new float[20];
            for (var i = 0; i < xs.Length; i++)
            {
                fx.Host.RunFrames(1);
                xs[i] = follow.Transform.Position.X;
            }

            return xs;
        }

        Assert.Equal(Shake(7), Shake(7));
        // Without this check a shake that ignored the seed would pass too.
        Assert.NotEqual(Shake(7), Shake(8));
    }
}
