using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>Short-hands for laying out screens in code: a rect placed by its centre, and the common parts on it.</summary>
public static class UiBuilder
{
    /// <summary>A child rect anchored at the parent's top-left corner, centred on <paramref name="centre"/>.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform);
        var rect = go.AddComponent<UiRect>();
        rect.SetAnchor(Vector2.Zero);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = centre;
        return go;
    }

    /// <summary>A child rect that fills its parent.</summary>
    public static GameObject Stretched(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<UiRect>().Stretch();
        return go;
    }

    public static UiImage Image(GameObject go, Color color, float radius)
    {
        var image = go.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    public static UiText Text(GameObject go, string text, float size, Color color, bool bold = false)
    {
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        return t;
    }
}
