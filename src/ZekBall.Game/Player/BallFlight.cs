using System.Collections;
using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Player;

/// <summary>
/// The flight of a player's ball, as a routine body that belongs to the ball: a pooled ball flies again and again,
/// and its flight never ends by itself (a contact or the ball's end stops it), so each throw sets the same body up
/// afresh instead of making a new one. Arc to a fixed point: there after 0.5 s, a tenth of the distance above the
/// straight line halfway, and on past it. Homing arc: its progress follows the runner's speed, and it holds still
/// while the followed object is gone. Each step runs after a physics step; the first at once.
/// </summary>
public sealed class BallFlight : IEnumerator
{
    private BallRefs? _ball;
    private GameObject? _followed;
    private HandsFeature? _hands;
    private Vector3 _start;
    private Vector3 _point;
    private float _height;
    private float _t;

    public object? Current => Wait.FixedStep;

    /// <summary>Sets the body up for an arc of <paramref name="ball"/> to <paramref name="point"/>.</summary>
    public BallFlight ToPoint(BallRefs ball, Vector3 point)
    {
        _ball = ball;
        _followed = null;
        _hands = null;
        _start = ball.Transform.Position;
        _point = point;
        _height = Vector3.Distance(_start, point) / 10f;
        _t = 0f;
        return this;
    }

    /// <summary>Sets the body up for a homing arc of <paramref name="ball"/> at <paramref name="followed"/>.</summary>
    public BallFlight Homing(BallRefs ball, GameObject followed, HandsFeature hands)
    {
        _ball = ball;
        _followed = followed;
        _hands = hands;
        _start = ball.Transform.Position;
        _height = Vector3.Distance(_start, followed.Transform.Position) / 10f;
        _t = 0f;
        return this;
    }

    public bool MoveNext()
    {
        var ball = _ball;
        if (ball == null)
        {
            return false;
        }

        var dt = ball.Host.Time.DeltaTime;
        var followed = _followed;
        if (followed == null)
        {
            _t += 2f * dt;
            ball.Transform.Position = ThrowBallLogic.ArcPoint(_start, _point, _height, _t);
        }
        else if (!followed.IsDestroyed)
        {
            var aim = followed.Transform.Position;
            if (followed.CompareTag(RaceTags.Enemy))
            {
                aim += Vector3.UnitY;
            }

            var runnerSpeed = _hands?.player?.speed ?? 0f;
            _t += dt * (runnerSpeed / 3f);
            ball.Transform.Position = ThrowBallLogic.ArcPoint(_start, aim, _height, _t);
        }

        return true;
    }

    void IEnumerator.Reset() => throw new NotSupportedException();
}
