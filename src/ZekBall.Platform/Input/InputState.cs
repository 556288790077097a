using System.Numerics;
using System.Text;

namespace ZekBall.Platform.Input;

/// <summary>
/// Pointer and keys as seen by this frame. A host feeds events between frames (the desktop window, or a test
/// script); <see cref="BeginFrame"/> turns them into this frame's pressed / released / held state. Pointer
/// presses and releases wait in a queue and are handed out one a frame, so none is lost or merged.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly HashSet<Key> _pendingDown = new();
    private readonly HashSet<Key> _pendingUp = new();
    private readonly StringBuilder _pendingText = new();
    private readonly ScreenInfo _screen;
    private readonly List<PointerEvent> _pointerEvents = new(16);
    private int _nextPointerEvent;
    private float _pendingScroll;

    public InputState(ScreenInfo screen) => _screen = screen;

    /// <summary>The first touch or the left button went down this frame.</summary>
    public bool PointerDown { get; private set; }

    public bool PointerUp { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Pointer position in game-view pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerCanvasPosition => _screen.ScreenToCanvas(PointerPosition);

    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>Text pasted this frame (the host reads the clipboard on the paste keys).</summary>
    public string PastedText { get; private set; } = string.Empty;

    /// <summary>Set by the UI when it took this frame's press (the game's raw tap still sees it).</summary>
    public bool PointerOverUi { get; set; }

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>Most pointer events kept between frames; a host that stops ticking loses only what comes past it.</summary>
    public const int MaxQueuedPointerEvents = 256;

    // Feeding, between frames. Presses and releases are queued in order, so a click whose press and release
    // both fall between two frames still counts: its press is seen on one frame and its release on the next.
    public void MovePointer(Vector2 position)
    {
        // Moves in a row only matter for where they end.
        var last = _pointerEvents.Count - 1;
        if (last >= _nextPointerEvent && _pointerEvents[last].Kind == PointerEventKind.Move)
        {
            _pointerEvents[last] = new PointerEvent(PointerEventKind.Move, position);
            return;
        }

        Enqueue(new PointerEvent(PointerEventKind.Move, position));
    }

    public void PressPointer(Vector2 position) => Enqueue(new PointerEvent(PointerEventKind.Press, position));

    public void ReleasePointer(Vector2 position) => Enqueue(new PointerEvent(PointerEventKind.Release, position));

    /// <summary>A tap: pressed on the next frame, released on the one after.</summary>
    public void Tap(Vector2 position)
    {
        PressPointer(position);
        ReleasePointer(position);
    }

    public void PressKey(Key key)
    {
        _pendingDown.Add(key);
        _pendingUp.Remove(key);
    }

    public void ReleaseKey(Key key) => _pendingUp.Add(key);

    public void TypeText(string text) => _pendingText.Append(text);

    public void Paste(string text) => PastedText = text;

    public void Scroll(float delta) => _pendingScroll += delta;

    /// <summary>Applies what was fed since the last frame.</summary>
    public void BeginFrame()
    {
        TakePointerEvents();
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
        TypedText = _pendingText.ToString();
        _pendingText.Clear();

        _down.Clear();
        _up.Clear();
        foreach (var k in _pendingDown)
        {
            _down.Add(k);
            _held.Add(k);
        }

        foreach (var k in _pendingUp)
        {
            _up.Add(k);
            _held.Remove(k);
        }

        _pendingDown.Clear();
        _pendingUp.Clear();
        PointerOverUi = false;
    }

    /// <summary>
    /// Takes this frame's share of the queue: the moves up to the next press or release, and that one press or
    /// release. Whatever follows waits for the next frame, so every press is seen once, in order, at its own
    /// position, and held for at least one frame.
    /// </summary>
    private void TakePointerEvents()
    {
        PointerDown = false;
        PointerUp = false;
        while (_nextPointerEvent < _pointerEvents.Count)
        {
            var next = _pointerEvents[_nextPointerEvent++];
            PointerPosition = next.Position;
            if (next.Kind == PointerEventKind.Press)
            {
                PointerDown = true;
                PointerHeld = true;
                break;
            }

            if (next.Kind == PointerEventKind.Release)
            {
                PointerUp = true;
                PointerHeld = false;
                break;
            }
        }

        if (_nextPointerEvent == _pointerEvents.Count)
        {
            _pointerEvents.Clear();
            _nextPointerEvent = 0;
        }
        else if (_nextPointerEvent >= MaxQueuedPointerEvents)
        {
            // A backlog that never runs dry still gets its taken part dropped now and then.
            _pointerEvents.RemoveRange(0, _nextPointerEvent);
            _nextPointerEvent = 0;
        }
    }

    private void Enqueue(PointerEvent pointerEvent)
    {
        if (_pointerEvents.Count - _nextPointerEvent < MaxQueuedPointerEvents)
        {
            _pointerEvents.Add(pointerEvent);
        }
    }

    private enum PointerEventKind
    {
        Move,
        Press,
        Release,
    }

    private readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

    /// <summary>Clears what was pasted once the frame is over.</summary>
    internal void EndFrame() => PastedText = string.Empty;
}
