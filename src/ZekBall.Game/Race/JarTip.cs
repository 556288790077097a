using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>
/// Tips what is left of a broken jar over on its rope when the broken pieces are shown: a swing past the
/// resting angle that settles back, so the jar reads as knocked over and spilling.
/// </summary>
public sealed class JarTip : Component
{
    /// <summary>The angle the jar comes to rest at, degrees about Z.</summary>
    public float angle = 75f;

    /// <summary>Seconds the swing takes.</summary>
    public float duration = 0.5f;

    private float _time;

    /// <summary>The jar's turn now, degrees about Z.</summary>
    public float Turn { get; private set; }

    protected override void OnEnable()
    {
        _time = 0f;
        Pose(0f);
    }

    protected override void Update()
    {
        if (_time >= duration)
        {
            return;
        }

        _time = MathF.Min(duration, _time + Host.Time.DeltaTime);
        Pose(angle * OutBack(_time / duration));
    }

    private void Pose(float turn)
    {
        Turn = turn;
        Transform.LocalRotation = Euler.FromEuler(0f, 0f, turn);
    }

    // Overshoots by about a tenth and comes back: 0 at 0, 1 at 1.
    private static float OutBack(float t)
    {
        const float c = 1.70158f;
        var u = t - 1f;
        return 1f + ((c + 1f) * u * u * u) + (c * u * u);
    }
}
