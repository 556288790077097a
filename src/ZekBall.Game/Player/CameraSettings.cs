using System.Numerics;

namespace ZekBall.Game.Player;

/// <summary>
/// The settings asset "Settings/CameraSettings": how the follow camera frames the race. It sits high and far
/// enough back, with a wide enough view, that the side roads' rivals and the targets ahead stay in the
/// portrait picture.
/// </summary>
public sealed class CameraSettings
{
    public const string AssetPath = "Settings/CameraSettings";

    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 74f;

    /// <summary>Where the camera sits relative to the runner.</summary>
    public Vector3 offset = new(0f, 3.7f, -4.3f);

    /// <summary>The point looked at relative to the runner: its z is the look-ahead down the road.</summary>
    public Vector3 lookOffset = new(0f, 1f, 8f);

    /// <summary>How fast the camera eases onto its follow pose, per second (0 snaps).</summary>
    public float positionSmoothing = 8f;

    /// <summary>How fast it turns to the look point, per second (0 snaps).</summary>
    public float rotationSmoothing = 10f;

    /// <summary>The strongest shake a hit may give, in noise amplitude gain.</summary>
    public float maxShake = 6f;

    /// <summary>Near clip distance; objects closer than this would be cut open, so they are faded instead.</summary>
    public float nearClip = 0.2f;
}
