using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// The CPU half of the font bake, on a worker while the window opens: the font file read, every glyph rasterised at
/// each of <see cref="FontLibrary.BakeSizes"/> and packed into an atlas image, as raylib's own font loading does. Only
/// the atlas textures are left for the main thread (<see cref="FontLibrary"/>), which owns the GPU.
/// </summary>
public sealed unsafe class FontBake
{
    // As raylib's TrueType loading pads each glyph in its atlas.
    private const int GlyphPadding = 4;

    private Task<Baked[]?> _work = Task.FromResult<Baked[]?>(null);

    private FontBake()
    {
    }

    /// <summary>One bake size: glyphs and their places in the atlas (raylib's memory, owned by the font made of them).</summary>
    internal readonly record struct Baked(int Size, int GlyphCount, nint Glyphs, nint Recs, Image Atlas);

    /// <summary>The font file found, or null when there is none.</summary>
    public string? FontFile { get; private set; }

    /// <summary>Starts the bake of the font that <see cref="FontLibrary.FindFontFile"/> finds.</summary>
    public static FontBake Begin()
    {
        var bake = new FontBake();
        bake._work = Task.Run(bake.Run);
        return bake;
    }

    /// <summary>Waits for the bake; null when there was no font file or a size could not be baked.</summary>
    internal Baked[]? Take()
    {
        // The window has opened meanwhile; the bake is due by the time the renderer needs its fonts.
#pragma warning disable RS0030
        return _work.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private Baked[]? Run()
    {
        var path = FontLibrary.FindFontFile();
        FontFile = path;
        if (path == null)
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var codepoints = FontLibrary.Codepoints();
        var baked = new Baked[FontLibrary.BakeSizes.Length];
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            for (var i = 0; i < baked.Length; i++)
            {
                var size = FontLibrary.BakeSizes[i];
                var glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    Free(baked, i);
                    return null;
                }

                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);

                // Each glyph keeps its image as the atlas holds it (with alpha), as raylib's loading leaves it.
                for (var g = 0; g < codepoints.Length; g++)
                {
                    Raylib.UnloadImage(glyphs[g].Image);
                    glyphs[g].Image = Raylib.ImageFromImage(atlas, recs[g]);
                }

                baked[i] = new Baked(size, codepoints.Length, (nint)glyphs, (nint)recs, atlas);
            }
        }

        return baked;
    }

    // A bake given up halfway frees what it made.
    private static void Free(Baked[] baked, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var glyphs = (GlyphInfo*)baked[i].Glyphs;
            for (var g = 0; g < baked[i].GlyphCount; g++)
            {
                Raylib.UnloadImage(glyphs[g].Image);
            }

            Raylib.MemFree(glyphs);
            Raylib.MemFree((void*)baked[i].Recs);
            Raylib.UnloadImage(baked[i].Atlas);
        }
    }
}
