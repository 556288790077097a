using ZekBall.Game.Rivals;

namespace ZekBall.Game.Testing;

/// <summary>
/// Watches the rivals of a headless race: a rival that has not finished and has not moved on for
/// <see cref="StuckSeconds"/> of game time is stuck.
/// </summary>
public sealed class StuckWatch
{
    public const float StuckSeconds = 20f;

    private readonly EnemyRefs?[] _enemies;
    private readonly float[] _bestZ;
    private readonly float[] _since;

    public StuckWatch(EnemyRefs? left, EnemyRefs? right, float now)
    {
        _enemies = [left, right];
        _bestZ = new float[2];
        _since = new float[2];
        for (var i = 0; i < 2; i++)
        {
            _bestZ[i] = _enemies[i] == null ? 0f : _enemies[i]!.Transform.Position.Z;
            _since[i] = now;
        }
    }

    /// <summary>Notes how far each rival has come; a step ahead of its best resets its clock.</summary>
    public void Sample(float now)
    {
        for (var i = 0; i < 2; i++)
        {
            var enemy = _enemies[i];
            if (enemy == null || enemy.IsDestroyed)
            {
                continue;
            }

            var z = enemy.Transform.Position.Z;
            if (z > _bestZ[i] + 0.5f)
            {
                _bestZ[i] = z;
                _since[i] = now;
            }
        }
    }

    /// <summary>Rivals not finished that made no headway for <see cref="StuckSeconds"/> up to <paramref name="now"/>.</summary>
    public int Stuck(float now)
    {
        var stuck = 0;
        for (var i = 0; i < 2; i++)
        {
            var enemy = _enemies[i];
            if (enemy != null && !enemy.IsDestroyed && !enemy.finished && now - _since[i] >= StuckSeconds)
            {
                stuck++;
            }
        }

        return stuck;
    }
}
