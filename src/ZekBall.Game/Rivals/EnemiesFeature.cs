using ZekBall.Game.Race;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Rivals;

/// <summary>
/// The rivals hub: the rivals of this level (none on the first level of a single race) and the rivals' events.
/// The player's race reads <see cref="leftEnemy"/> and <see cref="rightEnemy"/> and leaves them alone when
/// they are none.
/// </summary>
public sealed class EnemiesFeature : Component
{
    public LevelFeature? _levelFeature;

    /// <summary>The left rival, or none.</summary>
    public EnemyRefs? leftEnemy;

    /// <summary>The right rival (three-road levels only), or none.</summary>
    public EnemyRefs? rightEnemy;

    /// <summary>The rivals exist.</summary>
    public event Action? EnemiesSpawned;

    /// <summary>A rival was knocked down.</summary>
    public event Action? KnockDownEnemy;

    protected override void Awake() => _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);

    public void RaiseEnemiesSpawned() => EnemiesSpawned?.Invoke();

    public void RaiseKnockDownEnemy() => KnockDownEnemy?.Invoke();
}
