using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tweening;

/// <summary>
/// Tweens of a transform that read as sentences: <c>door.TweenLocalRotation(new(0, -90, 0), 0.5f)</c>.
/// Each is bound to the transform, so it dies quietly with the object. Rotations are Euler angles in degrees.
/// </summary>
public static class TransformTweenExtensions
{
    private const int X = 1;
    private const int Y = 2;
    private const int Z = 4;

    public static Tween TweenPosition(this Transform transform, Vector3 to, float duration)
        => Move(transform, TweenValueKind.Position, new Vector4(to, 0f), ValueTween.AllAxes, duration);

    public static Tween TweenPositionX(this Transform transform, float x, float duration)
        => Move(transform, TweenValueKind.Position, new Vector4(x, 0f, 0f, 0f), X, duration);

    public static Tween TweenPositionY(this Transform transform, float y, float duration)
        => Move(transform, TweenValueKind.Position, new Vector4(0f, y, 0f, 0f), Y, duration);

    public static Tween TweenPositionZ(this Transform transform, float z, float duration)
        => Move(transform, TweenValueKind.Position, new Vector4(0f, 0f, z, 0f), Z, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float duration)
        => Move(transform, TweenValueKind.LocalPosition, new Vector4(to, 0f), ValueTween.AllAxes, duration);

    public static Tween TweenLocalPositionX(this Transform transform, float x, float duration)
        => Move(transform, TweenValueKind.LocalPosition, new Vector4(x, 0f, 0f, 0f), X, duration);

    public static Tween TweenLocalPositionY(this Transform transform, float y, float duration)
        => Move(transform, TweenValueKind.LocalPosition, new Vector4(0f, y, 0f, 0f), Y, duration);

    public static Tween TweenLocalPositionZ(this Transform transform, float z, float duration)
        => Move(transform, TweenValueKind.LocalPosition, new Vector4(0f, 0f, z, 0f), Z, duration);

    /// <summary>World rotation to <paramref name="eulerTo"/>; by default each angle takes the short way round.</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 eulerTo, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(transform, TweenValueKind.Rotation, eulerTo, duration, mode);

    public static Tween TweenLocalRotation(this Transform transform, Vector3 eulerTo, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(transform, TweenValueKind.LocalRotation, eulerTo, duration, mode);

    /// <summary>Local scale to the same value on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float to, float duration)
        => Move(transform, TweenValueKind.Scale, new Vector4(to, to, to, 0f), ValueTween.AllAxes, duration);

    public static Tween TweenScale(this Transform transform, Vector3 to, float duration)
        => Move(transform, TweenValueKind.Scale, new Vector4(to, 0f), ValueTween.AllAxes, duration);

    /// <summary>
    /// Shakes the local scale around its current value: <paramref name="vibrato"/> shakes per second, each turned
    /// up to <paramref name="randomness"/> degrees from the opposite of the last, fading out if asked; the scale
    /// is back at its start value when the shake ends.
    /// </summary>
    public static Tween ShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenValueKind.ShakeScale, new Vector3(strength), duration, vibrato, randomness, fadeOut);

    public static Tween ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenValueKind.ShakeScale, strength, duration, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees on each axis.</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenValueKind.ShakeRotation, new Vector3(strength), duration, vibrato, randomness, fadeOut);

    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenValueKind.ShakeRotation, strength, duration, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> units on each axis.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenValueKind.ShakePosition, new Vector3(strength), duration, vibrato, randomness, fadeOut);

    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(transform, TweenValueKind.ShakePosition, strength, duration, vibrato, randomness, fadeOut);

    /// <summary>Kills every tween of this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false)
        => transform == null ? 0 : transform.GameObject.Host.Tweens.KillTweensOf(transform, complete);

    private static Tween Move(Transform transform, TweenValueKind kind, Vector4 to, int axes, float duration)
    {
        var t = Spawn(transform, kind, duration);
        if (t == null)
        {
            return default;
        }

        t.EndValue = to;
        t.AxisMask = axes;
        return new Tween(t);
    }

    private static Tween Rotate(Transform transform, TweenValueKind kind, Vector3 eulerTo, float duration, RotateMode mode)
    {
        var t = Spawn(transform, kind, duration);
        if (t == null)
        {
            return default;
        }

        t.EndValue = new Vector4(eulerTo, 0f);
        t.RotateMode = mode;
        return new Tween(t);
    }

    private static Tween Shake(Transform transform, TweenValueKind kind, Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut)
    {
        var t = Spawn(transform, kind, duration);
        if (t == null)
        {
            return default;
        }

        t.EndValue = new Vector4(strength, 0f);
        t.Vibrato = vibrato;
        t.Randomness = randomness;
        t.FadeOut = fadeOut;
        return new Tween(t);
    }

    private static ValueTween? Spawn(Transform transform, TweenValueKind kind, float duration)
    {
        if (transform == null || transform.GameObject.IsDestroyed)
        {
            return null;
        }

        var t = transform.GameObject.Host.Tweens.SpawnValue(kind, duration);
        t.Transform = transform;
        t.BindTarget(transform);
        return t;
    }
}
