namespace ZekBall.Platform.Rendering;

/// <summary>The shapes a mesh renderer can stand for; the drawer owns their meshes.</summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
