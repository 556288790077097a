using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>
/// A vertical list: entries are added under <see cref="Content"/> and stacked top to bottom with
/// <see cref="Spacing"/> between them, each as wide as the list. The wheel and a drag scroll it; a drag that
/// starts on an entry's button does not click it. The layout is rebuilt when the entries change, or on
/// <see cref="RebuildLayout"/>.
/// </summary>
public sealed class UiScrollList : Component, IUiPointerTarget
{
    // The active entries as last laid out, in order: a list refilled with as many new entries still changes.
    private readonly List<Transform> _laidOut = new();
    private Transform? _content;
    private float _scroll;
    private bool _everLaidOut;

    /// <summary>The object the entries go under; made on first use when the list has none.</summary>
    public Transform Content
    {
        get
        {
            if (_content == null || _content.GameObject.IsDestroyed)
            {
                var go = new GameObject("Content", Transform);
                var rect = go.AddComponent<UiRect>();
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = new Vector2(1f, 0f);
                rect.Pivot = Vector2.Zero;
                rect.SizeDelta = Vector2.Zero;
                _content = go.Transform;
            }

            return _content;
        }

        set => _content = value;
    }

    /// <summary>Canvas units between two entries.</summary>
    public float Spacing { get; set; } = 16f;

    /// <summary>Space above the first entry and below the last.</summary>
    public float Padding { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 80f;

    /// <summary>Height of all entries with their spacing.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>How far the list is scrolled down, 0 to <see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => _scroll;
        set
        {
            _scroll = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MaxScroll);
            PlaceContent();
        }
    }

    public float MaxScroll
    {
        get
        {
            var view = GetComponent<UiRect>()?.Rect.Height ?? 0f;
            return MathF.Max(0f, ContentHeight - view);
        }
    }

    /// <summary>Stacks the active entries from the top and sizes the content to hold them.</summary>
    public void RebuildLayout()
    {
        var content = Content;
        var y = Padding;
        var placed = 0;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }

            var rect = child.GameObject.GetComponent<UiRect>() ?? child.GameObject.AddComponent<UiRect>();
            var height = rect.AnchorMin.Y == rect.AnchorMax.Y ? rect.SizeDelta.Y : rect.Rect.Height;
            if (placed > 0)
            {
                y += Spacing;
            }

            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1f, 0f);
            rect.Pivot = new Vector2(0.5f, 0f);
            rect.SizeDelta = new Vector2(0f, height);
            rect.AnchoredPosition = new Vector2(0f, y);
            y += height;
            placed++;
        }

        ContentHeight = y + Padding;
        if (content.GameObject.GetComponent<UiRect>() is { } contentRect)
        {
            contentRect.SizeDelta = new Vector2(contentRect.SizeDelta.X, ContentHeight);
        }

        _laidOut.Clear();
        for (var i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i).GameObject.ActiveSelf)
            {
                _laidOut.Add(content.GetChild(i));
            }
        }

        _everLaidOut = true;
        ScrollPosition = _scroll;
    }

    /// <summary>Scrolls by <paramref name="delta"/> canvas units (positive moves further down the list).</summary>
    public void ScrollBy(float delta) => ScrollPosition = _scroll + delta;

    protected internal override void LateUpdate()
    {
        if (!_everLaidOut || !SameEntries(Content))
        {
            RebuildLayout();
        }
    }

    private void PlaceContent()
    {
        if (Content.GameObject.GetComponent<UiRect>() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -_scroll);
        }
    }

    private bool SameEntries(Transform content)
    {
        var n = 0;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }

            if (n >= _laidOut.Count || !ReferenceEquals(_laidOut[n], child))
            {
                return false;
            }

            n++;
        }

        return n == _laidOut.Count;
    }

    bool IUiPointerTarget.AcceptsPointer => IsActiveAndEnabled;

    bool IUiPointerTarget.Interactive => true;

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
