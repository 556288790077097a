/*
 * Pairs a colour with an optional texture name and keeps a shared set of such looks for the
 * template builders. A look is an immutable value, and it becomes something a renderer can use
 * only through ToMaterial.
 */
using ZekBall.Platform.Rendering;

namespace ZekBall.Game.Content;

/// <summary>The look of a template part: a colour and an optional painted texture ("road", "arrows", ...).</summary>
internal readonly record struct Paint(Color Color, string? Texture = null)
{
    public static readonly Paint Road = new(new Color(0.42f, 0.44f, 0.5f), "road");
    public static readonly Paint Metal = new(new Color(0.74f, 0.77f, 0.83f), "metal");
    public static readonly Paint DarkMetal = new(new Color(0.34f, 0.36f, 0.41f), "metal");
    public static readonly Paint Wood = new(new Color(0.62f, 0.42f, 0.22f));
    /// <summary>
    /// Glass and Shard have the same nearly opaque white tint and differ only in the texture name,
    /// so a change of tint usually belongs in both.
    /// </summary>
    public static readonly Paint Glass = new(new Color(1f, 1f, 1f, 0.95f), "glass");
    public static readonly Paint Shard = new(new Color(1f, 1f, 1f, 0.95f), "shard");
    public static readonly Paint Water = new(new Color(0.15f, 0.45f, 0.85f, 0.85f));
    public static readonly Paint Marking = new(new Color(1f, 1f, 1f, 0.85f));
    public static readonly Paint Gold = new(new Color(0.95f, 0.75f, 0.2f));
    public static readonly Paint Ring = new(new Color(1f, 0.55f, 0.1f));
    public static readonly Paint Bullseye = new(new Color(1f, 1f, 1f, 0.9f), "ring");
    public static readonly Paint Finish = new(Color.White, "checker");
    public static readonly Paint Boost = new(new Color(1f, 0.85f, 0.2f), "arrows");
    public static readonly Paint Silver = new(new Color(0.78f, 0.8f, 0.86f));
    public static readonly Paint Bronze = new(new Color(0.8f, 0.5f, 0.28f));
    public static readonly Paint Trim = new(new Color(0.97f, 0.97f, 0.95f));
    public static readonly Paint Grass = new(new Color(0.42f, 0.7f, 0.36f));
    public static readonly Paint Ball = new(new Color(0.95f, 0.35f, 0.1f), "ball");
    /// <summary>
    /// The colour numbers equal those of Trim, but the two are separate values: editing one leaves
    /// the other as it was.
    /// </summary>
    public static readonly Paint BoardWhite = new(new Color(0.97f, 0.97f, 0.95f));
    public static readonly Paint Halo = new(new Color(1f, 0.88f, 0.3f));
    public static readonly Paint Flash = new(new Color(1f, 1f, 1f, 0.9f));
    public static readonly Paint Hazard = new(new Color(1f, 0.8f, 0.1f), "stripes");
    public static readonly Paint Chain = new(new Color(0.2f, 0.2f, 0.22f));

    /// <summary>
    /// Creates a new Material on each call, so parts that share a look do not share a material.
    /// Recolouring one part at run time, as the ball reset does through its renderer, therefore
    /// leaves the others and the Paint itself untouched. A null Texture is passed on as it is.
    /// </summary>
    public Material ToMaterial() => new(Color, Texture);
}
