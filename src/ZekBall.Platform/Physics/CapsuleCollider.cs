/*
 * Turns radius, height and axis into a capsule's radius and core segment. A setter that changes a
 * value marks a registered collider dirty. BuildShape runs when it is bound again or its
 * transform's scale changes.
 */
using System.Numerics;

namespace ZekBall.Platform.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> along <see cref="Direction"/> (0 = x, 1 = y, 2 = z) with
/// <see cref="Radius"/>; the height scales with that axis, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float Height
    {
        get => _height;
        set
        {
            if (_height != value)
            {
                _height = value;
                ShapeChanged();
            }
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // Clamped before comparing, so setting 5 when the axis is already 2 rebuilds nothing.
            var clamped = Math.Clamp(value, 0, 2);
            if (_direction != clamped)
            {
                _direction = clamped;
                ShapeChanged();
            }
        }
    }

    internal override ConvexShape BuildShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        var along = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        // The shape holds a single radius, so uneven cross scales take the larger one.
        var across = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        var radius = MathF.Max(1e-4f, MathF.Abs(_radius) * across);
        // Half the total height, caps included; taking off the radius leaves the half segment:
        // height 2, radius 0.5, scale 1 gives 0.5. Heights below the diameter give 0, a sphere.
        var half = MathF.Abs(_height) * along * 0.5f;
        return new ConvexShape
        {
            Kind = ShapeKind.Capsule,
            Offset = Center * lossyScale,
            Radius = radius,
            HalfSegment = MathF.Max(0f, half - radius),
            Axis = _direction,
        };
    }
}
