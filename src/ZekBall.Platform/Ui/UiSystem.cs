using System.Numerics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Ui;

/// <summary>
/// The UI of a host. Each frame, right after input, it finds the topmost element under the pointer (higher
/// canvas sort order first, then later siblings before earlier ones, children before their parent), hands it
/// the press, the release and the click, scrolls lists, runs the show and hide animations of views and feeds
/// the focused text field. It marks <see cref="Input.InputState.PointerOverUi"/> but never takes the press
/// away: the game's own tap logic still sees every press.
/// </summary>
public sealed class UiSystem
{
    // Canvas units the pointer must travel before a press becomes a drag of a scroll list.
    private const float DragThreshold = 12f;

    private static readonly CanvasRect FullCanvas = new(0f, 0f, Input.ScreenInfo.CanvasSize.X, Input.ScreenInfo.CanvasSize.Y);

    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiCanvas> _sorted = new();
    private readonly List<UiView> _animating = new();
    private readonly List<UiView> _animatingPass = new();
    private readonly List<ScreenTitle> _titles = new();
    private long _canvasSequence;
    private IUiPointerTarget? _hovered;
    private IUiPointerTarget? _pressed;
    private UiScrollList? _dragList;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private bool _dragging;

    internal UiSystem(GameHost host) => Host = host;

    internal GameHost Host { get; }

    /// <summary>Enabled canvases, lowest sort order first (the order they are drawn in).</summary>
    public IReadOnlyList<UiCanvas> Canvases
    {
        get
        {
            SortCanvases();
            return _sorted;
        }
    }

    /// <summary>The text field that takes typing, if any.</summary>
    public UiTextInput? Focused { get; private set; }

    /// <summary>The title of the screen shown last (see <see cref="ScreenTitle"/>), or null when none names itself.</summary>
    public string? WindowTitle => _titles.Count > 0 ? _titles[^1].Title : null;

    /// <summary>The element under the pointer this frame, if any.</summary>
    public Component? ElementUnderPointer => _hovered as Component;

    internal void Add(UiCanvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.Sequence = ++_canvasSequence;
            _canvases.Add(canvas);
        }
    }

    internal void Remove(UiCanvas canvas) => _canvases.Remove(canvas);

    internal void AddTitle(ScreenTitle title)
    {
        _titles.Remove(title);
        _titles.Add(title);
    }

    internal void RemoveTitle(ScreenTitle title) => _titles.Remove(title);

    internal void Animate(UiView view)
    {
        if (!_animating.Contains(view))
        {
            _animating.Add(view);
        }
    }

    internal void StopAnimating(UiView view) => _animating.Remove(view);

    internal void SetFocus(UiTextInput input)
    {
        if (Focused != null && Focused != input)
        {
            Focused.Blur();
        }

        Focused = input;
    }

    internal void ClearFocus(UiTextInput input)
    {
        if (Focused == input)
        {
            Focused = null;
        }
    }

    internal void ProcessPointer()
    {
        try
        {
            RunAnimations(Host.Time.UnscaledDeltaTime);
            HandlePointer();
            if (Focused != null && Focused.IsActiveAndEnabled)
            {
                Focused.ProcessKeys(Host.Input);
            }
        }
        catch (Exception e)
        {
            Host.Log.Error("UI pointer handling failed: " + e);
        }
    }

    private void RunAnimations(float dt)
    {
        if (_animating.Count == 0)
        {
            return;
        }

        // Views may start or end animations from their event handlers; run over a copy.
        _animatingPass.Clear();
        _animatingPass.AddRange(_animating);
        for (var i = 0; i < _animatingPass.Count; i++)
        {
            var view = _animatingPass[i];
            if (view.IsDestroyed || !view.Advance(dt))
            {
                _animating.Remove(view);
            }
        }
    }

    private void HandlePointer()
    {
        var input = Host.Input;
        var pointer = input.PointerCanvasPosition;
        var hit = HitTest(pointer);

        // Hover follows the pointer, but not during a drag.
        var hover = _dragging ? null : hit;
        if (!ReferenceEquals(hover, _hovered))
        {
            _hovered?.PointerExit();
            _hovered = hover;
            _hovered?.PointerEnter();
        }

        if (hit != null)
        {
            input.PointerOverUi = true;
        }

        if (input.ScrollDelta != 0f && ScrollListOf(hit) is { } wheelList)
        {
            // Wheel up (positive) shows what lies above.
            wheelList.ScrollBy(-input.ScrollDelta * wheelList.WheelStep);
        }

        if (input.PointerDown)
        {
            if (Focused != null && !ReferenceEquals(hit, Focused))
            {
                Focused.Blur();
            }

            _pressed = hit is { Interactive: true } ? hit : null;
            _pressed?.PointerDown();
            _dragList = ScrollListOf(hit);
            _dragging = false;
            _pressPosition = pointer;
            _lastPointer = pointer;
        }
        else if (input.PointerHeld && _dragList != null)
        {
            if (!_dragging && Vector2.Distance(pointer, _pressPosition) >= DragThreshold)
            {
                // The press became a drag: whatever was pressed will not be clicked.
                _dragging = true;
                _pressed?.PointerUp();
                _pressed = null;
            }

            if (_dragging && !_dragList.IsDestroyed)
            {
                _dragList.ScrollBy(_lastPointer.Y - pointer.Y);
            }

            _lastPointer = pointer;
        }

        if (input.PointerUp)
        {
            var pressed = _pressed;
            _pressed = null;
            _dragList = null;
            _dragging = false;
            if (pressed != null)
            {
                pressed.PointerUp();
                if (ReferenceEquals(pressed, hit) && pressed.AcceptsPointer && pressed.Interactive)
                {
                    pressed.Click();
                }
            }
        }
    }

    /// <summary>The topmost element under a canvas point that takes the pointer, or null.</summary>
    internal IUiPointerTarget? HitTest(Vector2 canvasPoint)
    {
        SortCanvases();
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var canvas = _sorted[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var hit = HitTest(canvas.Transform, canvasPoint, FullCanvas);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Walks a tree topmost first. Rects are laid out top-down from <paramref name="parentRect"/>; instead of
    /// scaling each rect by its ancestors, the point is carried into each scaled element's unscaled frame.
    /// </summary>
    private static IUiPointerTarget? HitTest(Transform node, Vector2 point, CanvasRect parentRect)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return null;
        }

        var components = go.Components;
        IUiPointerTarget? target = null;
        UiRect? rect = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiView view when !view.IsShown:
                    // A view on its way out takes no pointer, nor does anything under it.
                    return null;
                case UiRect r:
                    rect = r;
                    break;
                case IUiPointerTarget t when t.AcceptsPointer:
                    // A control wins over a plain image on the same object.
                    if (target == null || (t.Interactive && !target.Interactive))
                    {
                        target = t;
                    }

                    break;
            }
        }

        var own = parentRect;
        if (rect != null && rect.IsActiveAndEnabled)
        {
            own = rect.Compute(parentRect);
            var scale = node.LocalScale;
            if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f)
            {
                return null;
            }

            if (scale.X != 1f || scale.Y != 1f)
            {
                var pivot = new Vector2(own.X + (rect.Pivot.X * own.Width), own.Y + (rect.Pivot.Y * own.Height));
                point = pivot + ((point - pivot) / new Vector2(scale.X, scale.Y));
            }
        }

        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTest(node.GetChild(i), point, own);
            if (hit != null)
            {
                return hit;
            }
        }

        if (target == null || rect == null || !rect.IsActiveAndEnabled)
        {
            return null;
        }

        return own.Contains(point) ? target : null;
    }

    private static UiScrollList? ScrollListOf(IUiPointerTarget? target)
    {
        if (target is not Component c || c.IsDestroyed)
        {
            return null;
        }

        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.GetComponent<UiScrollList>();
            if (list != null && list.IsActiveAndEnabled)
            {
                return list;
            }
        }

        return null;
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var at = _sorted.Count;
            while (at > 0 && Compare(_sorted[at - 1], c) > 0)
            {
                at--;
            }

            _sorted.Insert(at, c);
        }
    }

    private static int Compare(UiCanvas a, UiCanvas b)
        => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence);
}
