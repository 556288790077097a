namespace ZekBall.Platform.Physics;

/// <summary>How the contact finder holds a collider: not yet sorted in, at rest in the static tree, or a mover.</summary>
internal enum EntryGroup : byte
{
    None,
    Static,
    Mover,
}
