/*
 * Decodes a PNG into managed memory so that tests can look at its colours. Load reads the file
 * through raylib, copies each pixel into an array and frees the native image; the instance then
 * works from that copy alone. The two region methods scan through the indexer, with x1 and y1
 * exclusive.
 */
using Raylib_cs;

namespace ZekBall.EndToEnd.Tests.Support;

/// <summary>A PNG read into memory (raylib's image loader needs no window).</summary>
public sealed class PngPixels
{
    private readonly Color[] _pixels;

    private PngPixels(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Rows lie one after another: with Width 10, pixel (3, 2) is at 23. x must stay below Width,
    /// since a larger one reads from a following row.
    /// </summary>
    public Color this[int x, int y] => _pixels[(y * Width) + x];

    public static PngPixels Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "not a readable PNG: " + path);
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    pixels[(y * image.Width) + x] = Raylib.GetImageColor(image, x, y);
                }
            }

            return new PngPixels(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>How many distinct colours a region holds (coarsely quantised).</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = this[x, y];
                // Keeps the top four bits of each channel and ignores alpha, so near shades count
                // once: (200, 100, 50) gives 12, 6, 3, packed as 0xC63, and red 207 gives the
                // same.
                set.Add(((c.R >> 4) << 8) | ((c.G >> 4) << 4) | (c.B >> 4));
            }
        }

        return set.Count;
    }

    /// <summary>Counts pixels in a region that satisfy <paramref name="match"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(this[x, y]))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
