/*
 * Drives position, scale and rotation shakes frame by frame on a seeded TweenHost and checks what
 * the transform shows after each frame. Two tests step until the tween goes inactive, measuring
 * how far it strays from a recorded start and that it lands back there. The third records paths
 * from separately built hosts, so the seed passed to the host is the only thing that can make them
 * differ.
 */
using System.Numerics;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;

namespace ZekBall.Platform.Tests.Tweening;

public class ShakeTests
{
    [Fact]
    public void Scale_shake_stays_within_its_strength_moves_and_returns_to_the_start()
    {
        using var h = new TweenHost();
        var target = h.NewObject();
        var start = new Vector3(2f, 2f, 2f);
        target.Transform.LocalScale = start;
        var tween = target.Transform.ShakeScale(0.3f, 0.1f, 10, 90f, fadeOut: true);

        // Sampled after each frame; the lower bound of 0.01 below proves the shake really moved,
        // since a target left still would also pass the upper bound.
        var largest = 0f;
        while (tween.IsActive)
        {
            h.Frames(1);
            var offset = target.Transform.LocalScale - start;
            largest = Math.Max(largest, Math.Max(Math.Abs(offset.X), Math.Max(Math.Abs(offset.Y), Math.Abs(offset.Z))));
        }

        Assert.InRange(largest, 0.01f, 0.1f + 1e-5f);
        Assert.Equal(start, target.Transform.LocalScale);
        Assert.InRange(h.Host.Time.Time, 0.29f, 0.34f);
    }

    [Fact]
    public void Rotation_shake_turns_only_the_axes_with_strength_and_ends_at_the_start_rotation()
    {
        using var h = new TweenHost();
        var panel = h.NewObject();
        var start = Euler.FromEuler(0f, 0f, 10f);
        panel.Transform.LocalRotation = start;
        var steps = 0;
        var tween = panel.Transform.ShakeRotation(0.4f, new Vector3(0f, 0f, 30f), 10, 90f, fadeOut: true)
            .SetEase(Ease.InOutBounce).SetLoops(3).OnStepComplete(() => steps++);

        var turned = false;
        while (tween.IsActive)
        {
            h.Frames(1);
            // Euler angles can read as nearly 360 for a turn just below zero, so each is wrapped
            // to a signed value before it is compared.
            var euler = panel.Transform.LocalEulerAngles;
            Assert.Equal(0f, Euler.WrapSigned(euler.X), 0.01f);
            Assert.Equal(0f, Euler.WrapSigned(euler.Y), 0.01f);
            var z = Euler.WrapSigned(euler.Z - 10f);
            Assert.InRange(z, -30.01f, 30.01f);
            turned |= Math.Abs(z) > 1f;
        }

        Assert.True(turned);
        Assert.Equal(3, steps);
        // The dot product is the cosine of half the angle between the rotations, so 0.99999 allows
        // about half a degree.
        Assert.True(Quaternion.Dot(start, panel.Transform.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void The_same_seed_shakes_the_same_way()
    {
        static Vector3[] Path(int seed)
        {
            using var h = new TweenHost(seed);
            var target = h.NewObject();
            // The shake lasts 30 frames and only 20 are sampled, so every sample falls while it is
            // still running.
            target.Transform.ShakePosition(0.5f, 1f, 10, 90f, fadeOut: false);
            var path = new Vector3[20];
            for (var i = 0; i < path.Length; i++)
            {
                h.Frames(1);
                path[i] = target.Transform.LocalPosition;
            }

            return path;
        }

        Assert.Equal(Path(7), Path(7));
        Assert.NotEqual(Path(7), Path(8));
    }
}
