namespace ZekBall.Platform.Ui;

/// <summary>Where a text sits inside its rect.</summary>
public enum UiTextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
