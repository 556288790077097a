using System.Numerics;
using Raylib_cs;
using ZekBall.Desktop.Audio;
using ZekBall.Desktop.Demo;
using ZekBall.Desktop.Drawing;
using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Hosting;

namespace ZekBall.Desktop.Window;

/// <summary>
/// Owns the GPU side of a window run: the game-view render texture, textures, fonts, meshes, sounds, and the
/// scene and UI drawers. The host's screen size always equals the render texture's.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly GameHost _host;
    private readonly TextureLibrary _textures;
    private readonly FontLibrary _fonts;
    private readonly MeshBatcher _batcher;
    private readonly RaylibAudioBackend _audio;
    private readonly SceneDrawer _scene;
    private readonly UiDrawer _ui;
    private readonly FpsLabel _fps = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private RenderTexture2D _target;

    /// <param name="host">The game to draw.</param>
    /// <param name="fonts">Glyphs baked on a worker while the window opened; null bakes them here.</param>
    public FrameRenderer(GameHost host, FontBake? fonts = null)
    {
        _host = host;
        _textures = new TextureLibrary(host.Log);
        _fonts = new FontLibrary(host.Log, fonts);
        _batcher = new MeshBatcher();
        _audio = new RaylibAudioBackend(host.Log);
        PreloadClips();
        host.Audio.Backend = _audio;
        host.AddSystem(_audio);

        _scene = new SceneDrawer(host, _batcher, _textures, _fonts);
        _ui = new UiDrawer(host, _textures, _fonts);
    }

    /// <summary>Synthesises the clips registered so far, so their first play does not wait for it.</summary>
    public void PreloadClips()
    {
        foreach (var clip in _host.Audio.Clips)
        {
            _audio.Preload(clip);
        }
    }

    public int Width => _host.Screen.Width;

    public int Height => _host.Screen.Height;

    public MeshBatcher Batcher => _batcher;

    public RaylibAudioBackend Audio => _audio;

    public void Resize(Letterbox view, int windowWidth, int windowHeight)
    {
        Direct = view.X == 0 && view.Y == 0 && view.Width == windowWidth && view.Height == windowHeight;
        Resize(view.Width, view.Height);
    }

    public void Resize(int width, int height)
    {
        _host.Screen.Width = width;
        _host.Screen.Height = height;
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }

        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// True when the view fills the window exactly: the frame is then drawn straight into the window, saving a
    /// full-screen copy (which a software renderer feels).
    /// </summary>
    public bool Direct { get; private set; }

    /// <summary>What the scene drawer does per frame: shadows, sky light and fog at high quality.</summary>
    public RenderQuality Quality
    {
        get => _scene.Quality;
        set => _scene.Quality = value;
    }

    /// <summary>The scene drawer, for benchmarks that switch its parts.</summary>
    public SceneDrawer Scene => _scene;

    /// <summary>Whether the UI views are drawn over the scene (off to time the 3D pass alone).</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>Draws the scene and the UI into the game-view texture (before BeginDrawing).</summary>
    public void DrawGameView()
    {
        if (Direct)
        {
            return;
        }

        Raylib.BeginTextureMode(_target);
        DrawContent();
        Raylib.EndTextureMode();
    }

    /// <summary>Shows the game view letterboxed in the window (inside BeginDrawing).</summary>
    public void Present(Letterbox view)
    {
        if (Direct)
        {
            DrawContent();
            return;
        }

        // Render textures are stored upside down.
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var dest = new Rectangle(view.X, view.Y, view.Width, view.Height);
        Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Color.White);
    }

    private void DrawContent()
    {
        // A fault in what a scene holds costs its picture for a frame, never the loop; each one is logged once.
        var mark = AllocationProbe.Mark();
        try
        {
            _scene.Draw(Width, Height);
        }
        catch (Exception e)
        {
            ReportOnce("scene", e);
        }

        AllocationProbe.Book("draw: scene", null, mark);
        mark = AllocationProbe.Mark();

        try
        {
            if (DrawUi)
            {
                _ui.Draw(Width, Height);
            }
        }
        catch (Exception e)
        {
            ReportOnce("UI", e);
        }

        AllocationProbe.Book("draw: UI", null, mark);
        mark = AllocationProbe.Mark();

        // The game keeps its own counter (a screen label); the demo shows this one.
        _fps.Visible = _host.Scenes.ActiveScene.Name == DemoScene.Name;
        _fps.Draw(_fonts, Width);
        AllocationProbe.Book("draw: frame-rate label", null, mark);
    }

    private void ReportOnce(string what, Exception e)
    {
        if (_reported.Add(what + e.GetType().Name + e.Message))
        {
            _host.Log.Error("drawing the " + what + " failed: " + e);
        }
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _host.Audio.Backend = null;
        _host.RemoveSystem(_audio);
        _audio.Dispose();
        _scene.Dispose();
        _batcher.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}
