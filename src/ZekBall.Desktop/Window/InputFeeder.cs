using System.Numerics;
using System.Text;
using Raylib_cs;
using ZekBall.Platform.Input;

namespace ZekBall.Desktop.Window;

/// <summary>
/// Turns raylib's mouse and keyboard into the host's input, between frames: the left button acts as the first
/// touch, in game-view pixels (every press and release, see <see cref="MouseButtonEvents"/>); keys, typed
/// characters, the wheel and Ctrl+V pastes.
/// </summary>
public sealed class InputFeeder
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys = BuildKeys();
    private readonly StringBuilder _typed = new();
    private Vector2 _lastPosition = new(float.NaN);
    private bool _pressed;

    public void Feed(InputState input, Letterbox view)
    {
        var mouse = Raylib.GetMousePosition();
        var position = view.WindowToView(mouse);

        if (MouseButtonEvents.Hooked)
        {
            // Every press and release since the last frame, in order, each where it happened.
            while (MouseButtonEvents.TryTake(out var pressed, out var at))
            {
                Button(input, view, pressed, at);
            }
        }
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Button(input, view, pressed: true, mouse);
        }
        else if (!Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            Button(input, view, pressed: false, mouse);
        }

        if (position != _lastPosition)
        {
            input.MovePointer(position);
            _lastPosition = position;
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.Scroll(wheel);
        }

        for (var i = 0; i < Keys.Length; i++)
        {
            var (rl, key) = Keys[i];
            // Editing keys repeat while held, as in any text field.
            if (Raylib.IsKeyPressed(rl) || (Raylib.IsKeyPressedRepeat(rl) && key is Key.Backspace or Key.Delete or Key.Left or Key.Right))
            {
                input.PressKey(key);
            }
            else if (Raylib.IsKeyReleased(rl))
            {
                input.ReleaseKey(key);
            }
        }

        // A key pressed and released between two frames never shows as pressed above; raylib still queues it.
        for (var queued = Raylib.GetKeyPressed(); queued != 0; queued = Raylib.GetKeyPressed())
        {
            var rl = (KeyboardKey)queued;
            if (Raylib.IsKeyDown(rl) || !KeyOf(rl, out var key))
            {
                continue;
            }

            input.PressKey(key);
            input.ReleaseKey(key);
        }

        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip))
            {
                input.Paste(clip);
            }
        }

        // Typed characters; Ctrl+letter shortcuts are not text.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!control && c >= 32)
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }

        if (_typed.Length > 0)
        {
            input.TypeText(_typed.ToString());
            _typed.Clear();
        }
    }

    // A press on the bars beside the view is no touch; a press that began in the view always gets its release.
    private void Button(InputState input, Letterbox view, bool pressed, Vector2 window)
    {
        var at = view.WindowToView(window);
        if (pressed && !_pressed && view.Contains(window))
        {
            input.PressPointer(at);
            _pressed = true;
            _lastPosition = at;
        }
        else if (!pressed && _pressed)
        {
            input.ReleasePointer(at);
            _pressed = false;
            _lastPosition = at;
        }
    }

    private static bool KeyOf(KeyboardKey rl, out Key key)
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            if (Keys[i].Raylib == rl)
            {
                key = Keys[i].Game;
                return true;
            }
        }

        key = Key.None;
        return false;
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        };
        for (var i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        for (var i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        }

        return list.ToArray();
    }
}
