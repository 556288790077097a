using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>Shows the application's version in the text on its object.</summary>
public sealed class AppVersionLabel : Component
{
    protected override void Start()
    {
        var text = GetComponent<UiText>();
        if (text != null)
        {
            text.Text = "version " + Host.App.Version;
        }
    }
}
