using System.Numerics;
using ZekBall.Game.Race;

namespace ZekBall.Game.Tests.Player;

/// <summary>
/// A player who taps every closed target of the middle road once it is a few units ahead, tapping again when
/// a throw missed. A swinging ring target is watched first: it swings at an even pace and turns back at the
/// ends of its arc, so a tap a quarter of a second before it turns finds it at the same spot when the ball
/// arrives half a second later.
/// </summary>
public sealed class ScriptedPlayer
{
    private const float Retry = 0.6f;
    private const float Flight = 0.5f;
    private readonly RaceDriver _race;
    private readonly Dictionary<TargetRefs, float> _tappedAt = new();
    private readonly Dictionary<TargetRefs, Swing> _swings = new();

    public ScriptedPlayer(RaceDriver race) => _race = race;

    public int TapCount { get; private set; }

    /// <summary>Taps the nearest target that is ready, if any; one frame passes either way.</summary>
    public void Step()
    {
        var now = _race.Host.Time.Time;
        var z = _race.Z;
        TargetRefs? best = null;
        foreach (var target in _race.Host.Scenes.FindObjectsOfType<TargetRefs>())
        {
            if (!Wanted(target))
            {
                continue;
            }

            var ring = target.obstacle!.obstacleType == ObstacleRefs.Ring;
            var ready = !ring || Watch(target, now);
            var ahead = target.Transform.Position.Z - z;
            if (!ready || ahead < (ring ? 4f : 1.5f) || ahead > (ring ? 20f : 13f)
                || (_tappedAt.TryGetValue(target, out var at) && now - at < Retry))
            {
                continue;
            }

            if (best == null || target.Transform.Position.Z < best.Transform.Position.Z)
            {
                best = target;
            }
        }

        if (best == null)
        {
            _race.Host.RunFrames(1);
            return;
        }

        _tappedAt[best] = now;
        TapCount++;
        _race.TapAt(best.Transform.Position);
    }

    // Follows a ring target's swing; true when it turns back at an end of its arc in about a quarter second.
    private bool Watch(TargetRefs target, float now)
    {
        var position = target.Transform.Position;
        if (!_swings.TryGetValue(target, out var swing))
        {
            _swings[target] = new Swing { Last = position };
            return false;
        }

        var moved = position - swing.Last;
        if (moved.LengthSquared() > 1e-8f)
        {
            if (swing.Direction != Vector3.Zero && Vector3.Dot(moved, swing.Direction) < 0f)
            {
                if (swing.TurnedAt > 0f)
                {
                    swing.HalfPeriod = now - swing.TurnedAt;
                }

                swing.TurnedAt = now;
            }

            swing.Direction = moved;
            swing.Last = position;
        }

        if (swing.HalfPeriod <= 0f)
        {
            return false;
        }

        var untilTurn = swing.TurnedAt + swing.HalfPeriod - now;
        return untilTurn > (Flight / 2f) - 0.05f && untilTurn < (Flight / 2f) + 0.05f;
    }

    private static bool Wanted(TargetRefs target)
    {
        if (target.IsDestroyed || !target.GameObject.ActiveInHierarchy || target.side != TargetRefs.Middle)
        {
            return false;
        }

        var obstacle = target.obstacle;
        if (obstacle == null)
        {
            return false;
        }

        if (obstacle.obstacleType == ObstacleRefs.Ring)
        {
            return obstacle.leftDoor != null && obstacle.leftDoor.ActiveSelf;
        }

        return obstacle.obstacleType == ObstacleRefs.SpeedRoad ? !obstacle.open : !target.open;
    }

    private sealed class Swing
    {
        public Vector3 Last;
        public Vector3 Direction;
        public float TurnedAt;
        public float HalfPeriod;
    }
}
