using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>
/// A control that runs its <see cref="OnClick"/> actions when the pointer is pressed and released over it.
/// The drawer reads <see cref="Hovered"/> and <see cref="Pressed"/> to tint it; its look is the
/// <see cref="UiImage"/> on the same object and its label the first <see cref="UiText"/> below it.
/// </summary>
public sealed class UiButton : Component, IUiPointerTarget
{
    private bool _interactable = true;

    public UiEvent OnClick { get; } = new();

    /// <summary>False: the button ignores the pointer (and is drawn greyed), but still blocks what is under it.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                Pressed = false;
            }
        }
    }

    public bool Hovered { get; private set; }

    public bool Pressed { get; private set; }

    /// <summary>Tint when hovered or pressed, multiplied over the image colour by the drawer.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The image on this object, if any.</summary>
    public UiImage? Image => GetComponent<UiImage>();

    /// <summary>The label text below this object, if any (inactive ones included).</summary>
    public UiText? Label => GetComponentInChildren<UiText>(includeInactive: true);

    /// <summary>The colour of the button's image (white when it has none).</summary>
    public Color Color
    {
        get => Image?.Color ?? Color.White;
        set
        {
            var image = Image ?? GameObject.AddComponent<UiImage>();
            image.Color = value;
        }
    }

    /// <summary>Runs the click actions as a press would, when interactable and active.</summary>
    public bool Click()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        OnClick.Invoke(e => Host.Log.Error("button '" + Name + "' action failed: " + e));
        return true;
    }

    protected internal override void OnDisable()
    {
        Hovered = false;
        Pressed = false;
    }

    bool IUiPointerTarget.AcceptsPointer => IsActiveAndEnabled;

    bool IUiPointerTarget.Interactive => _interactable;

    void IUiPointerTarget.PointerEnter() => Hovered = true;

    void IUiPointerTarget.PointerExit() => Hovered = false;

    void IUiPointerTarget.PointerDown() => Pressed = _interactable;

    void IUiPointerTarget.PointerUp() => Pressed = false;

    void IUiPointerTarget.Click() => Click();
}
