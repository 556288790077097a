using System.Numerics;
using Raylib_cs;
using ZekBall.Platform.Audio;

namespace ZekBall.Desktop.Window;

/// <summary>
/// A desktop has no vibration motor: a haptic pulse shakes the window for a moment instead, a heavy one harder
/// and longer than a light one. Fullscreen windows stay put.
/// </summary>
public sealed class WindowShake
{
    private const float HeavySeconds = 0.25f;
    private const float LightSeconds = 0.1f;
    private const float HeavyPixels = 8f;
    private const float LightPixels = 3f;

    private Vector2 _home;
    private float _left;
    private float _strength;
    private int _step;

    /// <summary>The haptics output to plug in: remembers a pulse; <see cref="Update"/> moves the window.</summary>
    public void Pulse(HapticKind kind)
    {
        if (_left <= 0f)
        {
            _home = Raylib.GetWindowPosition();
        }

        var heavy = kind == HapticKind.Heavy;
        _left = MathF.Max(_left, heavy ? HeavySeconds : LightSeconds);
        _strength = MathF.Max(heavy ? HeavyPixels : LightPixels, _left > 0f ? _strength : 0f);
    }

    public void Update(float dt)
    {
        if (_left <= 0f || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            return;
        }

        _left -= dt;
        if (_left <= 0f)
        {
            _strength = 0f;
            Raylib.SetWindowPosition((int)_home.X, (int)_home.Y);
            return;
        }

        // Left, right, up, down in turn around where the window stood.
        _step = (_step + 1) % 4;
        var offset = _step switch
        {
            0 => new Vector2(-_strength, 0f),
            1 => new Vector2(_strength, 0f),
            2 => new Vector2(0f, -_strength),
            _ => new Vector2(0f, _strength),
        };
        Raylib.SetWindowPosition((int)(_home.X + offset.X), (int)(_home.Y + offset.Y));
    }
}
