using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ZekBall.Platform.Physics;

/// <summary>Keeps the engine from resolving contacts between ignored collider pairs.</summary>
internal sealed class IgnoreFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly HashSet<long> _ignored;
    private readonly INarrowPhaseFilter? _inner;

    public IgnoreFilter(HashSet<long> ignored, INarrowPhaseFilter? inner)
    {
        _ignored = ignored;
        _inner = inner;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        _ignored.Count == 0 || proxyA is not ColliderShape a || proxyB is not ColliderShape b || !IsIgnored(a, b);

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (_ignored.Count != 0 && shapeA is ColliderShape a && shapeB is ColliderShape b && IsIgnored(a, b))
        {
            return false;
        }

        return _inner == null || _inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private bool IsIgnored(ColliderShape a, ColliderShape b) =>
        _ignored.Contains(PhysicsWorld.IgnoreKey(a.Entry.Collider.PhysicsId, b.Entry.Collider.PhysicsId));
}
