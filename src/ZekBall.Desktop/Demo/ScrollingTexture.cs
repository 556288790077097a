using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Desktop.Demo;

/// <summary>Scrolls a material's texture, the way a speed road's arrows run along it.</summary>
public sealed class ScrollingTexture : Component
{
    public Material? Material { get; set; }

    /// <summary>Texture lengths per second along v.</summary>
    public float Speed { get; set; } = 1f;

    protected override void Update()
    {
        if (Material == null)
        {
            return;
        }

        var o = Material.TextureOffset;
        Material.TextureOffset = new Vector2(o.X, (o.Y + (Speed * Host.Time.DeltaTime)) % 1f);
    }
}
