using System.Numerics;
using Raylib_cs;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// A camera of the game's left-handed world (+x right, +y up, +z ahead) and the raylib camera that sees the
/// same picture. raylib is right-handed, so the scene is drawn mirrored in x (see <see cref="MirrorX"/>) and the
/// raylib camera sits at the mirrored pose: a point p of the world then lands where the game's camera projects it.
/// </summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip)
{
    public static readonly CameraPose Default = new(new Vector3(0f, 6f, -8f), Quaternion.CreateFromYawPitchRoll(0f, 0.45f, 0f), 60f, 0.3f, 1000f);

    public static Vector3 MirrorX(Vector3 v) => new(-v.X, v.Y, v.Z);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Camera3D ToRaylib() => new()
    {
        Position = MirrorX(Position),
        Target = MirrorX(Position + Forward),
        Up = MirrorX(Up),
        FovY = FieldOfView,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>Where world point <paramref name="p"/> appears in a view of the given size (pixels, y down).</summary>
    public Vector2 WorldToView(Vector3 p, int width, int height) =>
        Raylib.GetWorldToScreenEx(MirrorX(p), ToRaylib(), width, height);

    /// <summary>Distance of <paramref name="p"/> in front of the camera (negative behind it).</summary>
    public float Depth(Vector3 p) => Vector3.Dot(p - Position, Forward);
}
