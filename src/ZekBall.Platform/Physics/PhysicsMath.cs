/*
 * Copies vectors and quaternions component by component between the two libraries, and derives the
 * angular velocity that joins two rotations.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace ZekBall.Platform.Physics;

/// <summary>Conversions between System.Numerics and the engine's math types.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Angular velocity (world, rad/s) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        // The turn left over after undoing from, in world axes; both inputs must be unit
        // quaternions.
        var delta = to * Quaternion.Inverse(from);
        // Of the two quaternions for one turn, W >= 0 gives the shorter way: 270 degrees becomes
        // 90 the other way.
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        // Sine of half the angle; Max keeps rounding from feeding Sqrt a negative number.
        var s = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
        // With almost no turn the axis is undefined and the division below would blow up.
        if (s < 1e-6f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        // Unit axis times rate: 90 degrees in 0.02 s gives about 78.5 rad/s.
        return new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
    }
}
