using ZekBall.Platform.Hosting;

namespace ZekBall.Desktop.Drawing;

/// <summary>Draws the UI views of the loaded scenes over the 3D view, in the 1080x1920 canvas fitted to it.</summary>
public sealed class UiDrawer
{
    private readonly GameHost _host;
    private readonly TextureLibrary _textures;
    private readonly FontLibrary _fonts;

    public UiDrawer(GameHost host, TextureLibrary textures, FontLibrary fonts)
    {
        _host = host;
        _textures = textures;
        _fonts = fonts;
    }

    public void Draw(int width, int height)
    {
    }
}
