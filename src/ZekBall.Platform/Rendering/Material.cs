using System.Numerics;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// Surface of a mesh: a colour and an optional procedural texture named like "road", "arrows", "coin" or
/// "stripes", which the drawer knows how to make. Materials are plain objects: share one between renderers
/// to colour them together, or give each its own.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, string? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    /// <summary>Optional label for logs and batching.</summary>
    public string Name { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    /// <summary>Name of the procedural texture, or null for a plain colour.</summary>
    public string? Texture { get; set; }

    /// <summary>Offset of the texture in texture lengths (scrolls a surface).</summary>
    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public bool IsTransparent => Color.A < 1f;

    public override string ToString() => Name.Length > 0 ? Name : "Material(" + Color + ", " + (Texture ?? "-") + ")";
}
