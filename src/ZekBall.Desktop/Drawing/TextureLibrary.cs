using System.Numerics;
using Raylib_cs;
using ZekBall.Platform.Logging;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// GPU textures by name, painted at start, each on its own for the UI and all together in the scene's atlas;
/// unknown names get the checker (plain in the UI) and one warning each.
/// </summary>
public sealed unsafe class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);
    private readonly GameLog _log;
    private readonly TextureAtlas _atlas;
    private readonly Vector2 _checkerCell;

    public TextureLibrary(GameLog log)
    {
        _log = log;
        var painted = new Dictionary<string, uint[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in TexturePixels.Names)
        {
            var pixels = TexturePixels.WithMipmaps(TexturePixels.Paint(name)!);
            painted[name] = pixels;
            _textures[name] = Upload(pixels, TexturePixels.Size, TexturePixels.Size, TexturePixels.MipLevels);
        }

        White = _textures["white"];
        _atlas = new TextureAtlas(TexturePixels.Names, name => painted[name]);
        Atlas = Upload(_atlas.Pixels, _atlas.Width, _atlas.Height, _atlas.MipLevels);
        WhiteCell = _atlas.CellOf("white")!.Value;
        _checkerCell = _atlas.CellOf("checker")!.Value;
    }

    public Texture2D White { get; }

    /// <summary>Every texture in one, for the scene (see <see cref="TextureAtlas"/>).</summary>
    public Texture2D Atlas { get; }

    /// <summary>Size of a cell of <see cref="Atlas"/> in its texture coordinates.</summary>
    public Vector2 AtlasCellScale => _atlas.CellScale;

    public Vector2 WhiteCell { get; }

    /// <summary>The atlas cell of the texture of that name; an unknown one draws as a checker.</summary>
    public Vector2 CellOf(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return WhiteCell;
        }

        var cell = _atlas.CellOf(name);
        if (cell != null)
        {
            return cell.Value;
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

        if (_textures.TryGetValue(name, out var texture))
        {
            return texture;
        }

        Warn(name, plainIfUnknown);
        return plainIfUnknown ? White : _textures["checker"];
    }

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
        Raylib.UnloadTexture(Atlas);
    }
}
