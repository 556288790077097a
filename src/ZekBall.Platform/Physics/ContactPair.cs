using System.Numerics;

namespace ZekBall.Platform.Physics;

/// <summary>Two entries in contact; A has the lower registration number.</summary>
internal sealed class ContactPair
{
    public ContactPair(long key, ColliderEntry a, ColliderEntry b, bool trigger) => Reset(key, a, b, trigger);

    /// <summary>A spare, made ahead and set up by <see cref="Reset"/> when a contact begins.</summary>
    public ContactPair()
    {
    }

    public long Key { get; private set; }

    public ColliderEntry A { get; private set; } = null!;

    public ColliderEntry B { get; private set; } = null!;

    public bool Trigger { get; private set; }

    public long Stamp;

    /// <summary>The shapes and poses at which the contact began.</summary>
    public Meeting Meeting;

    private bool _hasContact;
    private Vector3 _point;
    private Vector3 _normal;

    public Vector3 Point => _point;

    /// <summary>Unit normal from B toward A.</summary>
    public Vector3 Normal => _normal;

    /// <summary>A's velocity minus B's.</summary>
    public Vector3 RelativeVelocity;

    /// <summary>Makes a pooled pair a new contact.</summary>
    public void Reset(long key, ColliderEntry a, ColliderEntry b, bool trigger)
    {
        Key = key;
        A = a;
        B = b;
        Trigger = trigger;
        _hasContact = false;
    }

    /// <summary>Works out <see cref="Point"/> and <see cref="Normal"/> the first time a receiver needs them.</summary>
    public void EnsureContact()
    {
        if (!_hasContact)
        {
            _hasContact = true;
            ContactFinder.ContactAt(Meeting, out _point, out _normal);
        }
    }

    public static int CompareByKey(ContactPair x, ContactPair y) => x.Key.CompareTo(y.Key);
}
