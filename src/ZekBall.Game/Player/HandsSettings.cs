using System.Numerics;

namespace ZekBall.Game.Player;

/// <summary>The settings asset "Settings/HandsSettings" of the throw and the ball.</summary>
public sealed class HandsSettings
{
    public const string AssetPath = "Settings/HandsSettings";

    /// <summary>Playback speed of the runner's throw clip; also divides the throw's wait.</summary>
    public float throwAnimationSpeed = 1.5f;

    /// <summary>Impulse given to a ball when it hits a target.</summary>
    public Vector3 ballImpulse = new(0f, 2f, 2f);

    /// <summary>Flight speed of a rival's aimed ball, units per second.</summary>
    public float ballSpeed = 14f;

    /// <summary>Speed change given to a rival's missed ball.</summary>
    public float ballThrowForce = 12f;
}
