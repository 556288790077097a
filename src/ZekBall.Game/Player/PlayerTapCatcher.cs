using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Player;

/// <summary>
/// Turns a pointer press into a tap event: a ray from the main camera through the pointer decides whether it
/// hit a target or an ideal-tap zone (<see cref="HandsFeature.PlayerTapped"/> with the direction from the held
/// ball), a rival or a moving target (<see cref="HandsFeature.EnemyTapped"/>), or nothing usable
/// (<see cref="HandsFeature.PlayerTapped"/> with the ray's direction, no object and the zero point).
/// The ray stops at the first solid collider or at a trigger volume that a tap acts on (a target, an ideal-tap zone,
/// a rival, a moving target); it goes through every other trigger volume (stop lines, the finish line, speed and
/// ring triggers, ring glass, water...), which a thrown ball goes through too, so a tap aims at what the player
/// sees and not at an invisible volume in front of it.
/// </summary>
public sealed class PlayerTapCatcher : Component
{
    /// <summary>How far a tap reaches into the scene.</summary>
    public const float RayLength = 200f;

    public HandsFeature? _handsFeature;

    public LevelFeature? _levelFeature;

    /// <summary>False until the game starts.</summary>
    public bool started;

    /// <summary>The scene's main camera, taken when the component first runs.</summary>
    public Camera? mainCam;

    /// <summary>The result of the last ray test.</summary>
    public RaycastHit hit;

    // Every collider along the last tap's ray, nearest first; kept for the next tap, and made with room for a
    // crowded ray (a list that grows as the race goes allocates mid-race).
    private readonly List<RaycastHit> _alongRay = new(64);

    protected override void Awake()
    {
        _handsFeature = GetComponent<HandsFeature>();
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted += StartTapCatching;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted -= StartTapCatching;
        }
    }

    protected override void Start() => mainCam = Camera.FindMain(Host);

    /// <summary>The <see cref="LevelFeature.GameStarted"/> handler.</summary>
    public void StartTapCatching() => started = true;

    protected override void Update()
    {
        if (!started || _levelFeature == null || !_levelFeature.allowControl || !Host.Input.PointerDown || _handsFeature == null)
        {
            return;
        }

        // A press on a panel or button is the panel's, not a throw at what lies behind it.
        if (Host.Input.PointerOverUi)
        {
            return;
        }

        if (mainCam == null || mainCam.IsDestroyed)
        {
            // A camera made after this component first ran (or a replaced one) still serves.
            mainCam = Camera.FindMain(Host);
            if (mainCam == null)
            {
                return;
            }
        }

        var ray = mainCam.ScreenPointToRay(Host.Input.PointerPosition);
        if (TapRaycast(ray, out hit))
        {
            var other = hit.GameObject;
            if (other.CompareTag(RaceTags.Target) || other.CompareTag(RaceTags.IdealTapZone))
            {
                var from = _handsFeature.player?.ballModel?.Transform.Position ?? ray.Origin;
                _handsFeature.RaisePlayerTapped(ThrowBallLogic.Normalized(hit.Point - from), other, hit.Point);
                return;
            }

            if (other.CompareTag(RaceTags.Enemy) || other.CompareTag(RaceTags.MovingTarget))
            {
                _handsFeature.RaiseEnemyTapped(other);
                return;
            }
        }
        else
        {
            hit = default;
        }

        _handsFeature.RaisePlayerTapped(ray.Direction, null, Vector3.Zero);
    }

    /// <summary>The nearest collider within <see cref="RayLength"/> that a tap stops at (see the class summary).</summary>
    public bool TapRaycast(Ray ray, out RaycastHit nearest)
    {
        _alongRay.Clear();
        Host.Physics.RaycastAll(ray, _alongRay, RayLength);
        for (var i = 0; i < _alongRay.Count; i++)
        {
            var candidate = _alongRay[i];
            if (!candidate.Collider.IsTrigger || IsTapTag(candidate.GameObject))
            {
                _alongRay.Clear();
                nearest = candidate;
                return true;
            }
        }

        _alongRay.Clear();
        nearest = default;
        return false;
    }

    private static bool IsTapTag(GameObject other) =>
        other.CompareTag(RaceTags.Target) || other.CompareTag(RaceTags.IdealTapZone)
        || other.CompareTag(RaceTags.Enemy) || other.CompareTag(RaceTags.MovingTarget);
}
