using System.Numerics;

namespace ZekBall.Platform.Rendering;

/// <summary>One ring spreading from a point of the screen, in game-view pixels.</summary>
public struct Ripple
{
    public Vector2 Position;
    public Color Color;
    public float Age;
    public float Lifetime;

    /// <summary>Radius the ring reaches at the end of its life, in pixels.</summary>
    public float MaxRadius;

    /// <summary>Share of its life gone, 0 to 1.</summary>
    public readonly float Progress => Lifetime > 0f ? MathF.Min(1f, Age / Lifetime) : 1f;

    /// <summary>The ring's radius now: quick at first, slowing as it spreads (ease-out).</summary>
    public readonly float Radius
    {
        get
        {
            var u = 1f - Progress;
            return MaxRadius * (1f - (u * u * u));
        }
    }

    /// <summary>Opacity now: full at the press, gone at the end.</summary>
    public readonly float Alpha => Color.A * (1f - Progress);
}
