using ZekBall.Game.Common;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Rivals;

/// <summary>A rival runner's record: its parts, its run state and its to-do lists of targets.</summary>
public sealed class EnemyRefs : Component
{
    /// <summary>Set on the rival models the lobby screens show.</summary>
    public bool IsLobbyPlayer;

    /// <summary>The rival's body renderer.</summary>
    public MeshRenderer? mesh;

    /// <summary>The speed road the rival is on, or none.</summary>
    public ObstacleRefs? currentRoad;

    /// <summary>Targets of the rival's own road still to be opened; the first is the next one.</summary>
    public List<TargetRefs> targets = new();

    /// <summary>Middle-road targets the player opened that this rival may close.</summary>
    public List<TargetRefs> playerTargets = new();

    /// <summary>The middle road's jar targets this rival may throw at.</summary>
    public List<TargetRefs> jars = new();

    /// <summary>The middle road's hammer targets this rival may throw at.</summary>
    public List<TargetRefs> playerHummers = new();

    /// <summary>The rival's behaviour loop.</summary>
    public Routine? behaviorSequence;

    /// <summary>While true the behaviour loop begins no new throws.</summary>
    public bool isBehaviourPaused;

    /// <summary>The rival crossed the finish line.</summary>
    public bool finished;

    /// <summary>A target to throw at next, without a miss chance.</summary>
    public TargetRefs? primaryTarget;

    public float percentZPosition;

    /// <summary>The rival's entry in the race order (id 1 left, 2 right).</summary>
    public PositionHelper? posHelper;

    /// <summary>Moved by code every physics step.</summary>
    public Rigidbody? body;

    /// <summary>Flags "Run", "Throw", "Fall", "FallForward".</summary>
    public Animator? anim;

    /// <summary>Base running speed, units per second.</summary>
    public float speed = 5f;

    /// <summary>The ball in the rival's hand: shown at scale 1, hidden at 0.</summary>
    public GameObject? ballModel;

    /// <summary>Relays the rival's contacts.</summary>
    public CollisionCatcher? trigger;

    public GameObject? stunEffect;

    /// <summary>Shown on a rival that wins.</summary>
    public GameObject? crown;

    /// <summary>The recovery timer of a ball hit, or none.</summary>
    public Tween fallForwardTween;
}
