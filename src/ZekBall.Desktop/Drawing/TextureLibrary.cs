using Raylib_cs;
using ZekBall.Platform.Logging;

namespace ZekBall.Desktop.Drawing;

/// <summary>GPU textures by name, painted at start; unknown names get the checker and one warning each.</summary>
public sealed unsafe class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);
    private readonly GameLog _log;

    public TextureLibrary(GameLog log)
    {
        _log = log;
        foreach (var name in TexturePixels.Names)
        {
            _textures[name] = Upload(TexturePixels.WithMipmaps(TexturePixels.Paint(name)!));
        }

        White = _textures["white"];
    }

    public Texture2D White { get; }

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

        if (_warned.Add(name))
        {
            _log.Warning("texture '" + name + "' is not painted; drawing it " + (plainIfUnknown ? "plain" : "as a checker"));
        }

        return plainIfUnknown ? White : _textures["checker"];
    }

    private static Texture2D Upload(uint[] pixels)
    {
        fixed (uint* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = TexturePixels.Size,
                Height = TexturePixels.Size,
                Mipmaps = TexturePixels.MipLevels,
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
    }
}
