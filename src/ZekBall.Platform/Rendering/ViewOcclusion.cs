using System.Numerics;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// Tells whether a drawn shape stands in the line of sight from the camera to what it follows, so the drawer
/// can fade it instead of filling the picture with one face (or cutting it open at the near plane).
/// </summary>
public static class ViewOcclusion
{
    /// <summary>How much of its colour a shape in the line of sight keeps.</summary>
    public const float FadedAlpha = 0.28f;

    /// <summary>
    /// True when the segment <paramref name="from"/>–<paramref name="to"/> passes through the unit cube
    /// (−0.5..0.5) that <paramref name="world"/> places (row-vector convention), grown by
    /// <paramref name="margin"/> world units on every side.
    /// </summary>
    public static bool Blocks(in Matrix4x4 world, Vector3 from, Vector3 to, float margin = 0f)
    {
        // Cheap test first: the shape's bounding sphere against the segment.
        var ax = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var ay = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var az = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        var radius = (0.5f * MathF.Sqrt(ax + ay + az)) + margin;
        var center = world.Translation;
        var d = to - from;
        var len2 = d.LengthSquared();
        var t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(center - from, d) / len2, 0f, 1f) : 0f;
        if (Vector3.DistanceSquared(from + (d * t), center) > radius * radius)
        {
            return false;
        }

        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }

        var a = Vector3.Transform(from, inverse);
        var b = Vector3.Transform(to, inverse);

        // The margin in local units of each axis, so a thin board still counts near its faces.
        var grow = new Vector3(
            ax > 1e-12f ? margin / MathF.Sqrt(ax) : 0f,
            ay > 1e-12f ? margin / MathF.Sqrt(ay) : 0f,
            az > 1e-12f ? margin / MathF.Sqrt(az) : 0f);
        return SegmentHitsBox(a, b, new Vector3(0.5f) + grow);
    }

    // Slab test of a segment against the box centred at the origin with the given half extents.
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        var enter = 0f;
        var leave = 1f;
        var d = b - a;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = a[axis];
            var step = d[axis];
            var h = half[axis];
            if (MathF.Abs(step) < 1e-9f)
            {
                if (start < -h || start > h)
                {
                    return false;
                }

                continue;
            }

            var t0 = (-h - start) / step;
            var t1 = (h - start) / step;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }
}
