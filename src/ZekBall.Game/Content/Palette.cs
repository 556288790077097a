namespace ZekBall.Game.Content;

/// <summary>Looks that follow an obstacle's state: parts start closed, as every template's obstacle does.</summary>
internal static class Palette
{
    public static readonly Paint Closed = new(0.92f, 0.22f, 0.2f);
    public static readonly Paint SpeedRoad = new(1f, 1f, 1f, 1f, "stripes");
}
