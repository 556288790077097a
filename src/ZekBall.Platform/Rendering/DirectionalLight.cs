using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>Sunlight shining along its object's forward, with an ambient fill for the shadowed sides.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Direction the light travels, in world space (the object's forward).</summary>
    public Vector3 Direction
    {
        get => Transform.Forward;
        set => Transform.Forward = value;
    }

    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
