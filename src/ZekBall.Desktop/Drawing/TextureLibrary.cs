using System.Numerics;
using Raylib_cs;
using ZekBall.Platform.Logging;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// GPU textures by name, each on its own for the UI and all together in the scene's atlas; unknown names get the
/// checker (plain in the UI) and one warning each. The pixels are painted on a worker while the window starts, and
/// a texture goes to the GPU when it is first drawn: the first screens show a few UI images and no scene.
/// </summary>
public sealed unsafe class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, (Vector2 Origin, bool SeeThrough)> _cells = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);
    private readonly GameLog _log;
    private readonly Task<Painted> _painting;
    private readonly Vector2 _checkerCell;
    private Texture2D _atlas;

    public TextureLibrary(GameLog log)
    {
        _log = log;
        _painting = Task.Run(Paint);
        var names = TexturePixels.Names;
        for (var i = 0; i < names.Count; i++)
        {
            var (origin, scale) = TextureAtlas.Layout(i, names.Count);
            _cells[names[i]] = (origin, TexturePixels.SeeThrough.Contains(names[i]));
            AtlasCellScale = scale;
        }

        // The UI's plain quads use it from the first frame; it is one flat colour, quick to paint here.
        White = Upload(TexturePixels.WithMipmaps(TexturePixels.Paint("white")!), TexturePixels.Size, TexturePixels.Size, TexturePixels.MipLevels);
        _textures["white"] = White;
        WhiteCell = _cells["white"].Origin;
        _checkerCell = _cells["checker"].Origin;
    }

    public Texture2D White { get; }

    /// <summary>Every texture in one, for the scene (see <see cref="TextureAtlas"/>); uploaded when first asked for.</summary>
    public Texture2D Atlas
    {
        get
        {
            if (_atlas.Id == 0)
            {
                var atlas = Painting().Atlas;
                _atlas = Upload(atlas.Pixels, atlas.Width, atlas.Height, atlas.MipLevels);

                // The shader wraps inside each cell and no filter footprint leaves its cell, so the atlas itself
                // never repeats; clamping spares a software renderer the wrap of a size that is not a power of two.
                Raylib.SetTextureWrap(_atlas, TextureWrap.Clamp);
            }

            return _atlas;
        }
    }

    /// <summary>Size of a cell of <see cref="Atlas"/> in its texture coordinates.</summary>
    public Vector2 AtlasCellScale { get; }

    public Vector2 WhiteCell { get; }

    /// <summary>The atlas cell of the texture of that name; an unknown one draws as a checker.</summary>
    public Vector2 CellOf(string? name) => CellOf(name, out _);

    /// <summary>As <see cref="CellOf(string?)"/>, and whether some of the texture's pixels let what is behind show through.</summary>
    public Vector2 CellOf(string? name, out bool seeThrough)
    {
        seeThrough = false;
        if (string.IsNullOrEmpty(name))
        {
            return WhiteCell;
        }

        if (_cells.TryGetValue(name, out var cell))
        {
            seeThrough = cell.SeeThrough;
            return cell.Origin;
        }

        Warn(name, plain: false);
        return _checkerCell;
    }

    /// <summary>The texture of that name; an unknown one draws as a checker (3D) or plain (UI, <paramref name="plainIfUnknown"/>).</summary>
    public Texture2D Get(string? name, bool plainIfUnknown = false)
    {
        if (string.IsNullOrEmpty(name))
        {
            return White;
        }

        if (_textures.TryGetValue(name, out var texture) || TryUpload(name, out texture))
        {
            return texture;
        }

        Warn(name, plainIfUnknown);
        return plainIfUnknown ? White : Get("checker");
    }

    private bool TryUpload(string name, out Texture2D texture)
    {
        if (!Painting().Pixels.TryGetValue(name, out var pixels))
        {
            texture = default;
            return false;
        }

        texture = Upload(pixels, TexturePixels.Size, TexturePixels.Size, TexturePixels.MipLevels);
        _textures[name] = texture;
        return true;
    }

    // Waits for the worker only when a texture is drawn before it is done (a race's first frame, if any).
    private Painted Painting()
    {
#pragma warning disable RS0030 // the pixels are a start-up product: the first frame that needs them waits for them
        return _painting.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static Painted Paint()
    {
        var painted = new Dictionary<string, uint[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in TexturePixels.Names)
        {
            painted[name] = TexturePixels.WithMipmaps(TexturePixels.Paint(name)!);
        }

        return new Painted(painted, new TextureAtlas(TexturePixels.Names, name => painted[name]));
    }

    private sealed record Painted(Dictionary<string, uint[]> Pixels, TextureAtlas Atlas);

    private void Warn(string name, bool plain)
    {
        if (_warned.Add(name))
        {
            _log.Warning("texture '" + name + "' is not painted; drawing it " + (plain ? "plain" : "as a checker"));
        }
    }

    private static Texture2D Upload(uint[] pixels, int width, int height, int mipLevels)
    {
        fixed (uint* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = mipLevels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            // Nearest mip level, filtered within it: trilinear costs a software renderer twice as much for little.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
        if (_atlas.Id != 0)
        {
            Raylib.UnloadTexture(_atlas);
        }
    }
}
