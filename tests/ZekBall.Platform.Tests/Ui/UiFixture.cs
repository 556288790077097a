using System.Numerics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Platform.Tests.Ui;

/// <summary>A host with one canvas, helpers to place elements on it and to press the pointer at canvas points.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly HostFixture _fx = new();

    public UiFixture()
    {
        CanvasObject = new GameObject("Canvas", Host.Scenes.ActiveScene);
        Canvas = CanvasObject.AddComponent<UiCanvas>();
    }

    public GameHost Host => _fx.Host;

    /// <summary>Error lines containing <paramref name="text"/> belong to the test; one must come.</summary>
    public void ExpectError(string text) => _fx.ExpectError(text);

    public GameObject CanvasObject { get; }

    public UiCanvas Canvas { get; }

    /// <summary>An element whose top-left corner is at (x, y) of its parent rect, with the given size.</summary>
    public GameObject Element(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.SetAnchor(Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    public UiButton Button(string name, float x, float y, float w = 200f, float h = 100f, Transform? parent = null)
        => Element(name, parent ?? CanvasObject.Transform, x, y, w, h).AddComponent<UiButton>();

    public Vector2 Screen(Vector2 canvas) => Host.Screen.CanvasToScreen(canvas);

    /// <summary>Presses at a canvas point and runs the frame that sees the press.</summary>
    public void Press(float x, float y)
    {
        Host.Input.PressPointer(Screen(new Vector2(x, y)));
        Host.RunFrames(1);
    }

    public void Release(float x, float y)
    {
        Host.Input.ReleasePointer(Screen(new Vector2(x, y)));
        Host.RunFrames(1);
    }

    public void Move(float x, float y)
    {
        Host.Input.MovePointer(Screen(new Vector2(x, y)));
        Host.RunFrames(1);
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Dispose() => _fx.Dispose();
}
