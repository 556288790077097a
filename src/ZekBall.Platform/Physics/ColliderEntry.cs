using System.Numerics;
using Jitter2.Collision.Shapes;
using ZekBall.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ZekBall.Platform.Physics;

/// <summary>One registration of a collider in the world; a re-enabled collider gets a fresh entry.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(Collider collider, int id)
    {
        Collider = collider;
        Transform = collider.Transform;
        Id = id;
    }

    public Collider Collider { get; }

    /// <summary>The collider's transform, kept to spare a lookup per collider per step.</summary>
    public Transform Transform { get; }

    /// <summary>Registration number: orders contacts and keys pairs.</summary>
    public int Id { get; }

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

    /// <summary>Sorted into the world's statics or movers.</summary>
    public bool Grouped;

    /// <summary>The sweep bounds span two poses; a static collider at rest recomputes them once more.</summary>
    public bool SweepWide = true;

    /// <summary>Its contacts need a fresh look even if nothing moved: the shape was rebuilt (size, offset or
    /// scale) or an ignored pair of it was switched back on since the last step.</summary>
    public bool Recheck;
    public long Key = long.MinValue;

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
}
