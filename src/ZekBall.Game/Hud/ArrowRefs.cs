using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Hud;

/// <summary>The elements of one rival arrow, set by the screen layout.</summary>
public sealed class ArrowRefs : Component
{
    public UiView? arrowPanel;

    /// <summary>The arrow graphic that turns.</summary>
    public UiImage? arrowToRotate;

    public UiText? distanceText;
}
