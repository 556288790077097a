using System.Numerics;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// Every painted texture in one image, so the scene is drawn with one texture bound and objects are batched by
/// mesh alone. Each texture gets a cell twice its size holding it two by two, shifted by half a texture: a
/// repeating texture's coordinate, wrapped into [0, 1) (see <see cref="LitShader.AtlasColor"/>), lands at
/// <c>cell + (u + 1/2) / 2 * cellSize</c>, where every filter footprint down to the texture's last mip level
/// sees the texture's own wrapped neighbours, never the next cell. The mip chain is the textures' own, copied the
/// same way, so a cell at each level is exactly the texture at that level. Pure, so tests can look at it without
/// a window.
/// </summary>
public sealed class TextureAtlas
{
    /// <summary>Side of a cell in pixels: two textures.</summary>
    public const int CellSize = TexturePixels.Size * 2;

    private const int Columns = 4;
    private readonly Dictionary<string, int> _cells = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Lays out and copies <paramref name="names"/>, each painted by <paramref name="paint"/> (level 0 then its mip levels, as <see cref="TexturePixels.WithMipmaps"/>).</summary>
    public TextureAtlas(IReadOnlyList<string> names, Func<string, uint[]> paint)
    {
        Width = Columns * CellSize;
        Height = RowsFor(names.Count) * CellSize;
        MipLevels = 1;
        for (var side = Math.Max(Width, Height); side > 1; side /= 2)
        {
            MipLevels++;
        }

        var total = 0;
        for (var level = 0; level < MipLevels; level++)
        {
            total += LevelWidth(level) * LevelHeight(level);
        }

        Pixels = new uint[total];
        for (var i = 0; i < names.Count; i++)
        {
            _cells[names[i]] = i;
            Copy(paint(names[i]), i);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Levels in <see cref="Pixels"/>, down to one pixel; only the first <see cref="TextureLevels"/> are ever sampled.</summary>
    public int MipLevels { get; }

    /// <summary>Mip levels of one texture: the deepest level a cell still holds apart from its neighbours.</summary>
    public static int TextureLevels => TexturePixels.MipLevels;

    /// <summary>Level 0 and each smaller level after it, rows top down, as the texture upload reads them.</summary>
    public uint[] Pixels { get; }

    /// <summary>Size of a cell in texture coordinates of the whole atlas.</summary>
    public Vector2 CellScale => new(CellSize / (float)Width, CellSize / (float)Height);

    /// <summary>
    /// Top-left corner of the cell of the <paramref name="index"/>th of <paramref name="count"/> textures and the size
    /// of a cell, in texture coordinates: the layout alone, known before anything is painted.
    /// </summary>
    public static (Vector2 Origin, Vector2 Scale) Layout(int index, int count)
    {
        var width = (float)(Columns * CellSize);
        var height = (float)(RowsFor(count) * CellSize);
        return (new((index % Columns) * CellSize / width, (index / Columns) * CellSize / height), new(CellSize / width, CellSize / height));
    }

    private static int RowsFor(int count)
    {
        var rows = 1;
        while (rows * Columns < count)
        {
            rows *= 2;
        }

        return rows;
    }

    /// <summary>Top-left corner of the cell of <paramref name="name"/> in texture coordinates, or null when it has none.</summary>
    public Vector2? CellOf(string name) =>
        _cells.TryGetValue(name, out var i) ? Origin(i) : null;

    private Vector2 Origin(int index) =>
        new((index % Columns) * CellSize / (float)Width, (index / Columns) * CellSize / (float)Height);

    private int LevelWidth(int level) => Math.Max(1, Width >> level);

    private int LevelHeight(int level) => Math.Max(1, Height >> level);

    private int LevelStart(int level)
    {
        var start = 0;
        for (var l = 0; l < level; l++)
        {
            start += LevelWidth(l) * LevelHeight(l);
        }

        return start;
    }

    // Each of the texture's levels, two by two and shifted by half into its cell at the same level.
    private void Copy(uint[] texture, int index)
    {
        var from = 0;
        var cx = index % Columns * CellSize;
        var cy = index / Columns * CellSize;
        for (var level = 0; level < TextureLevels; level++)
        {
            var side = TexturePixels.Size >> level;
            var rowLength = LevelWidth(level);
            var start = LevelStart(level);
            var x0 = cx >> level;
            var y0 = cy >> level;
            var shift = side / 2;
            for (var y = 0; y < side * 2; y++)
            {
                var source = new ReadOnlySpan<uint>(texture, from + (((y + shift) % side) * side), side);
                var row = new Span<uint>(Pixels, start + ((y0 + y) * rowLength) + x0, side * 2);
                for (var x = 0; x < side * 2; x++)
                {
                    row[x] = source[(x + shift) % side];
                }
            }

            from += side * side;
        }

        // Below its own levels a cell would mix with its neighbours; those levels are never sampled, but they
        // hold the texture's mean so a driver that reads them anyway shows nothing foreign.
        var mean = texture[from - 1];
        for (var level = TextureLevels; level < MipLevels; level++)
        {
            Pixels[LevelStart(level) + ((cy >> level) * LevelWidth(level)) + (cx >> level)] = mean;
        }
    }
}
