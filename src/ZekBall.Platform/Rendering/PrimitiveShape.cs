namespace ZekBall.Platform.Rendering;

/// <summary>The shapes a mesh renderer can stand for; the drawer owns their meshes.</summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,

    /// <summary>A cone standing on its base, unit wide and tall, centred like the others (a tree's crown).</summary>
    Cone,

    /// <summary>A low-poly lump of about unit size with flat faces (a rock beside the road).</summary>
    Rock,
}
