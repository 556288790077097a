using System.Numerics;

namespace ZekBall.Platform.Physics;

/// <summary>Two entries in contact; A has the lower registration number.</summary>
internal sealed class ContactPair
{
    public ContactPair(long key, ColliderEntry a, ColliderEntry b, bool trigger)
    {
        Key = key;
        A = a;
        B = b;
        Trigger = trigger;
    }

    public long Key { get; }

    public ColliderEntry A { get; }

    public ColliderEntry B { get; }

    public bool Trigger { get; }

    public long Stamp;
    public Vector3 Point;

    /// <summary>Unit normal from B toward A.</summary>
    public Vector3 Normal;

    /// <summary>A's velocity minus B's.</summary>
    public Vector3 RelativeVelocity;

    public static int CompareByKey(ContactPair x, ContactPair y) => x.Key.CompareTo(y.Key);
}
