using System.Numerics;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Session;

/// <summary>The loading screen's view and its progress bar.</summary>
public sealed class LoaderViewRefs
{
    public UiView? view;

    /// <summary>The bar: its width shows the progress.</summary>
    public UiRect? progressRect;

    /// <summary>Bar width at progress 0 (x) and at progress 1 (y).</summary>
    public Vector2 progressWidthRange = new(0f, 800f);
}
