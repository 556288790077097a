/*
 * Carries one ray hit's collider, point, normal and distance as a read-only value; the object and
 * transform are reached through the collider.
 */
using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>Where a ray met a collider. Only meaningful when the cast reported a hit.</summary>
public readonly struct RaycastHit
{
    private readonly Collider? _collider;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        _collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>
    /// A default value holds no collider, so this throws, as do GameObject and Transform; Point,
    /// Normal and Distance read as zero.
    /// </summary>
    public Collider Collider => _collider ?? throw new InvalidOperationException("no hit");

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }
}
