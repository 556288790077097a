using ZekBall.Game.Common;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Player;

/// <summary>
/// The record on the runner object: its parts and its run state. Many race components read and write these
/// fields directly through <see cref="HandsFeature.player"/>.
/// </summary>
public sealed class PlayerRefs : Component
{
    /// <summary>Local scale of the held ball while it is shown.</summary>
    public const float BallModelScale = 0.006f;

    /// <summary>The normal running speed, restored after knock-backs and door openings.</summary>
    public const float NormalSpeed = 5f;

    /// <summary>The speed road the runner is on, or none.</summary>
    public ObstacleRefs? currentRoad;

    /// <summary>The runner crossed the finish line.</summary>
    public bool finished;

    /// <summary>Share of the road run so far, 0 to 1.</summary>
    public float percentZPosition;

    /// <summary>Taps on targets may throw.</summary>
    public bool allowThrow;

    /// <summary>Extra speed of an ideal-tap boost.</summary>
    public float idealSpeedCorrection;

    /// <summary>The runner's entry in the race order (id 0).</summary>
    public PositionHelper? posHelper;

    /// <summary>Base running speed, units per second.</summary>
    public float speed = NormalSpeed;

    /// <summary>Reads <see cref="speed"/> of the runner given as a tween's target: with <see cref="SetSpeed"/>, a
    /// speed tween that captures nothing.</summary>
    public static float SpeedOf(object runner) => ((PlayerRefs)runner).speed;

    public static void SetSpeed(object runner, float value) => ((PlayerRefs)runner).speed = value;

    /// <summary>Clip player of the hands: "Throw2", "Hold2", "Clap", "Five".</summary>
    public ClipPlayer? anim;

    /// <summary>The runner's kinematic body, moved by code every physics step.</summary>
    public Rigidbody? body;

    /// <summary>The ball held in the hand: shown at scale 0.006, hidden at 0.</summary>
    public GameObject? ballModel;

    /// <summary>Relays the runner's contacts.</summary>
    public CollisionCatcher? trigger;

    /// <summary>The camera that follows the runner; its noise shakes it.</summary>
    public FollowCamera? cam;

    /// <summary>Shown while the runner is stunned.</summary>
    public GameObject? stunEffect;

    /// <summary>The speed tween of a bonus circle, or none.</summary>
    public Tween playerSpeedIncreaseTween;

    /// <summary>Shown while the runner is sped up.</summary>
    public GameObject? windEffect;

    /// <summary>The runner's capsule collider; ball contacts with it are switched off after a ball's first contact.</summary>
    public CapsuleCollider? capsule;
}
