using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>
/// Root of a UI tree drawn over the 3D view in the 1080x1920 reference canvas. Canvases with a higher
/// <see cref="SortOrder"/> are drawn, and take the pointer, above lower ones; inside a canvas later siblings
/// lie over earlier ones and children over their parent.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>Order in which the canvas was first enabled; breaks ties of <see cref="SortOrder"/>.</summary>
    internal long Sequence { get; set; }

    protected internal override void OnEnable() => Host.Ui.Add(this);

    protected internal override void OnDisable() => Host.Ui.Remove(this);
}
