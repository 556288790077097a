namespace ZekBall.Game.Content;

/// <summary>The look of a template part: a colour (RGBA, 0..1) and an optional procedural texture name.</summary>
internal readonly record struct Paint(float R, float G, float B, float A = 1f, string? Texture = null)
{
    public static readonly Paint Road = new(0.36f, 0.38f, 0.44f, 1f, "road");
    public static readonly Paint RoadEdge = new(0.92f, 0.92f, 0.95f);
    public static readonly Paint Metal = new(0.55f, 0.58f, 0.64f);
    public static readonly Paint DarkMetal = new(0.25f, 0.27f, 0.31f);
    public static readonly Paint Wood = new(0.62f, 0.42f, 0.22f);
    public static readonly Paint Glass = new(0.62f, 0.86f, 1f, 0.45f);
    public static readonly Paint Water = new(0.15f, 0.45f, 0.85f, 0.85f);
    public static readonly Paint White = new(1f, 1f, 1f);
    public static readonly Paint Marking = new(1f, 1f, 1f, 0.8f);
    public static readonly Paint Gold = new(0.95f, 0.75f, 0.2f);
    public static readonly Paint Ring = new(1f, 0.55f, 0.1f);
    public static readonly Paint Bullseye = new(1f, 1f, 1f, 0.9f);
    public static readonly Paint Finish = new(1f, 1f, 1f, 1f, "stripes");
    public static readonly Paint Podium = new(0.85f, 0.2f, 0.75f);
    public static readonly Paint Ball = new(0.95f, 0.35f, 0.1f);
}
