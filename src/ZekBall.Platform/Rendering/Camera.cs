using System.Numerics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// A perspective camera at its object, looking along the object's forward. Camera space is left-handed like
/// the world: +x right, +y up, +z forward. Screen points are game-view pixels, origin top-left, y down, over
/// the host's <see cref="Input.ScreenInfo"/> size.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsNaN(value) ? 60f : Math.Clamp(value, 1f, 179f);
    }

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.53f, 0.75f, 0.92f);

    /// <summary>The scene's main camera; the first enabled one counts when none is marked.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Width over height of the game view.</summary>
    public float Aspect
    {
        get
        {
            var s = Host.Screen;
            return s.Height > 0 ? (float)s.Width / s.Height : 1f;
        }
    }

    /// <summary>The main camera of <paramref name="host"/>, or null when no camera is enabled.</summary>
    public static Camera? FindMain(GameHost host) => host.Rendering.MainCamera;

    /// <summary>The ray from the near plane through a screen point, in world space.</summary>
    public Ray ScreenPointToRay(Vector2 screenPx)
    {
        var local = ScreenToCameraDirection(screenPx);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(local * NearClip, rotation);
        return new Ray(origin, Vector3.Transform(local, rotation));
    }

    /// <summary>Screen pixels (x, y) of a world point and its depth along the camera's forward (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var screen = Host.Screen;
        var tanHalf = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        if (MathF.Abs(c.Z) < 1e-6f)
        {
            // On the camera plane the point has no screen position; park it at the centre.
            return new Vector3(screen.Width / 2f, screen.Height / 2f, c.Z);
        }

        var ndcX = c.X / (c.Z * tanHalf * Aspect);
        var ndcY = c.Y / (c.Z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (1f - ndcY) * 0.5f * screen.Height, c.Z);
    }

    /// <summary>The camera-space direction (z = 1) through a screen point.</summary>
    private Vector3 ScreenToCameraDirection(Vector2 screenPx)
    {
        var screen = Host.Screen;
        var w = MathF.Max(1, screen.Width);
        var h = MathF.Max(1, screen.Height);
        var ndcX = ((2f * screenPx.X) / w) - 1f;
        var ndcY = 1f - ((2f * screenPx.Y) / h);
        var tanHalf = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        return new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
    }

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
