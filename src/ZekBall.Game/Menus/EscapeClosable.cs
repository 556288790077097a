using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>
/// Marks a panel that the Esc key closes, as its own close button would. Of the panels open at once, the one
/// opened last closes first. Without an action, Esc hides the panel's view.
/// </summary>
public sealed class EscapeClosable : Component
{
    private static long _sequence;

    /// <summary>Whether Esc may close the panel now (an error panel without its close button may not).</summary>
    public Func<bool>? canClose;

    /// <summary>What Esc does; null hides the view on this object.</summary>
    public Action? close;

    /// <summary>When the panel was last opened; later ones are on top.</summary>
    public long OpenedAt { get; private set; }

    public bool CanClose => canClose?.Invoke() ?? true;

    protected override void OnEnable() => OpenedAt = Interlocked.Increment(ref _sequence);

    public void Close()
    {
        if (close != null)
        {
            close();
            return;
        }

        var view = GetComponent<UiView>();
        if (view != null)
        {
            view.Hide();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }
}
