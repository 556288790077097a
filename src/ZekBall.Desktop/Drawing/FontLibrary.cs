using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using ZekBall.Platform.Logging;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// A TrueType font with Latin and Cyrillic glyphs, baked at a few sizes; text is drawn from the nearest larger
/// bake. Texts are drawn as code points decoded into a reused buffer, since raylib's string calls allocate every time.
/// Without a system font it falls back to raylib's built-in font (ASCII only) after one warning.
/// </summary>
public sealed unsafe class FontLibrary : IGlyphMetrics, IDisposable
{
    public static readonly int[] BakeSizes = [24, 48, 96];

    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private const int GlyphCacheSize = 0x2800;
    private readonly Font[] _fonts;
    private readonly int[][] _glyphIndex = new int[BakeSizes.Length][];
    private readonly bool _owned;
    private readonly CodepointBuffer _scratch = new();

    public FontLibrary(GameLog log)
        : this(log, null)
    {
    }

    /// <param name="log">Where the warning of a missing font goes.</param>
    /// <param name="bake">The glyphs baked on a worker meanwhile (<see cref="FontBake.Begin"/>); null bakes them here.</param>
    public FontLibrary(GameLog log, FontBake? bake)
    {
        _fonts = new Font[BakeSizes.Length];
        for (var i = 0; i < BakeSizes.Length; i++)
        {
            _glyphIndex[i] = new int[GlyphCacheSize];
        }

        var path = bake != null ? FromBake(bake) : LoadHere();
        if (path != null)
        {
            _owned = Raylib.IsFontValid(_fonts[0]) && _fonts[0].GlyphCount > 200;
            if (_owned)
            {
                FontFile = path;
                return;
            }

            for (var i = 0; i < _fonts.Length; i++)
            {
                Raylib.UnloadFont(_fonts[i]);
            }
        }

        log.Warning("no TrueType font with Cyrillic found (install fonts-dejavu-core); using the built-in font, ASCII only");
        var builtIn = Raylib.GetFontDefault();
        for (var i = 0; i < _fonts.Length; i++)
        {
            _fonts[i] = builtIn;
        }
    }

    // The whole bake on this thread; the font file, or null when there is none.
    private string? LoadHere()
    {
        var path = FindFontFile();
        if (path == null)
        {
            return null;
        }

        var codepoints = Codepoints();
        fixed (int* cps = codepoints)
        {
            for (var i = 0; i < BakeSizes.Length; i++)
            {
                _fonts[i] = Raylib.LoadFontEx(path, BakeSizes[i], codepoints, codepoints.Length);
                Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
            }
        }

        return path;
    }

    // The atlases of a worker's bake made textures here, as raylib's own font loading ends; the font file, or null
    // when the bake had none.
    private string? FromBake(FontBake bake)
    {
        var baked = bake.Take();
        if (baked == null)
        {
            return null;
        }

        for (var i = 0; i < baked.Length; i++)
        {
            var b = baked[i];
            var font = new Font
            {
                BaseSize = b.Size,
                GlyphCount = b.GlyphCount,
                GlyphPadding = 4,
                Glyphs = (GlyphInfo*)b.Glyphs,
                Recs = (Rectangle*)b.Recs,
                Texture = Raylib.LoadTextureFromImage(b.Atlas),
            };
            Raylib.UnloadImage(b.Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[i] = font;
        }

        return bake.FontFile;
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontFile { get; }

    /// <summary>ASCII, Latin-1, Cyrillic and the punctuation the screens use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        for (var c = 0x400; c <= 0x45F; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2116, 0x20BD, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2248, 0x266A, 0x266B, 0x2605, 0x25B2, 0x25BC, 0x25C0, 0x25B6]);
        return list.ToArray();
    }

    /// <summary>DejaVu Sans where the usual packages put it, else what fontconfig offers for it.</summary>
    public static string? FindFontFile()
    {
        foreach (var candidate in Candidates)
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        try
        {
            using var fc = Process.Start(new ProcessStartInfo("fc-match", "-f %{file} \"DejaVu Sans:lang=ru\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (fc == null)
            {
                return null;
            }

            var file = fc.StandardOutput.ReadToEnd().Trim();
            fc.WaitForExit(2000);
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public Font Pick(float pixelSize) => _fonts[PickIndex(pixelSize)];

    private static int PickIndex(float pixelSize)
    {
        for (var i = 0; i < BakeSizes.Length; i++)
        {
            if (BakeSizes[i] >= pixelSize * 0.9f)
            {
                return i;
            }
        }

        return BakeSizes.Length - 1;
    }

    // raylib finds a glyph by walking the font's whole glyph list; text is measured glyph by glyph every frame,
    // so each bake remembers the index of every code point it was asked for (the screens' code points are small).
    private int GlyphIndex(int bake, int codepoint)
    {
        if ((uint)codepoint >= GlyphCacheSize)
        {
            return Raylib.GetGlyphIndex(_fonts[bake], codepoint);
        }

        var cache = _glyphIndex[bake];
        var index = cache[codepoint] - 1;
        if (index < 0)
        {
            index = Raylib.GetGlyphIndex(_fonts[bake], codepoint);
            cache[codepoint] = index + 1;
        }

        return index;
    }

    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="pixelSize"/>.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float pixelSize) => Measure(_scratch.Decode(text), pixelSize);

    /// <summary>Width and height of one line of code points at <paramref name="pixelSize"/>.</summary>
    public Vector2 Measure(ReadOnlySpan<int> cps, float pixelSize)
    {
        var bake = PickIndex(pixelSize);
        var font = _fonts[bake];
        var scale = pixelSize / font.BaseSize;
        var width = 0f;
        for (var i = 0; i < cps.Length; i++)
        {
            var index = GlyphIndex(bake, cps[i]);
            var advance = font.Glyphs[index].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[index].Width) * scale;
            width += Spacing(pixelSize);
        }

        return new Vector2(cps.Length > 0 ? width - Spacing(pixelSize) : 0f, pixelSize);
    }

    public static float Spacing(float pixelSize) => pixelSize / 24f;

    float IGlyphMetrics.Spacing(float pixelSize) => Spacing(pixelSize);

    /// <summary>How far one code point moves the pen at <paramref name="pixelSize"/>, spacing included.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        var bake = PickIndex(pixelSize);
        var font = _fonts[bake];
        var index = GlyphIndex(bake, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        return ((advance != 0 ? advance : font.Recs[index].Width) * pixelSize / font.BaseSize) + Spacing(pixelSize);
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float pixelSize, Color color) =>
        Draw(_scratch.Decode(text), position, pixelSize, color);

    public void Draw(ReadOnlySpan<int> cps, Vector2 position, float pixelSize, Color color)
    {
        if (cps.IsEmpty)
        {
            return;
        }

        var font = Pick(pixelSize);
        fixed (int* p = cps)
        {
            Raylib.DrawTextCodepoints(font, p, cps.Length, position, pixelSize, Spacing(pixelSize), color);
        }
    }

    public void Dispose()
    {
        if (!_owned)
        {
            return;
        }

        for (var i = 0; i < _fonts.Length; i++)
        {
            Raylib.UnloadFont(_fonts[i]);
        }
    }
}
