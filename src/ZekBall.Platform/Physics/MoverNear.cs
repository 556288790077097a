using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace ZekBall.Platform.Physics;

/// <summary>
/// A mover's neighbourhood, as the contact finder's slots, kept beside the mover's place in the finder's list so the
/// search reads it with the mover's packed box instead of through its entry: the statics whose tree boxes met
/// <see cref="Min"/>..<see cref="Max"/> when it was last looked up, plus statics placed there since (only those someone
/// listens to, when nobody listens to the mover). Looked up again once the sweep leaves that box. A few slots are held
/// in place; more move to a pooled store.
/// </summary>
internal struct MoverNear
{
    public Vector3 Min;
    public Vector3 Max;

    /// <summary>Slots held, in <see cref="Inline"/> or, once they outgrew it, in <see cref="More"/>.</summary>
    public int Count;

    /// <summary>How many the last lookup found: a neighbourhood grown well past it is looked up afresh.</summary>
    public int Found;

    public bool Valid;
    public NearSlots Inline;
    public int[]? More;

    [UnscopedRef]
    public readonly ReadOnlySpan<int> Slots => More != null ? More.AsSpan(0, Count) : ((ReadOnlySpan<int>)Inline)[..Count];

    public readonly bool Holds(int slot) => Slots.Contains(slot);
}
