using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// Sunlight shining along its object's forward, with an ambient fill for the shadowed sides, and the sky it
/// shines from: a drawer that can afford it lights faces from the sky above and the ground below, draws the
/// sky as a gradient from <see cref="SkyColor"/> overhead to <see cref="HorizonColor"/>, and fades what lies
/// between <see cref="FogStart"/> and <see cref="FogEnd"/> from the camera into the horizon's colour.
/// </summary>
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

    /// <summary>The sky straight up; also the light that faces turned upwards get from it.</summary>
    public Color SkyColor { get; set; } = new(0.3f, 0.55f, 0.9f);

    /// <summary>The sky at the horizon, which distant things fade into.</summary>
    public Color HorizonColor { get; set; } = new(0.78f, 0.88f, 0.96f);

    /// <summary>Light thrown back by the ground onto faces turned downwards.</summary>
    public Color GroundColor { get; set; } = new(0.42f, 0.4f, 0.32f);

    /// <summary>Distance from the camera where fog begins, in world units.</summary>
    public float FogStart { get; set; } = 45f;

    /// <summary>Distance from the camera where nothing but fog is left.</summary>
    public float FogEnd { get; set; } = 140f;

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
