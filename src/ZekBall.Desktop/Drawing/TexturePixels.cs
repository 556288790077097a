namespace ZekBall.Desktop.Drawing;

/// <summary>
/// The game's textures, painted in code at start (it ships no image files): RGBA pixels, row 0 at the top.
/// Pure, so tests can look at them without a window.
/// </summary>
public static class TexturePixels
{
    public const int Size = 128;

    public static readonly IReadOnlyList<string> Names = ["white", "road", "arrows", "coin", "stripes", "checker", "ring", "ball", "grid", "arrow", "circle", "spinner", "star", "cross",
        "door", "metal", "glass", "shard", "chevrons", "backchevrons"];

    /// <summary>
    /// The textures with pixels that let what is behind show through: the scene blends objects wearing one, as it does
    /// objects whose colour is not opaque (the others it draws without blending).
    /// </summary>
    public static readonly IReadOnlySet<string> SeeThrough = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "coin", "circle", "cross", "ring", "arrow", "spinner", "star", "glass", "shard",
    };

    /// <summary>The pixels of <paramref name="name"/>, or null for a name nobody painted.</summary>
    public static uint[]? Paint(string name)
    {
        var px = new uint[Size * Size];
        switch (name.ToLowerInvariant())
        {
            case "white":
                Fill(px, (_, _) => Rgba(255, 255, 255));
                break;
            case "road":
                Fill(px, Road);
                break;
            case "arrows":
                Fill(px, Arrows);
                break;
            case "coin":
                Fill(px, Coin);
                break;
            case "stripes":
                Fill(px, (x, y) => ((x + y) / 16) % 2 == 0 ? Rgba(255, 255, 255) : Rgba(40, 40, 40));
                break;
            case "checker":
                Fill(px, (x, y) => ((x / 16) + (y / 16)) % 2 == 0 ? Rgba(250, 250, 250) : Rgba(20, 20, 20));
                break;
            case "ring":
                Fill(px, Ring);
                break;
            case "ball":
                Fill(px, Ball);
                break;
            case "grid":
                Fill(px, (x, y) => x % 32 < 2 || y % 32 < 2 ? Rgba(90, 90, 90) : Rgba(235, 235, 235));
                break;
            case "arrow":
                Fill(px, Arrow);
                break;
            case "circle":
                Fill(px, (x, y) => Radius(x, y) < 62f ? Rgba(255, 255, 255) : Rgba(255, 255, 255, 0));
                break;
            case "spinner":
                Fill(px, Spinner);
                break;
            case "star":
                Fill(px, Star);
                break;
            case "cross":
                Fill(px, (x, y) => Math.Abs(x - y) < 10 || Math.Abs(x + y - (Size - 1)) < 10 ? Rgba(255, 255, 255) : Rgba(255, 255, 255, 0));
                break;
            case "door":
                Fill(px, Door);
                break;
            case "metal":
                Fill(px, Metal);
                break;
            case "glass":
                Fill(px, Glass);
                break;
            case "shard":
                Fill(px, Shard);
                break;
            case "chevrons":
                Fill(px, (x, y) => Chevron(x, y));
                break;
            case "backchevrons":
                Fill(px, (x, y) => Chevron(x, Size - 1 - y));
                break;
            default:
                return null;
        }

        return px;
    }

    /// <summary>Mip levels of a <see cref="Size"/> square texture, down to one pixel.</summary>
    public static int MipLevels
    {
        get
        {
            var levels = 1;
            for (var side = Size; side > 1; side /= 2)
            {
                levels++;
            }

            return levels;
        }
    }

    /// <summary>
    /// <paramref name="pixels"/> followed by each smaller mip level, every pixel the average of the 2x2 it
    /// covers (rounded), level after level as the texture upload reads them. Made here rather than by the GPU:
    /// a software renderer takes a tenth of a second to set up its first mipmap generation.
    /// </summary>
    public static uint[] WithMipmaps(uint[] pixels)
    {
        var total = 0;
        for (var side = Size; side >= 1; side /= 2)
        {
            total += side * side;
        }

        var all = new uint[total];
        Array.Copy(pixels, all, Size * Size);
        var from = 0;
        var to = Size * Size;
        for (var side = Size / 2; side >= 1; side /= 2)
        {
            var above = side * 2;
            for (var y = 0; y < side; y++)
            {
                for (var x = 0; x < side; x++)
                {
                    var i = from + (y * 2 * above) + (x * 2);
                    all[to + (y * side) + x] = Average(all[i], all[i + 1], all[i + above], all[i + above + 1]);
                }
            }

            from = to;
            to += side * side;
        }

        return all;
    }

    private static uint Average(uint a, uint b, uint c, uint d)
    {
        uint result = 0;
        for (var shift = 0; shift < 32; shift += 8)
        {
            var sum = ((a >> shift) & 0xFF) + ((b >> shift) & 0xFF) + ((c >> shift) & 0xFF) + ((d >> shift) & 0xFF);
            result |= ((sum + 2) / 4) << shift;
        }

        return result;
    }

    /// <summary>Red, green, blue and alpha of a pixel.</summary>
    public static (byte R, byte G, byte B, byte A) Split(uint pixel) =>
        ((byte)pixel, (byte)(pixel >> 8), (byte)(pixel >> 16), (byte)(pixel >> 24));

    // Memory order R, G, B, A (little endian), the layout of raylib's R8G8B8A8.
    private static uint Rgba(int r, int g, int b, int a = 255) =>
        (uint)(Math.Clamp(r, 0, 255) | (Math.Clamp(g, 0, 255) << 8) | (Math.Clamp(b, 0, 255) << 16) | (Math.Clamp(a, 0, 255) << 24));

    private static void Fill(uint[] px, Func<int, int, uint> paint)
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                px[(y * Size) + x] = paint(x, y);
            }
        }
    }

    // Light asphalt with grain and white edge lines, tinted by the material colour.
    private static uint Road(int x, int y)
    {
        if (x < 6 || x >= Size - 6)
        {
            return Rgba(250, 250, 250);
        }

        var grain = (int)(Hash(x, y) % 24);
        var v = 200 + grain;
        return Rgba(v, v, v);
    }

    // Chevrons pointing to the top of the image, which lies ahead (+z) on a box's top face.
    private static uint Arrows(int x, int y)
    {
        var dx = Math.Abs(x - (Size / 2));
        var d = ((y - (int)(dx * 0.8f)) % 64 + 64) % 64;
        var on = d < 20 && dx < 48;
        return on ? Rgba(255, 255, 255) : Rgba(150, 150, 150);
    }

    private static uint Coin(int x, int y)
    {
        var dx = x - 63.5f;
        var dy = y - 63.5f;
        var r = MathF.Sqrt((dx * dx) + (dy * dy));
        if (r > 62f)
        {
            return Rgba(0, 0, 0, 0);
        }

        var rim = r > 50f;
        var shade = (int)(40f * (dx - dy) / 90f);
        return rim ? Rgba(215 + shade, 160 + shade, 20) : Rgba(250 + shade, 205 + shade, 50);
    }

    private static uint Ring(int x, int y)
    {
        var dx = x - 63.5f;
        var dy = y - 63.5f;
        var r = MathF.Sqrt((dx * dx) + (dy * dy));
        return r is > 44f and < 62f ? Rgba(255, 255, 255) : Rgba(255, 255, 255, 0);
    }

    private static uint Ball(int x, int y)
    {
        var seam = Math.Abs(((x + (int)(12 * MathF.Sin(y / 20f))) % 64) - 32) < 2;
        return seam ? Rgba(60, 60, 60) : Rgba(255, 255, 255);
    }

    private static float Radius(int x, int y)
    {
        var dx = x - 63.5f;
        var dy = y - 63.5f;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    // One arrow pointing up: a triangle head over a shaft, on a clear background.
    private static uint Arrow(int x, int y)
    {
        var dx = Math.Abs(x - 63.5f);
        var head = y >= 8 && y < 64 && dx < (y - 8) * 0.9f;
        var shaft = y >= 64 && y < 120 && dx < 18f;
        return head || shaft ? Rgba(255, 255, 255) : Rgba(255, 255, 255, 0);
    }

    // A ring that fades round its circumference, so a turning one reads as a wait indicator.
    private static uint Spinner(int x, int y)
    {
        var r = Radius(x, y);
        if (r is < 40f or > 60f)
        {
            return Rgba(255, 255, 255, 0);
        }

        var angle = MathF.Atan2(y - 63.5f, x - 63.5f) + MathF.PI;
        return Rgba(255, 255, 255, (int)(255f * angle / (2f * MathF.PI)));
    }

    private static uint Star(int x, int y)
    {
        var dx = x - 63.5f;
        var dy = y - 63.5f;
        var angle = MathF.Atan2(dy, dx);
        var limit = 36f + (26f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 2.5f)), 3f));
        return Radius(x, y) < limit ? Rgba(255, 255, 255) : Rgba(255, 255, 255, 0);
    }

    // A door leaf: a light frame round two sunk panels, lit from the top left; the material colour tints it.
    private static uint Door(int x, int y)
    {
        if (x < 5 || y < 5 || x >= Size - 5 || y >= Size - 5)
        {
            return Rgba(150, 150, 150);
        }

        var inUpper = y is >= 16 and < 58;
        var inLower = y is >= 70 and < 116;
        if ((inUpper || inLower) && x is >= 16 and < 112)
        {
            var top = inUpper ? 16 : 70;
            var bottom = inUpper ? 57 : 115;

            // A bevel: lit edges up and left, shaded edges down and right, a flat panel inside.
            if (y - top < 4 || x - 16 < 4)
            {
                return Rgba(165, 165, 165);
            }

            if (bottom - y < 4 || 111 - x < 4)
            {
                return Rgba(255, 255, 255);
            }

            return Rgba(205, 205, 205);
        }

        var v = 232 + (int)(Hash(x / 3, y) % 10);
        return Rgba(v, v, v);
    }

    // Brushed steel: fine streaks along x, a soft highlight band, a lit top edge and a shaded bottom edge.
    private static uint Metal(int x, int y)
    {
        var band = (y - 40f) / 14f;
        var v = 178f + (12f * (Hash(0, y) % 8) / 8f) + (6f * (Hash(x / 9, y) % 4) / 4f) + (62f * MathF.Exp(-band * band));
        if (y < 4)
        {
            v = 250f;
        }
        else if (y >= Size - 5)
        {
            v = 120f;
        }

        var c = (int)MathF.Min(255f, v);
        return Rgba(c, c, c);
    }

    // Clear glass: a faint blue body, a bright rim and two diagonal glints where the light catches it.
    private static uint Glass(int x, int y)
    {
        if (x < 3 || y < 3 || x >= Size - 3 || y >= Size - 3)
        {
            return Rgba(235, 248, 255, 200);
        }

        var d = x + y;
        if (d is >= 40 and < 58 or >= 66 and < 72)
        {
            return Rgba(255, 255, 255, 215);
        }

        return Rgba(175, 220, 250, 80);
    }

    // A broken piece of glass: a long clear triangle with bright broken edges, nothing around it, so a square
    // piece shows as a splinter.
    private static uint Shard(int x, int y)
    {
        var edge = MathF.Min(EdgeDistance(x, y, 6f, 6f, 122f, 40f), MathF.Min(EdgeDistance(x, y, 122f, 40f, 40f, 122f),
            EdgeDistance(x, y, 40f, 122f, 6f, 6f)));
        if (edge < 0f)
        {
            return Rgba(255, 255, 255, 0);
        }

        if (edge < 4f)
        {
            return Rgba(240, 250, 255, 225);
        }

        var d = x + y;
        return d is >= 60 and < 76 ? Rgba(255, 255, 255, 200) : Rgba(175, 220, 250, 90);
    }

    // How far (x, y) lies inside the edge from a to b of a clockwise triangle (row 0 at the top); negative outside.
    private static float EdgeDistance(int x, int y, float ax, float ay, float bx, float by)
    {
        var ex = bx - ax;
        var ey = by - ay;
        return (((x - ax) * ey) - ((y - ay) * ex)) / -MathF.Sqrt((ex * ex) + (ey * ey));
    }

    // Bold chevrons pointing to the top of the image (ahead) on a dark ground, with light kerbs at both edges.
    private static uint Chevron(int x, int y)
    {
        if (x < 7 || x >= Size - 7)
        {
            return Rgba(235, 235, 235);
        }

        var dx = Math.Abs(x - 63.5f);
        var d = (((y - (int)(dx * 0.9f)) % 64) + 64) % 64;
        if (dx < 50f && d < 24)
        {
            // A lighter core inside each chevron reads as a glow at a distance.
            return d is >= 6 and < 18 ? Rgba(255, 255, 255) : Rgba(215, 215, 215);
        }

        return Rgba(70, 70, 70);
    }

    private static uint Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)((x * 73856093) ^ (y * 19349663));
            h ^= h >> 13;
            h *= 0x5bd1e995;
            return h ^ (h >> 15);
        }
    }
}
