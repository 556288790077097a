using System.Numerics;

namespace ZekBall.Platform.Physics;

/// <summary>
/// What the contact search reads of a grouped entry on every step, packed into one small record per slot so the
/// loops over movers and their neighbourhoods stay in a few cache lines instead of walking whole entries.
/// </summary>
internal struct SweepBox
{
    /// <summary>Bounds swept over the last step, widened by the contact skin (the entry's own sweep bounds).</summary>
    public Vector3 Min;
    public Vector3 Max;

    /// <summary>The entry's registration number (orders movers that start at the same z).</summary>
    public int Id;

    /// <summary>The group of the entry in this slot; <see cref="EntryGroup.None"/> for a free slot.</summary>
    public EntryGroup Group;

    /// <summary>Whether anyone listens to the entry's contacts, as of the last search.</summary>
    public bool Heard;
}
