/*
 * Holds a sphere's radius and turns it, with the centre and scale, into the convex shape used for
 * collision, reporting a change only when the radius really differs.
 */
using System.Numerics;

namespace ZekBall.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> scaled by the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius != value)
            {
                _radius = value;
                ShapeChanged();
            }
        }
    }

    internal override ConvexShape BuildShape(Vector3 lossyScale)
    {
        // Radius 0.5 under scale (2, -3, 1) becomes 1.5; the offset keeps the signs, so mirroring
        // moves the centre.
        var s = Vector3.Abs(lossyScale);
        return new ConvexShape
        {
            Kind = ShapeKind.Sphere,
            Offset = Center * lossyScale,
            Radius = MathF.Max(1e-4f, MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z))),
        };
    }
}
