using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Player;

/// <summary>
/// While the runner waits at a closed obstacle, a bobbing arrow points down at the target that opens it, so a
/// player who does not know what to tap next is shown. It hides as soon as the runner moves again.
/// </summary>
public sealed class TargetHintLogic : Component
{
    /// <summary>How high over the target's centre the arrow's tip floats.</summary>
    public const float Lift = 0.68f;

    private static readonly Paint Glow = new(new Color(1f, 0.92f, 0.3f));

    private HandsFeature? _hands;
    private LevelFeature? _level;
    private GameObject? _arrow;
    private float _time;

    /// <summary>The target the arrow points at now, or null while it is hidden.</summary>
    public TargetRefs? Shown { get; private set; }

    protected override void Awake()
    {
        _hands = GetComponent<HandsFeature>();
        _level = FindObjectOfType<LevelFeature>(includeInactive: true);
        _arrow = new GameObject("TargetHint", Transform);

        // A shaft and a head of two slanted bars, pointing down.
        Parts.Box(_arrow.Transform, "Shaft", new Vector3(0f, 0.34f, 0f), new Vector3(0.12f, 0.4f, 0.12f), Glow);
        var left = Parts.Box(_arrow.Transform, "HeadL", new Vector3(-0.1f, 0.12f, 0f), new Vector3(0.12f, 0.34f, 0.12f), Glow);
        left.Transform.LocalRotation = Euler.FromEuler(0f, 0f, 40f);
        var right = Parts.Box(_arrow.Transform, "HeadR", new Vector3(0.1f, 0.12f, 0f), new Vector3(0.12f, 0.34f, 0.12f), Glow);
        right.Transform.LocalRotation = Euler.FromEuler(0f, 0f, -40f);
        _arrow.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var target = WaitingFor();
        Shown = target;
        if (_arrow == null)
        {
            return;
        }

        if (target == null)
        {
            if (_arrow.ActiveSelf)
            {
                _arrow.SetActive(false);
            }

            return;
        }

        if (!_arrow.ActiveSelf)
        {
            _arrow.SetActive(true);
            _time = 0f;
        }

        _time += Host.Time.UnscaledDeltaTime;
        var bob = 0.12f * MathF.Abs(MathF.Sin(_time * 5f));
        var pulse = 1f + (0.12f * MathF.Sin(_time * 10f));
        _arrow.Transform.Position = target.Transform.Position + new Vector3(0f, Lift + bob, -0.3f);
        _arrow.Transform.Rotation = Quaternion.Identity;
        _arrow.Transform.LocalScale = new Vector3(pulse);
    }

    // The closed target of the obstacle that holds the runner at its stop line, if it is held.
    private TargetRefs? WaitingFor()
    {
        var player = _hands?.player;
        if (player == null || _level == null || player.finished || player.speed > 0f)
        {
            return null;
        }

        var runner = player.GameObject;
        var targets = _level.middleTargets;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            var obstacle = t.obstacle;
            if (t.IsDestroyed || t.open || obstacle == null || obstacle.open || obstacle.objectInStopLine != runner)
            {
                continue;
            }

            return t;
        }

        return null;
    }
}
