using System.Globalization;
using ZekBall.Game.Common;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Rivals;

/// <summary>
/// A rival runner's record: its parts and its race state. The rivals' logic components (move, behaviour,
/// contacts), the target hit logic and the finish logic read and write these fields directly.
/// </summary>
public sealed class EnemyRefs : Component
{
    /// <summary>The normal running speed, restored after knock-downs and door openings.</summary>
    public const float NormalSpeed = 5f;

    /// <summary>Set by the lobby screen on the rival models it shows.</summary>
    public bool IsLobbyPlayer;

    /// <summary>The rival's body; <see cref="SetColor"/> colours its material.</summary>
    public MeshRenderer? mesh;

    /// <summary>The speed road the rival is on, or none.</summary>
    public ObstacleRefs? currentRoad;

    /// <summary>Targets of the rival's own road still to be opened; the first is the next one.</summary>
    public List<TargetRefs> targets = new();

    /// <summary>Middle-road targets the player opened ahead of this rival, for it to close again.</summary>
    public List<TargetRefs> playerTargets = new();

    /// <summary>The middle road's jar targets this rival may throw at.</summary>
    public List<TargetRefs> jars = new();

    /// <summary>The middle road's hammer targets this rival may throw at.</summary>
    public List<TargetRefs> playerHummers = new();

    /// <summary>The rival's behaviour loop.</summary>
    public Routine behaviorSequence;

    /// <summary>While true the behaviour loop begins no new throws.</summary>
    public bool isBehaviourPaused;

    /// <summary>The rival crossed the finish line.</summary>
    public bool finished;

    /// <summary>A target to throw at next, without a miss chance.</summary>
    public TargetRefs? primaryTarget;

    /// <summary>Share of the road run so far, 0 to 1.</summary>
    public float percentZPosition;

    /// <summary>The rival's entry in the race order: id 1 on the left road, 2 on the right.</summary>
    public PositionHelper? posHelper;

    /// <summary>Moved by code every physics step.</summary>
    public Rigidbody? body;

    /// <summary>Flags "Run", "Throw", "Fall", "FallForward" and "Dance".</summary>
    public Animator? anim;

    /// <summary>Base running speed, units per second.</summary>
    public float speed = NormalSpeed;

    /// <summary>The ball held in the hand: shown at scale 1, hidden at 0.</summary>
    public GameObject? ballModel;

    /// <summary>Relays the rival's contacts.</summary>
    public CollisionCatcher? trigger;

    /// <summary>Shown while the rival is stunned.</summary>
    public GameObject? stunEffect;

    /// <summary>Sparks and a flash where a hit knocks the rival down.</summary>
    public ParticleEffect? hitEffect;

    /// <summary>Shown on a rival that wins.</summary>
    public GameObject? crown;

    /// <summary>The recovery timer of a ball hit, or none; killed when the rival finishes.</summary>
    public Tween fallForwardTween;

    /// <summary>
    /// Colours the model from a colour's text form "RGBA(r, g, b, a)" (three decimals, decimal point). A text
    /// not of that form leaves the colour as it is and logs a warning.
    /// </summary>
    public void SetColor(string colorString)
    {
        var log = Host.Log;
        if (colorString == null || colorString.Length < 6)
        {
            log.Warning("SetColor: '" + colorString + "' is not a colour text; colour unchanged");
            return;
        }

        var parts = colorString.Substring(5, colorString.Length - 6).Split(", ");
        log.Info(string.Join(",", parts));
        if (parts.Length < 4)
        {
            log.Warning("SetColor: '" + colorString + "' has " + parts.Length + " parts, not 4; colour unchanged");
            return;
        }

        var channels = new float[4];
        var format = CultureInfo.GetCultureInfo("en-US");
        for (var i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, format, out channels[i]))
            {
                log.Warning("SetColor: '" + parts[i] + "' in '" + colorString + "' is not a number; colour unchanged");
                return;
            }
        }

        var color = new Color(channels[0], channels[1], channels[2], channels[3]);
        log.Info(colorString + "/" + color);
        if (mesh == null)
        {
            log.Warning("SetColor: the rival has no mesh to colour");
            return;
        }

        mesh.Material.Color = color;
    }
}
