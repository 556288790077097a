using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>
/// A piece of UI that shows and hides as one, with a fade and a scale on unscaled time (so it still runs
/// while the game is paused), or instantly. Showing activates the object first; hiding deactivates it at the
/// end. <see cref="ShowCompleted"/> is raised once when a show has finished (at once for an instant show), and
/// not when a hide interrupts it. Elements under a view that is hiding take no pointer.
/// </summary>
public sealed class UiView : Component
{
    private bool _initialised;
    private bool _activating;
    private bool _shown;
    private float _progress;
    private Vector3 _baseScale = Vector3.One;

    /// <summary>Seconds a show takes.</summary>
    public float ShowDuration { get; set; } = 0.25f;

    public float HideDuration { get; set; } = 0.2f;

    public bool Fade { get; set; } = true;

    public bool ScaleAnimation { get; set; } = true;

    /// <summary>Scale the view grows from when shown and shrinks to when hidden.</summary>
    public float HiddenScale { get; set; } = 0.85f;

    /// <summary>
    /// A show grows a little past full size and settles back (ease-out-back): a pop-in for small panels. Hides
    /// and the fade keep their plain ease.
    /// </summary>
    public bool PopIn { get; set; }

    /// <summary>True once asked to show, until asked to hide (also while the animation runs).</summary>
    public bool IsShown
    {
        get
        {
            EnsureInitialised();
            return _shown;
        }
    }

    /// <summary>A show or hide animation is running.</summary>
    public bool IsAnimating { get; private set; }

    /// <summary>How far shown, 0 to 1.</summary>
    public float Progress
    {
        get
        {
            EnsureInitialised();
            return _progress;
        }
    }

    /// <summary>Opacity the drawer applies to the whole view.</summary>
    public float Alpha => Fade ? Ease(Progress) : 1f;

    // Subscriptions held without combining delegates (see ViewHandlers).
    private readonly ViewHandlers _showStarted = new();
    private readonly ViewHandlers _showCompleted = new();
    private readonly ViewHandlers _hideStarted = new();
    private readonly ViewHandlers _hideCompleted = new();

    public event Action? ShowStarted
    {
        add => _showStarted.Add(value);
        remove => _showStarted.Remove(value);
    }

    public event Action? ShowCompleted
    {
        add => _showCompleted.Add(value);
        remove => _showCompleted.Remove(value);
    }

    public event Action? HideStarted
    {
        add => _hideStarted.Add(value);
        remove => _hideStarted.Remove(value);
    }

    public event Action? HideCompleted
    {
        add => _hideCompleted.Add(value);
        remove => _hideCompleted.Remove(value);
    }

    public void Show(bool animated = true)
    {
        EnsureInitialised();
        var wasShownAndIdle = _shown && !IsAnimating && _progress >= 1f && GameObject.ActiveSelf;
        _shown = true;
        if (!GameObject.ActiveSelf)
        {
            _activating = true;
            try
            {
                GameObject.SetActive(true);
            }
            finally
            {
                _activating = false;
            }
        }

        Raise(_showStarted, "ShowStarted");
        if (!animated || wasShownAndIdle || ShowDuration <= 0f)
        {
            Finish();
            return;
        }

        Begin();
    }

    public void Hide(bool animated = true)
    {
        EnsureInitialised();
        var wasHidden = !_shown && !IsAnimating && (_progress <= 0f || !GameObject.ActiveSelf);
        _shown = false;
        Raise(_hideStarted, "HideStarted");
        if (!animated || wasHidden || HideDuration <= 0f || !GameObject.ActiveInHierarchy)
        {
            Finish();
            return;
        }

        Begin();
    }

    /// <summary>Shows or hides.</summary>
    public void SetShown(bool shown, bool animated = true)
    {
        if (shown)
        {
            Show(animated);
        }
        else
        {
            Hide(animated);
        }
    }

    protected internal override void OnEnable()
    {
        EnsureInitialised();
        if (!_activating && !IsAnimating && !_shown)
        {
            // Switched on directly rather than through Show: it is simply shown, not stuck invisible.
            _shown = true;
            _progress = 1f;
            ApplyScale();
        }
    }

    protected internal override void OnDisable()
    {
        if (!GameObject.ActiveSelf && !IsAnimating && _shown)
        {
            // Switched off directly: the next Show animates in from hidden.
            _shown = false;
            _progress = 0f;
        }
    }

    protected internal override void OnDestroy() => Host.Ui.StopAnimating(this);

    /// <summary>Moves a running animation on by <paramref name="dt"/> real seconds; false once it has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsAnimating || GameObject.IsDestroyed)
        {
            return false;
        }

        var duration = _shown ? ShowDuration : HideDuration;
        var step = duration > 0f ? dt / duration : 1f;
        _progress = _shown ? MathF.Min(1f, _progress + step) : MathF.Max(0f, _progress - step);
        ApplyScale();
        if ((_shown && _progress >= 1f) || (!_shown && _progress <= 0f))
        {
            Finish();
            return false;
        }

        return true;
    }

    private void Begin()
    {
        IsAnimating = true;
        ApplyScale();
        Host.Ui.Animate(this);
    }

    private void Finish()
    {
        var wasAnimating = IsAnimating;
        IsAnimating = false;
        if (wasAnimating)
        {
            Host.Ui.StopAnimating(this);
        }

        _progress = _shown ? 1f : 0f;
        ApplyScale();
        if (_shown)
        {
            Raise(_showCompleted, "ShowCompleted");
        }
        else
        {
            if (GameObject.ActiveSelf)
            {
                GameObject.SetActive(false);
            }

            // A hidden view keeps its own scale; the next show starts from the hidden scale again.
            if (ScaleAnimation)
            {
                Transform.LocalScale = _baseScale;
            }

            Raise(_hideCompleted, "HideCompleted");
        }
    }

    private void EnsureInitialised()
    {
        if (_initialised)
        {
            return;
        }

        _initialised = true;
        _shown = GameObject.ActiveSelf;
        _progress = _shown ? 1f : 0f;
        _baseScale = Transform.LocalScale;
    }

    private void ApplyScale()
    {
        if (!ScaleAnimation)
        {
            return;
        }

        var eased = PopIn && _shown ? Overshoot(_progress) : Ease(_progress);
        var s = HiddenScale + ((1f - HiddenScale) * eased);
        Transform.LocalScale = _baseScale * s;
    }

    // Ease-out cubic: quick start, soft landing.
    private static float Ease(float t)
    {
        var u = 1f - Math.Clamp(t, 0f, 1f);
        return 1f - (u * u * u);
    }

    // Ease-out-back: rises past 1 (about 10 % at its peak) before it lands on 1.
    private static float Overshoot(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = Math.Clamp(t, 0f, 1f) - 1f;
        return 1f + (c3 * u * u * u) + (c1 * u * u);
    }

    private void Raise(ViewHandlers handlers, string name)
    {
        if (handlers.IsEmpty)
        {
            return;
        }

        try
        {
            handlers.Invoke();
        }
        catch (Exception e)
        {
            Host.Log.Error("view '" + Name + "' " + name + " handler failed: " + e);
        }
    }
}
