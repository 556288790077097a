using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace ZekBall.Platform.Physics;

/// <summary>
/// A box, sphere or capsule in the frame of its collider's transform (already scaled, offset by the
/// collider's center), with an optional extra rounding used as contact skin.
/// </summary>
internal struct ConvexShape : ISupportMappable
{
    public ShapeKind Kind;
    public Vector3 Offset;
    public Vector3 HalfExtents;
    public float Radius;
    public float HalfSegment;
    public int Axis;
    public float Margin;

    /// <summary>The smallest thickness of the shape, used to space sweep samples.</summary>
    public readonly float MinThickness => Kind switch
    {
        ShapeKind.Box => 2f * MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z)),
        _ => 2f * Radius,
    };

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        var d = PhysicsMath.ToV(direction);
        Vector3 p;
        switch (Kind)
        {
            case ShapeKind.Box:
                p = new Vector3(
                    d.X >= 0f ? HalfExtents.X : -HalfExtents.X,
                    d.Y >= 0f ? HalfExtents.Y : -HalfExtents.Y,
                    d.Z >= 0f ? HalfExtents.Z : -HalfExtents.Z);
                break;
            case ShapeKind.Sphere:
                p = Unit(d) * Radius;
                break;
            default:
                var along = Axis == 0 ? d.X : Axis == 1 ? d.Y : d.Z;
                var end = along >= 0f ? HalfSegment : -HalfSegment;
                p = Unit(d) * Radius;
                if (Axis == 0)
                {
                    p.X += end;
                }
                else if (Axis == 1)
                {
                    p.Y += end;
                }
                else
                {
                    p.Z += end;
                }

                break;
        }

        if (Margin > 0f)
        {
            p += Unit(d) * Margin;
        }

        result = PhysicsMath.ToJ(p + Offset);
    }

    public readonly void GetCenter(out JVector point) => point = PhysicsMath.ToJ(Offset);

    /// <summary>The shape's centre at a pose; most have no offset of their own, and their rotation then changes nothing.</summary>
    public readonly Vector3 CenterAt(Vector3 position, Quaternion rotation) =>
        Offset == Vector3.Zero ? position : position + Vector3.Transform(Offset, rotation);

    /// <summary>World bounds of the shape at a pose.</summary>
    public readonly void Bounds(Vector3 position, Quaternion rotation, out Vector3 min, out Vector3 max)
    {
        Vector3 ext;
        switch (Kind)
        {
            case ShapeKind.Box:
                // Rotated box: project each half axis onto the world axes.
                var m = Matrix4x4.CreateFromQuaternion(rotation);
                ext = new Vector3(
                    (MathF.Abs(m.M11) * HalfExtents.X) + (MathF.Abs(m.M21) * HalfExtents.Y) + (MathF.Abs(m.M31) * HalfExtents.Z),
                    (MathF.Abs(m.M12) * HalfExtents.X) + (MathF.Abs(m.M22) * HalfExtents.Y) + (MathF.Abs(m.M32) * HalfExtents.Z),
                    (MathF.Abs(m.M13) * HalfExtents.X) + (MathF.Abs(m.M23) * HalfExtents.Y) + (MathF.Abs(m.M33) * HalfExtents.Z));
                break;
            case ShapeKind.Sphere:
                ext = new Vector3(Radius);
                break;
            default:
                var axis = Axis == 0 ? Vector3.UnitX : Axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                var a = Vector3.Abs(Vector3.Transform(axis, rotation)) * HalfSegment;
                ext = a + new Vector3(Radius);
                break;
        }

        ext += new Vector3(Margin);
        var c = position + Vector3.Transform(Offset, rotation);
        min = c - ext;
        max = c + ext;
    }

    private static Vector3 Unit(Vector3 d)
    {
        var l = d.LengthSquared();
        return l > 1e-12f ? d / MathF.Sqrt(l) : Vector3.UnitY;
    }
}
