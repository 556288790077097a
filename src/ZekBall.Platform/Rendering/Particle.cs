using System.Numerics;

namespace ZekBall.Platform.Rendering;

/// <summary>One live particle of an effect, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>Change of <see cref="Size"/> per second: a flash swells, a trail puff shrinks.</summary>
    public float Grow;

    /// <summary>Share of its life gone, 0 to 1.</summary>
    public readonly float Progress => Lifetime > 0f ? MathF.Min(1f, Age / Lifetime) : 1f;
}
