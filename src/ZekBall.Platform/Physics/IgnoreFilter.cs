/*
 * Answers the engine's two filter calls, where false drops a pair. Both overloads look up each
 * shape's collider in _owners and test the pair's key against _ignored; the narrow one then defers
 * to _inner. The set and map belong to the caller and are only read here.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ZekBall.Platform.Physics;

/// <summary>Keeps the engine from resolving contacts between ignored collider pairs.</summary>
internal sealed class IgnoreFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly HashSet<long> _ignored;
    private readonly Dictionary<RigidBodyShape, ColliderEntry> _owners;
    private readonly INarrowPhaseFilter? _inner;

    public IgnoreFilter(HashSet<long> ignored, Dictionary<RigidBodyShape, ColliderEntry> owners, INarrowPhaseFilter? inner)
    {
        _ignored = ignored;
        _owners = owners;
        _inner = inner;
    }

    /// <summary>
    /// An empty set passes at once without lookups, and so does a proxy that is not a rigid body
    /// shape.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        _ignored.Count == 0 || proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || !IsIgnored(a, b);

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // An ignored pair stops here, so the inner filter never sees it.
        if (_ignored.Count != 0 && IsIgnored(shapeA, shapeB))
        {
            return false;
        }

        return _inner == null || _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    /// <summary>
    /// A shape without an owner is never ignored. The key puts the smaller id in the high half, so
    /// (7, 3) and (3, 7) match the same entry.
    /// </summary>
    private bool IsIgnored(RigidBodyShape a, RigidBodyShape b) =>
        _owners.TryGetValue(a, out var ea) && _owners.TryGetValue(b, out var eb)
        && _ignored.Contains(PhysicsWorld.IgnoreKey(ea.Collider.PhysicsId, eb.Collider.PhysicsId));
}
