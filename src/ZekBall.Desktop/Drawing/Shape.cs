namespace ZekBall.Desktop.Drawing;

/// <summary>The meshes the drawer batches, one GPU mesh each.</summary>
public enum Shape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
