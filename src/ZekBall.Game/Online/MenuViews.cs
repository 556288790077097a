using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Online;

/// <summary>Shows or hides a screen through its view's animation when it has one, else by activating it.</summary>
public static class MenuViews
{
    public static void SetShown(GameObject? screen, bool shown)
    {
        if (screen == null || screen.IsDestroyed)
        {
            return;
        }

        var view = screen.GetComponent<UiView>();
        if (view != null)
        {
            view.SetShown(shown);
        }
        else
        {
            screen.SetActive(shown);
        }
    }
}
