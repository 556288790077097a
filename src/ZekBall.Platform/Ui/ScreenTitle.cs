using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>
/// Names the screen its object shows. While enabled it is a candidate for the window's title: the most
/// recently enabled one wins, so a panel opened over a menu names the window until it closes.
/// </summary>
public sealed class ScreenTitle : Component
{
    public string Title { get; set; } = string.Empty;

    protected internal override void OnEnable() => Host.Ui.AddTitle(this);

    protected internal override void OnDisable() => Host.Ui.RemoveTitle(this);
}
