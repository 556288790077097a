namespace ZekBall.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force over the next step: velocity change = force / mass × step.</summary>
    Force,

    /// <summary>An instantaneous impulse: velocity change = impulse / mass.</summary>
    Impulse,

    /// <summary>An instantaneous velocity change, mass ignored.</summary>
    VelocityChange,

    /// <summary>An acceleration over the next step, mass ignored.</summary>
    Acceleration,
}
