using System.Numerics;
using ZekBall.Platform.Input;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>
/// Layout of a UI element in the 1080x1920 canvas (origin top-left, y down), relative to the nearest parent
/// with a rect (the whole canvas when there is none). Anchors pick points of the parent rect as fractions
/// (0,0 top-left, 1,1 bottom-right); when min and max differ the element stretches between them.
/// <see cref="AnchoredPosition"/> places the <see cref="Pivot"/> relative to the anchors and lives in the
/// transform's local x and y, so position tweens move UI elements too; the transform's scale and z rotation
/// are applied about the pivot when drawn.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>Puts both anchors on one point of the parent rect.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
    }

    /// <summary>The point of the element that its position places, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the span between the anchors; the whole size when the anchors meet.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }

        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Fills the parent rect (anchors at the corners, no size beyond them, centred).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rect of the nearest parent that has one, or the whole canvas.</summary>
    public CanvasRect ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<UiRect>() is { } parent)
                {
                    return parent.Rect;
                }
            }

            return new CanvasRect(0f, 0f, ScreenInfo.CanvasSize.X, ScreenInfo.CanvasSize.Y);
        }
    }

    /// <summary>The element's rect in canvas units, before its transform's scale.</summary>
    public CanvasRect Rect => Compute(ParentRect);

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The pivot point in canvas units.</summary>
    public Vector2 PivotPosition
    {
        get
        {
            var r = Rect;
            return new Vector2(r.X + (Pivot.X * r.Width), r.Y + (Pivot.Y * r.Height));
        }
    }

    /// <summary>The rect with the scale of this element and its parents applied about their pivots.</summary>
    public CanvasRect ScaledRect
    {
        get
        {
            var r = Rect;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var rect = t.GameObject.GetComponent<UiRect>();
                if (rect == null)
                {
                    continue;
                }

                var s = t.LocalScale;
                if (s.X == 1f && s.Y == 1f)
                {
                    continue;
                }

                var pivot = rect.PivotPosition;
                r = new CanvasRect(
                    pivot.X + ((r.X - pivot.X) * s.X),
                    pivot.Y + ((r.Y - pivot.Y) * s.Y),
                    r.Width * s.X,
                    r.Height * s.Y);
                if (r.Width < 0f)
                {
                    r = r with { X = r.X + r.Width, Width = -r.Width };
                }

                if (r.Height < 0f)
                {
                    r = r with { Y = r.Y + r.Height, Height = -r.Height };
                }
            }

            return r;
        }
    }

    /// <summary>The rect this element takes inside <paramref name="parent"/> (for drawers that lay out top-down).</summary>
    public CanvasRect Compute(CanvasRect parent)
    {
        var min = new Vector2(parent.X + (_anchorMin.X * parent.Width), parent.Y + (_anchorMin.Y * parent.Height));
        var max = new Vector2(parent.X + (_anchorMax.X * parent.Width), parent.Y + (_anchorMax.Y * parent.Height));
        var size = (max - min) + SizeDelta;
        var reference = min + ((max - min) * Pivot);
        var pivotAt = reference + AnchoredPosition;
        var topLeft = pivotAt - (size * Pivot);
        return new CanvasRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }
}
