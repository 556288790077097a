using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>
/// A filled rect, plain or showing a sprite by name (the drawer makes its sprites, like "coin" or "arrow").
/// A raycast target also blocks the pointer from whatever lies under it.
/// </summary>
public sealed class UiImage : Component, IUiPointerTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Name of the sprite, or null for a plain rect.</summary>
    public string? Sprite { get; set; }

    /// <summary>Share of the image drawn from its left edge, 0 to 1 (progress bars).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Round the corners by this many canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>True: the image takes the pointer, so controls under it get nothing.</summary>
    public bool RaycastTarget { get; set; } = true;

    bool IUiPointerTarget.AcceptsPointer => RaycastTarget && IsActiveAndEnabled;

    bool IUiPointerTarget.Interactive => false;

    void IUiPointerTarget.PointerEnter()
    {
    }

    void IUiPointerTarget.PointerExit()
    {
    }

    void IUiPointerTarget.PointerDown()
    {
    }

    void IUiPointerTarget.PointerUp()
    {
    }

    void IUiPointerTarget.Click()
    {
    }
}
