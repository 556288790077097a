using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// An immediate-mode text on the screen in game-view pixels (origin top-left), drawn over everything else.
/// Its owner rewrites it each frame; the drawer only reads it.
/// </summary>
public sealed class ScreenLabel : Component
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Top-left corner of the label's box, in pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Width and height of the label's box, in pixels.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Line height in pixels.</summary>
    public int FontSize { get; set; } = 20;

    public Color Color { get; set; } = Color.White;

    public bool Visible { get; set; } = true;

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
