/*
 * Presents a convex shape to the engine as part of a body: each support query is rotated into the
 * shape's own frame, answered there, and the point carried back to the body's frame.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ZekBall.Platform.Physics;

/// <summary>The engine-side shape of a solid collider, placed in its body's frame.</summary>
internal sealed class ColliderShape : RigidBodyShape
{
    private readonly ConvexShape _shape;
    private readonly Vector3 _relPosition;
    private readonly Quaternion _relRotation;
    private readonly Quaternion _invRelRotation;
    private readonly bool _identity;

    public ColliderShape(ColliderEntry entry, ConvexShape shape, Vector3 relPosition, Quaternion relRotation)
    {
        Entry = entry;
        _shape = shape;
        _shape.Margin = 0f;
        _relPosition = relPosition;
        _relRotation = relRotation;
        _invRelRotation = Quaternion.Inverse(relRotation);
        // Exact comparison: a tiny offset or turn still takes the full path in SupportMap.
        _identity = relPosition == Vector3.Zero && relRotation.IsIdentity;
    }

    public ColliderEntry Entry { get; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (_identity)
        {
            _shape.SupportMap(direction, out result);
            return;
        }

        // A direction has no position, so it is only rotated; subtracting the offset would skew
        // it.
        var local = PhysicsMath.ToJ(Vector3.Transform(PhysicsMath.ToV(direction), _invRelRotation));
        _shape.SupportMap(local, out var p);
        // Rotate first, then shift: unrotated at (0, 2, 0), local point (0, 1, 0) becomes (0, 3,
        // 0).
        result = PhysicsMath.ToJ(Vector3.Transform(PhysicsMath.ToV(p), _relRotation) + _relPosition);
    }

    public override void GetCenter(out JVector point) =>
        point = PhysicsMath.ToJ(Vector3.Transform(_shape.Offset, _relRotation) + _relPosition);
}
