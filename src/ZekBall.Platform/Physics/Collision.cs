using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>
/// A solid contact as seen from one of its two colliders. The world hands out its own records and fills them anew
/// at a later step: a receiver keeps the values it needs, not the record.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
    }

    internal void Set(Collider own, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = own;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The collider whose object receives this record.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The contact point in world space (where the contact began, for an exit).</summary>
    public Vector3 Point { get; private set; }

    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>This side's velocity minus the other side's, at the contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }
}
