/*
 * Finds where a ray first enters a convex shape, with the surface normal there in world space.
 * Cast picks the method by shape kind: Box works in the shape's own frame and turns the normal
 * back, Sphere solves a quadratic in world space, and the rest go to the engine. Distances count
 * in lengths of the direction vector, so they are world units only for a unit direction.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace ZekBall.Platform.Physics;

/// <summary>
/// A ray against one shape at a pose: boxes by their slabs and spheres by their equation, exactly; capsules by the
/// engine's general cast on the support map. A ray that starts inside the shape does not hit it.
/// </summary>
internal static class ShapeRayCast
{
    public static bool Cast(in ConvexShape shape, Vector3 position, Quaternion rotation, Vector3 origin, Vector3 direction,
        out float distance, out Vector3 normal)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                return Box(shape, position, rotation, origin, direction, out distance, out normal);
            case ShapeKind.Sphere:
                return Sphere(shape.CenterAt(position, rotation), shape.Radius, origin, direction, out distance, out normal);
            default:
                // The parameter is read-only, so a copy takes the zero margin and the caller's
                // shape keeps its own. Requiring a positive distance rejects rays that start
                // inside.
                var s = shape;
                s.Margin = 0f;
                if (NarrowPhase.RayCast(s, PhysicsMath.ToJ(rotation), PhysicsMath.ToJ(position), PhysicsMath.ToJ(origin),
                        PhysicsMath.ToJ(direction), out distance, out JVector n) && distance > 0f)
                {
                    normal = PhysicsMath.ToV(n);
                    return true;
                }

                distance = 0f;
                normal = default;
                return false;
        }
    }

    private static bool Box(in ConvexShape shape, Vector3 position, Quaternion rotation, Vector3 origin, Vector3 direction,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // Most boxes stand unturned: their frame is then the world's, moved.
        var turned = rotation != Quaternion.Identity;
        var inverse = Quaternion.Conjugate(rotation);
        // The offset is in the shape's frame, so it comes off after the origin is unturned.
        var o = (turned ? Vector3.Transform(origin - position, inverse) : origin - position) - shape.Offset;
        var d = turned ? Vector3.Transform(direction, inverse) : direction;
        var h = shape.HalfExtents;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // Parallel to this pair of faces: inside the slab or never.
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            // Distances to the two faces, swapped if needed so t1 is the entry. With oi = -5, di =
            // 1 and hi = 1 they are 4 and 6.
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > enter)
            {
                enter = t1;
                axis = i;
            }

            // The ray is inside the box only while inside all slabs: from the latest entry to the
            // earliest exit. If those cross, it misses.
            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        // No axis was crossed, or the entry lies at or behind the origin: the ray starts inside or
        // the box is behind it.
        if (axis < 0 || !(enter > 0f))
        {
            return false;
        }

        // The entry face looks against the ray: travelling along +X it is the -X face.
        var local = axis == 0 ? new Vector3(d.X > 0f ? -1f : 1f, 0f, 0f)
            : axis == 1 ? new Vector3(0f, d.Y > 0f ? -1f : 1f, 0f)
            : new Vector3(0f, 0f, d.Z > 0f ? -1f : 1f);
        distance = enter;
        normal = turned ? Vector3.Transform(local, rotation) : local;
        return true;
    }

    private static bool Sphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = m.LengthSquared() - (radius * radius);
        var a = direction.LengthSquared();
        if (c <= 0f || b > 0f)
        {
            // Inside, or outside and pointing away.
            return false;
        }

        // Half the usual linear term is used, so no factors of 2 or 4 appear. From 5 away,
        // straight at radius 1: b = -5, c = 24, disc = 1, distance 4.
        var disc = (b * b) - (a * c);
        if (disc < 0f)
        {
            return false;
        }

        distance = (-b - MathF.Sqrt(disc)) / a;
        normal = Vector3.Normalize(m + (direction * distance));
        // A zero direction gives 0 / 0 above, and NaN fails this test.
        return distance > 0f;
    }
}
