using System.Numerics;

namespace ZekBall.Game.Rivals;

/// <summary>The rivals' settings asset "Settings/EnemiesSettings": spawn points and the catch-up factors.</summary>
public sealed class EnemiesSettings
{
    public const string AssetPath = "Settings/EnemiesSettings";

    /// <summary>Where the left rival is created (on the left road).</summary>
    public Vector3 leftSpawnPoint = new(-4.5f, 0f, 0.5f);

    /// <summary>Where the right rival is created (on the right road).</summary>
    public Vector3 rightSpawnPoint = new(4.5f, 0f, 0.5f);

    /// <summary>Catch-up factor of the left rival; written every physics step.</summary>
    public float leftSpeedCorrection = 1f;

    /// <summary>Catch-up factor of the right rival; written every physics step.</summary>
    public float rightSpeedCorrection = 1f;
}
