using System.Numerics;

namespace ZekBall.Platform.Physics;

/// <summary>
/// Closed-form overlap tests for the pairs with a sphere in them (balls meet most things), cheaper
/// than the general convex test.
/// </summary>
internal static class QuickOverlap
{
    /// <summary>False when neither shape is a sphere: the caller uses the general test then.</summary>
    public static bool TryTest(in ConvexShape a, Vector3 pa, Quaternion ra, in ConvexShape b, Vector3 pb, Quaternion rb, float skin, out bool overlap)
    {
        if (a.Kind == ShapeKind.Sphere)
        {
            return TrySphere(a.Radius + skin, a.CenterAt(pa, ra), b, pb, rb, out overlap);
        }

        if (b.Kind == ShapeKind.Sphere)
        {
            return TrySphere(b.Radius + skin, b.CenterAt(pb, rb), a, pa, ra, out overlap);
        }

        overlap = false;
        return false;
    }

    private static bool TrySphere(float radius, Vector3 center, in ConvexShape other, Vector3 po, Quaternion ro, out bool overlap)
    {
        // The other shape's frame: its transform, then its offset (most volumes stand unturned).
        var local = (ro == Quaternion.Identity ? center - po : Vector3.Transform(center - po, Quaternion.Conjugate(ro))) - other.Offset;
        switch (other.Kind)
        {
            case ShapeKind.Sphere:
                var r = radius + other.Radius;
                overlap = local.LengthSquared() <= r * r;
                return true;
            case ShapeKind.Box:
                var h = other.HalfExtents;
                var closest = Vector3.Clamp(local, -h, h);
                overlap = Vector3.DistanceSquared(local, closest) <= radius * radius;
                return true;
            default:
                var axis = other.Axis == 0 ? Vector3.UnitX : other.Axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                var t = Math.Clamp(Vector3.Dot(local, axis), -other.HalfSegment, other.HalfSegment);
                var rc = radius + other.Radius;
                overlap = Vector3.DistanceSquared(local, axis * t) <= rc * rc;
                return true;
        }
    }
}
