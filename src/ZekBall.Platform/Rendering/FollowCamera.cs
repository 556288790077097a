using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// Keeps its object (usually the one with the <see cref="Camera"/>) at <see cref="Offset"/> from the target
/// and looking at the target plus <see cref="LookOffset"/>, after every other update of the frame. The noise
/// gains shake it with smooth noise on top of that pose: amplitude scales how far it moves and turns,
/// frequency how fast; with amplitude 0 it stands exactly on its follow pose.
/// </summary>
public sealed class FollowCamera : Component
{
    // Movement and turn per unit of amplitude gain, and noise cycles per second per unit of frequency gain.
    private const float PositionNoisePerGain = 0.05f;
    private const float AngleNoisePerGain = 0.35f;
    private const float NoiseCyclesPerSecond = 1f;

    private readonly int[] _seeds = new int[6];
    private Vector3 _basePosition;
    private Quaternion _baseRotation = Quaternion.Identity;
    private bool _hasBase;
    private int _appliedVersion = -1;
    private float _noiseTime;

    public Transform? Target { get; set; }

    /// <summary>Where the camera sits relative to the target, in world units.</summary>
    public Vector3 Offset { get; set; } = new(0f, 6f, -8f);

    /// <summary>The point looked at, relative to the target.</summary>
    public Vector3 LookOffset { get; set; } = new(0f, 1f, 4f);

    /// <summary>How fast the camera catches up, per second; 0 snaps to the follow pose each frame.</summary>
    public float PositionSmoothing { get; set; }

    /// <summary>How fast the camera turns to the look point, per second; 0 snaps.</summary>
    public float RotationSmoothing { get; set; }

    /// <summary>False keeps the camera's own rotation and only moves it.</summary>
    public bool LookAtTarget { get; set; } = true;

    public float NoiseAmplitudeGain { get; set; }

    public float NoiseFrequencyGain { get; set; } = 1f;

    /// <summary>The strongest amplitude applied, whatever the gain asks: a hit's shake stays short of nausea.</summary>
    public float MaxNoiseAmplitude { get; set; } = float.PositiveInfinity;

    /// <summary>The follow pose before noise.</summary>
    public Vector3 BasePosition => _basePosition;

    public Quaternion BaseRotation => _baseRotation;

    /// <summary>Places the camera on its follow pose at once (after a respawn or a scene start).</summary>
    public void SnapToTarget()
    {
        if (Target == null || Target.GameObject.IsDestroyed)
        {
            return;
        }

        _basePosition = Target.Position + Offset;
        _baseRotation = LookAtTarget ? LookRotationTo(Target.Position + LookOffset, _basePosition) : Transform.Rotation;
        _hasBase = true;
        Apply();
    }

    protected internal override void Awake()
    {
        for (var i = 0; i < _seeds.Length; i++)
        {
            _seeds[i] = Host.Random.Range(0, int.MaxValue);
        }
    }

    protected internal override void LateUpdate()
    {
        var dt = Host.Time.DeltaTime;
        if (!_hasBase || (Target == null && Transform.Version != _appliedVersion))
        {
            // Moved by someone else (or never placed): that pose is the new base.
            _basePosition = Transform.Position;
            _baseRotation = Transform.Rotation;
            _hasBase = true;
            if (Target != null && !Target.GameObject.IsDestroyed)
            {
                SnapToTarget();
                return;
            }
        }

        if (Target != null && !Target.GameObject.IsDestroyed)
        {
            var desired = Target.Position + Offset;
            _basePosition = PositionSmoothing > 0f
                ? Vector3.Lerp(_basePosition, desired, 1f - MathF.Exp(-PositionSmoothing * dt))
                : desired;
            if (LookAtTarget)
            {
                var look = LookRotationTo(Target.Position + LookOffset, _basePosition);
                _baseRotation = RotationSmoothing > 0f
                    ? Quaternion.Slerp(_baseRotation, look, 1f - MathF.Exp(-RotationSmoothing * dt))
                    : look;
            }
        }

        _noiseTime += dt * NoiseCyclesPerSecond * MathF.Max(0f, NoiseFrequencyGain);
        Apply();
    }

    private void Apply()
    {
        var amplitude = MathF.Min(NoiseAmplitudeGain, MaxNoiseAmplitude);
        if (amplitude == 0f || float.IsNaN(amplitude))
        {
            Transform.Position = _basePosition;
            Transform.Rotation = _baseRotation;
            _appliedVersion = Transform.Version;
            return;
        }

        var t = _noiseTime;
        var move = new Vector3(Noise(t, _seeds[0]), Noise(t, _seeds[1]), Noise(t, _seeds[2])) * (amplitude * PositionNoisePerGain);
        var turn = new Vector3(Noise(t, _seeds[3]), Noise(t, _seeds[4]), Noise(t, _seeds[5])) * (amplitude * AngleNoisePerGain);
        Transform.Position = _basePosition + Vector3.Transform(move, _baseRotation);
        Transform.Rotation = _baseRotation * Euler.FromEuler(turn);
        _appliedVersion = Transform.Version;
    }

    private static Quaternion LookRotationTo(Vector3 point, Vector3 from)
        => Transform.LookRotation(point - from, Vector3.UnitY);

    /// <summary>Smooth value noise in −1..1: random values on whole numbers, eased between them.</summary>
    internal static float Noise(float t, int seed)
    {
        var i = (int)MathF.Floor(t);
        var f = t - i;
        var a = Lattice(i, seed);
        var b = Lattice(i + 1, seed);
        var s = f * f * (3f - (2f * f));
        return a + ((b - a) * s);
    }

    private static float Lattice(int i, int seed)
    {
        unchecked
        {
            var h = (uint)(i * 374761393) + ((uint)seed * 668265263u);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return ((h & 0xFFFFFF) / (float)0xFFFFFF * 2f) - 1f;
        }
    }
}
