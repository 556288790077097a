using System.Numerics;
using System.Text;

namespace ZekBall.Platform.Input;

/// <summary>
/// Pointer and keys as seen by this frame. A host feeds events between frames (the desktop window, or a test
/// script); <see cref="BeginFrame"/> turns them into this frame's pressed / released / held state.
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
    private bool _pendingPress;
    private bool _pendingRelease;
    private bool _releaseNextFrame;
    private bool _pointerHeldNext;
    private Vector2 _pendingPosition;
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

    // Feeding, between frames.
    public void MovePointer(Vector2 position) => _pendingPosition = position;

    public void PressPointer(Vector2 position)
    {
        _pendingPosition = position;
        _pendingPress = true;
        _pointerHeldNext = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        _pendingPosition = position;
        _pendingRelease = true;
        _pointerHeldNext = false;
    }

    /// <summary>A tap: pressed on the next frame, released on the one after.</summary>
    public void Tap(Vector2 position)
    {
        PressPointer(position);
        _releaseNextFrame = true;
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
        PointerDown = _pendingPress;
        PointerUp = _pendingRelease;
        PointerHeld = _pointerHeldNext;
        PointerPosition = _pendingPosition;
        _pendingPress = false;
        _pendingRelease = false;
        if (_releaseNextFrame && PointerDown)
        {
            _releaseNextFrame = false;
            _pendingRelease = true;
            _pointerHeldNext = false;
        }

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

    /// <summary>Clears what was pasted once the frame is over.</summary>
    internal void EndFrame() => PastedText = string.Empty;
}
