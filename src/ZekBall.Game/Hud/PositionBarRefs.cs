using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Hud;

/// <summary>The elements of the race progress bar, set by the screen layout.</summary>
public sealed class PositionBarRefs : Component
{
    public UiView? positionBarPanel;

    public UiText? currentLevelText;

    public UiText? nextLevelText;

    public UiImage? playerPosition;

    public UiImage? leftEnemyPosition;

    public UiImage? rightEnemyPosition;
}
