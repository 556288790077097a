using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Hud;

/// <summary>
/// The in-level HUD hub. For now it holds only the error panel operation the race uses (the chest reward); the
/// HUD's views, texts, buttons and listeners join it here. Until the panel view exists a shown message is logged
/// and kept in <see cref="errorMessage"/>.
/// </summary>
public sealed class MainScreenFeature : Component
{
    /// <summary>The message of the error panel while it is shown, else null.</summary>
    public string? errorMessage;

    /// <summary>Whether the panel's close button is shown.</summary>
    public bool errorCloseButtonShown;

    /// <summary>What the close button runs instead of closing the panel, or none.</summary>
    public Action? errorCloseAction;

    /// <summary>How many times the error panel was shown.</summary>
    public int errorPanelShows;

    /// <summary>Shows the error panel with <paramref name="message"/>, or hides it. Never fails outwards.</summary>
    public void ShowErrorPanel(bool show, string message, bool showCloseBtn, Action? action)
    {
        try
        {
            if (!show)
            {
                errorMessage = null;
                errorCloseAction = null;
                return;
            }

            errorMessage = message;
            errorCloseButtonShown = showCloseBtn;
            errorCloseAction = showCloseBtn ? action : null;
            errorPanelShows++;
            Host.Log.Warning("error panel: " + message);
        }
        catch (Exception e)
        {
            Host.Log.Warning("Произошла ошибка при показе errorPanel: " + e.Message);
        }
    }
}
