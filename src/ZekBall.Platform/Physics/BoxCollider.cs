/*
 * Turns a local size into a box's half extents; changing the size marks a registered collider
 * dirty, so BuildShape runs at its next binding.
 */
using System.Numerics;

namespace ZekBall.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (scaled by the transform) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size != value)
            {
                _size = value;
                ShapeChanged();
            }
        }
    }

    internal override ConvexShape BuildShape(Vector3 lossyScale)
    {
        // Abs keeps extents positive under mirrored scale: size 2 at scale -3 gives 3. Flat boxes
        // keep 1e-4.
        var half = Vector3.Abs(_size * lossyScale) * 0.5f;
        return new ConvexShape
        {
            Kind = ShapeKind.Box,
            Offset = Center * lossyScale,
            HalfExtents = Vector3.Max(half, new Vector3(1e-4f)),
        };
    }
}
