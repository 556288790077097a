using System.Numerics;

namespace ZekBall.Platform.Input;

/// <summary>
/// The game view in pixels (origin top-left, y down) and the 1080x1920 reference canvas fitted into it,
/// scaled uniformly and centred.
/// </summary>
public sealed class ScreenInfo
{
    public static readonly Vector2 CanvasSize = new(1080f, 1920f);

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public float Dpi { get; set; } = 96f;

    /// <summary>Pixels per canvas unit.</summary>
    public float CanvasScale => MathF.Min(Width / CanvasSize.X, Height / CanvasSize.Y);

    public Vector2 CanvasOffset
    {
        get
        {
            var s = CanvasScale;
            return new Vector2((Width - (CanvasSize.X * s)) / 2f, (Height - (CanvasSize.Y * s)) / 2f);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = CanvasScale;
        return s <= 0f ? Vector2.Zero : (screen - CanvasOffset) / s;
    }

    public Vector2 CanvasToScreen(Vector2 canvas) => (canvas * CanvasScale) + CanvasOffset;
}
