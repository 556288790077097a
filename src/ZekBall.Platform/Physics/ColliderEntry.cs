using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using ZekBall.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ZekBall.Platform.Physics;

/// <summary>
/// One registration of a collider in the world; a re-enabled collider gets a fresh entry. It is also the
/// collider's leaf in the world's query trees, with the box last given to the tree.
/// </summary>
internal sealed class ColliderEntry : IDynamicTreeProxy, IRayCastable
{
    public ColliderEntry(Collider collider, int id) => Init(collider, id);

    /// <summary>
    /// Makes the entry a fresh registration of <paramref name="collider"/>: the registry hands out entries of colliders
    /// gone for good instead of making new ones, so colliders that come and go mid-race allocate nothing.
    /// </summary>
    public void Init(Collider collider, int id)
    {
        Collider = collider;
        Transform = collider.Transform;
        Id = id;
        PoolRoot = null;
        Life = 0;

        // A collider on a pooled copy belongs to the copy's present life; contacts of an earlier life reach nobody on it.
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.PoolTemplate != null)
            {
                PoolRoot = t.GameObject;
                Life = PoolRoot.Life;
                break;
            }
        }

        Index = -1;
        Body = null;
        IsTrigger = false;
        Shape = default;
        Scale = default;
        EngineShape = null;
        StaticBody = null;
        Dirty = true;
        Removed = false;
        Fresh = true;
        Moved = false;
        Group = EntryGroup.None;
        MoverIndex = -1;
        Touched = false;
        TreeStale = false;
        SweepWide = true;
        Recheck = false;
        _hasReceivers = false;
        _receiversVersion = -1;
        _receiversBody = null;
        PoseVersion = int.MinValue;
        Position = default;
        Rotation = Quaternion.Identity;
        PrevPosition = default;
        PrevRotation = Quaternion.Identity;
        CurMin = default;
        CurMax = default;
        PrevMin = default;
        PrevMax = default;
        SweepMin = default;
        SweepMax = default;
        Slot = -1;
        Heard = false;
        TreeBox = default;
        NodePtr = 0;
        SetIndex = -1;
    }

    /// <summary>The pooled copy this collider is part of, if any, and its life when the collider was registered.</summary>
    public GameObject? PoolRoot { get; private set; }

    public int Life { get; private set; }

    /// <summary>The copy it belongs to went back to its pool (or came out again for another life) since.</summary>
    public bool LifeOver => PoolRoot != null && (PoolRoot.InPool || PoolRoot.Life != Life);

    public Collider Collider { get; private set; } = null!;

    /// <summary>The collider's transform, kept to spare a lookup per collider per step.</summary>
    public Transform Transform { get; private set; } = null!;

    /// <summary>Registration number: orders contacts and keys pairs.</summary>
    public int Id { get; private set; }

    /// <summary>Place in the world's list of entries (for removal in constant time).</summary>
    public int Index = -1;

    public Rigidbody? Body;
    public bool IsTrigger;
    public ConvexShape Shape;
    public Vector3 Scale;

    /// <summary>Engine shape of a solid collider (on its body, or on <see cref="StaticBody"/>).</summary>
    public RigidBodyShape? EngineShape;
    public JBody? StaticBody;

    public bool Dirty = true;
    public bool Removed;
    public bool Fresh = true;
    public bool Moved;

    /// <summary>Which of the contact finder's groups holds it, as its body said when it was sorted in.</summary>
    public EntryGroup Group;

    /// <summary>The contact finder's slot for it while grouped (its packed sweep box), or -1.</summary>
    public int Slot = -1;

    /// <summary>Place in the contact finder's list of movers.</summary>
    public int MoverIndex = -1;

    /// <summary>Listed among the statics the contact finder looks at in the coming step.</summary>
    public bool Touched;

    /// <summary>The pose changed since the last look and the tree box may no longer hold the shape.</summary>
    public bool TreeStale;

    /// <summary>The sweep bounds span two poses; a static collider at rest recomputes them once more.</summary>
    public bool SweepWide = true;

    /// <summary>Its contacts need a fresh look even if nothing moved: the shape was rebuilt (size, offset or
    /// scale) or an ignored pair of it was switched back on since the last step.</summary>
    public bool Recheck;

    // Whether any component would hear of this collider's contacts, as of this count of handler changes and body.
    private bool _hasReceivers;
    private int _receiversVersion = -1;
    private Rigidbody? _receiversBody;

    /// <summary>
    /// A contact handler sits on the collider's object or its body's object: without one on either side, a
    /// pair's contact would be told to nobody and is not looked for.
    /// </summary>
    public bool HasReceivers
    {
        get
        {
            var version = GameObject.HandlersVersion;
            if (_receiversVersion != version || !ReferenceEquals(_receiversBody, Body))
            {
                _receiversVersion = version;
                _receiversBody = Body;
                var body = Body?.GameObject;
                _hasReceivers = AnyHandler(Collider.GameObject) || (body != null && AnyHandler(body));
            }

            return _hasReceivers;
        }
    }

    private static bool AnyHandler(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ITriggerHandler or ICollisionHandler)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The transform's world version when the pose below was read.</summary>
    public int PoseVersion = int.MinValue;

    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 PrevPosition;
    public Quaternion PrevRotation = Quaternion.Identity;

    public Vector3 CurMin;
    public Vector3 CurMax;
    public Vector3 PrevMin;
    public Vector3 PrevMax;

    /// <summary>Bounds swept over the last step, widened by the contact skin.</summary>
    public Vector3 SweepMin;
    public Vector3 SweepMax;

    /// <summary>A mover's <see cref="HasReceivers"/>, read once per search.</summary>
    public bool Heard;

    /// <summary>The box the query tree holds for it (at least the current bounds).</summary>
    public JBoundingBox TreeBox;

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox => TreeBox;

    /// <summary>Exact cast against the shape at its pose; a ray starting inside it does not hit.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var hit = ShapeRayCast.Cast(Shape, Position, Rotation, PhysicsMath.ToV(origin), PhysicsMath.ToV(direction), out lambda, out var n);
        normal = PhysicsMath.ToJ(n);
        return hit;
    }
}
