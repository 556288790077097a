using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>Scrolls a speed road's surface texture along V; the target hit logic reverses it and swaps textures.</summary>
public sealed class MoveTexture : Component
{
    /// <summary>The surface whose material scrolls.</summary>
    public MeshRenderer? rend;

    /// <summary>Texture offset change per second along V.</summary>
    public float scrollSpeed;

    /// <summary>Texture of an open (speeding) road.</summary>
    public string greenTexture = "arrows";

    /// <summary>Texture of a closed (slowing) road.</summary>
    public string redTexture = "stripes";

    protected override void Update()
    {
        if (rend != null)
        {
            rend.Material.TextureOffset = new Vector2(0f, Host.Time.Time * scrollSpeed);
        }
    }
}
