using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>
/// The shared message panel: a text and a close button. Screens show it in this order: <see cref="SetActive"/>
/// (which hides the close button), <see cref="SetMessage"/>, <see cref="ShowCloseBtn"/>, and
/// <see cref="SetActionOnButton"/> last where a close press must do more than hide the panel.
/// </summary>
public sealed class ErrorPanel : Component
{
    public UiText? errorText;

    /// <summary>The object that holds the close button.</summary>
    public GameObject? backBtn;

    // Made with the panel as the scene is built: a result screen's panel first wakes when a race ends.
    private readonly Action _close;

    public ErrorPanel() => _close = click_CloseBtn;

    private UiButton? CloseButton => backBtn?.GetComponent<UiButton>();

    // Whatever the previous use left, a freshly shown panel cannot be closed until a screen says so.
    protected override void OnEnable() => backBtn?.SetActive(false);

    /// <summary>Shows or hides the whole panel, with the view's animation when it has one.</summary>
    public void SetActive(bool active)
    {
        var view = GetComponent<UiView>();
        if (view != null)
        {
            view.SetShown(active);
        }
        else
        {
            GameObject.SetActive(active);
        }
    }

    public void SetMessage(string errorMessage)
    {
        if (errorText != null)
        {
            errorText.Text = errorMessage;
        }
    }

    /// <summary>Shows or hides the close button; its action goes back to hiding this panel.</summary>
    public void ShowCloseBtn(bool show)
    {
        backBtn?.SetActive(show);
        CloseButton?.OnClick.SetListener(_close);
    }

    /// <summary>Makes <paramref name="action"/> the close button's only action.</summary>
    public void SetActionOnButton(Action action)
    {
        if (action != null)
        {
            CloseButton?.OnClick.SetListener(action);
        }
    }

    public void click_CloseBtn() => SetActive(false);
}
