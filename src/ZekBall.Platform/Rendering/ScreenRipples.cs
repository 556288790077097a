using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// Rings that spread from points of the screen (game-view pixels) and fade, drawn over the 3D view: the answer
/// to a press. A fixed pool of <see cref="Capacity"/> rings: a new ring takes a free slot, or the oldest ring's
/// when all are live, so pressing fast never allocates. They run on unscaled time, so they still answer while the
/// game clock is stopped.
/// </summary>
public sealed class ScreenRipples : Component
{
    /// <summary>Rings live at once; fast presses past it replace the oldest.</summary>
    public const int Capacity = 8;

    private readonly Ripple[] _ripples = new Ripple[Capacity];
    private int _count;

    /// <summary>Seconds a ring lives.</summary>
    public float Lifetime { get; set; } = 0.45f;

    /// <summary>Radius a ring reaches, in pixels of a 960-pixel-high view (scaled with the view's height).</summary>
    public float Radius { get; set; } = 60f;

    /// <summary>Width of the ring's line, in pixels of a 960-pixel-high view.</summary>
    public float Thickness { get; set; } = 5f;

    public Color Color { get; set; } = Color.White;

    public int Count => _count;

    /// <summary>The live rings, oldest first.</summary>
    public ReadOnlySpan<Ripple> Ripples => new(_ripples, 0, _count);

    /// <summary>A ring from <paramref name="position"/> in the default colour.</summary>
    public void Spawn(Vector2 position) => Spawn(position, Color);

    /// <summary>A ring from <paramref name="position"/> (game-view pixels).</summary>
    public void Spawn(Vector2 position, Color color)
    {
        if (_count == _ripples.Length)
        {
            // Full: the oldest ring gives its slot.
            Array.Copy(_ripples, 1, _ripples, 0, _count - 1);
            _count--;
        }

        var scale = Host.Screen.Height > 0 ? Host.Screen.Height / 960f : 1f;
        _ripples[_count++] = new Ripple
        {
            Position = position,
            Color = color,
            Lifetime = MathF.Max(0.01f, Lifetime),
            MaxRadius = Radius * scale,
        };
    }

    /// <summary>Recolours the newest ring (the press turned out to aim at something).</summary>
    public void TintNewest(Color color)
    {
        if (_count > 0)
        {
            _ripples[_count - 1].Color = color;
        }
    }

    public void Clear() => _count = 0;

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable()
    {
        Host.Rendering.Remove(this);
        _count = 0;
    }

    protected internal override void Update() => Advance(Host.Time.UnscaledDeltaTime);

    internal void Advance(float dt)
    {
        if (dt <= 0f || _count == 0)
        {
            return;
        }

        // Rings keep their order (oldest first), so the oldest is always the one to give way.
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var r = _ripples[i];
            r.Age += dt;
            if (r.Age < r.Lifetime)
            {
                _ripples[kept++] = r;
            }
        }

        _count = kept;
    }
}
