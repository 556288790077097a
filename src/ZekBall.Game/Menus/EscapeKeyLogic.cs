using ZekBall.Platform.Input;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>
/// Esc goes back one screen: it closes the panel opened last (see <see cref="EscapeClosable"/>); with none open
/// it asks whether to quit, and Esc on that question keeps playing. A panel that Esc may not close (an error
/// without a close button) keeps the key, and while the wait panel alone is up Esc waits too.
/// </summary>
public sealed class EscapeKeyLogic : Component
{
    /// <summary>The "quit the game?" question; null quits at once.</summary>
    public UiView? quitPanel;

    /// <summary>Panels that block Esc while shown (the wait panel): the player waits for them.</summary>
    public UiView? waitPanel;

    protected override void Update()
    {
        if (!Host.Input.GetKeyDown(Key.Escape))
        {
            return;
        }

        // An open panel closes first (the account panel stays closable while its record loads).
        var top = TopPanel();
        if (top != null)
        {
            if (top.CanClose)
            {
                top.Close();
            }

            return;
        }

        if (waitPanel != null && waitPanel.IsActiveAndEnabled && waitPanel.IsShown)
        {
            return;
        }

        if (quitPanel == null)
        {
            Host.Log.Info("Esc: quitting");
            Host.Quit();
            return;
        }

        if (quitPanel.IsShown)
        {
            quitPanel.Hide();
        }
        else
        {
            quitPanel.Show();
        }
    }

    /// <summary>Quits the game (the question's quit button).</summary>
    public void Click_QuitBtn()
    {
        Host.Log.Info("the player quits the game");
        Host.Quit();
    }

    // The open closable panel opened last, the quit question itself excepted.
    private EscapeClosable? TopPanel()
    {
        // Only when Esc was pressed: no per-frame search.
        var open = Host.Scenes.FindObjectsOfType<EscapeClosable>();
        EscapeClosable? top = null;
        for (var i = 0; i < open.Count; i++)
        {
            var panel = open[i];
            if (quitPanel != null && ReferenceEquals(panel.GameObject, quitPanel.GameObject))
            {
                continue;
            }

            var view = panel.GetComponent<UiView>();
            if (!panel.IsActiveAndEnabled || (view != null && !view.IsShown))
            {
                continue;
            }

            if (top == null || panel.OpenedAt > top.OpenedAt)
            {
                top = panel;
            }
        }

        return top;
    }
}
