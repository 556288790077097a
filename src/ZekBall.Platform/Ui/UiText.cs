using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>A text in its rect; the drawer wraps and places it.</summary>
public sealed class UiText : Component
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.Black;

    public UiTextAlignment Alignment { get; set; } = UiTextAlignment.Center;

    public bool Bold { get; set; }

    /// <summary>Wrap long lines at the rect's width.</summary>
    public bool WordWrap { get; set; } = true;

    public override string ToString() => _text;
}
