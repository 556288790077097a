using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>
/// A shape on an object. With a <see cref="Rigidbody"/> on the object or a parent it moves with that body;
/// without one it is static and follows its transform. A trigger reports overlaps and never pushes.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    internal Collider()
    {
    }

    /// <summary>The world's bookkeeping while this collider is registered.</summary>
    internal ColliderEntry? Entry { get; set; }

    /// <summary>Stable number given by the world on first use; ignored pairs are keyed by it.</summary>
    internal int PhysicsId { get; set; }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                Reregister();
            }
        }
    }

    /// <summary>Offset of the shape in the object's local space (scaled with it).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center != value)
            {
                _center = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The enabled body on this object or the nearest parent, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Entry != null && !Entry.Dirty ? Entry.Body : FindRigidbody();

    /// <summary>World bounds of the shape as the world last saw it (the transform's pose when unregistered).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Entry != null)
            {
                return (Entry.CurMin, Entry.CurMax);
            }

            var shape = BuildShape(Transform.LossyScale);
            shape.Bounds(Transform.Position, Transform.Rotation, out var min, out var max);
            return (min, max);
        }
    }

    internal abstract ConvexShape BuildShape(Vector3 lossyScale);

    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Registered: true } body)
                {
                    return body;
                }
            }
        }

        return null;
    }

    /// <summary>Size or offset changed: the world rebuilds the shape before the next step.</summary>
    private protected void ShapeChanged()
    {
        if (Entry != null)
        {
            Host.Physics.MarkDirty(Entry);
        }
    }

    private void Reregister()
    {
        if (Entry != null)
        {
            // A new registration: old contacts end, new ones begin with the new kind.
            Host.Physics.Unregister(this);
            Host.Physics.Register(this);
        }
    }

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    protected internal override void OnDestroy()
    {
        Host.Physics.Forget(this);
        Host.Physics.Dropped(this);
    }
}
