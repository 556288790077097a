namespace ZekBall.Desktop.Drawing;

/// <summary>
/// How much the scene drawer does per frame. Low is the plain lit look that a software renderer keeps up with;
/// high adds sun shadows, sky and ground ambient, distance fog and the sky gradient behind the world.
/// </summary>
public enum RenderQuality
{
    Low,
    High,
}
