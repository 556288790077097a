using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// A small state machine of named bool flags ("Run", "Throw", "Fall", "FallForward", "Dance") that picks a
/// procedural pose for the drawer. The strongest flag wins: Fall, FallForward, Dance, Throw, Run, else Idle.
/// A change of pose blends in over <see cref="BlendTime"/> (over <see cref="GetUpTime"/> out of a fall); <see cref="Phase"/> runs the cycle of the pose.
/// Flags are the caller's: they stay as set, unless registered with <see cref="SetOneShot"/> to clear
/// themselves after a while.
/// </summary>
public sealed class Animator : Component
{
    // Room for every flag from the start: the first "Run" of a race would otherwise grow the table mid-race.
    private readonly Dictionary<string, bool> _flags = new(8, StringComparer.Ordinal);
    private readonly Dictionary<string, float> _oneShots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _oneShotLeft = new(StringComparer.Ordinal);
    private readonly List<string> _keys = new();
    private float _blend = 0.15f;

    /// <summary>Seconds the throw pose takes to play once.</summary>
    public float ThrowLength { get; set; } = 0.5f;

    /// <summary>Speed of every pose cycle.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds a new pose takes to blend in fully.</summary>
    public float BlendTime { get; set; } = 0.15f;

    /// <summary>Seconds a fallen figure takes to get up again (the blend out of a fall).</summary>
    public float GetUpTime { get; set; } = 0.45f;

    /// <summary>Run-cycle strides per second at speed 1.</summary>
    public float RunCyclesPerSecond { get; set; } = 1.6f;

    public PoseKind Pose { get; private set; } = PoseKind.Idle;

    /// <summary>The pose blended out; its weight is 1 − <see cref="PoseWeight"/>.</summary>
    public PoseKind PreviousPose { get; private set; } = PoseKind.Idle;

    /// <summary>0 right after a change of pose, 1 once the new pose has blended in.</summary>
    public float PoseWeight { get; private set; } = 1f;

    /// <summary>Position in the current pose's cycle, 0 to 1 (one-shot poses run 0 to 1 once).</summary>
    public float Phase { get; private set; }

    /// <summary>Seconds in the current pose.</summary>
    public float PoseTime { get; private set; }

    public void SetBool(string name, bool value)
    {
        _flags[name] = value;
        if (_oneShots.TryGetValue(name, out var length))
        {
            if (value)
            {
                _oneShotLeft[name] = length;
            }
            else
            {
                _oneShotLeft.Remove(name);
            }
        }

        Evaluate();
    }

    public bool GetBool(string name) => _flags.TryGetValue(name, out var v) && v;

    /// <summary>Makes a flag clear itself <paramref name="length"/> seconds after it was set; 0 or less makes it a plain flag.</summary>
    public void SetOneShot(string name, float length)
    {
        if (length > 0f)
        {
            _oneShots[name] = length;
        }
        else
        {
            _oneShots.Remove(name);
            _oneShotLeft.Remove(name);
        }
    }

    protected internal override void Update() => Advance(Host.Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (_oneShotLeft.Count > 0)
        {
            _keys.Clear();
            foreach (var key in _oneShotLeft.Keys)
            {
                _keys.Add(key);
            }

            var expired = false;
            for (var i = 0; i < _keys.Count; i++)
            {
                var left = _oneShotLeft[_keys[i]] - dt;
                if (left <= 0f)
                {
                    _oneShotLeft.Remove(_keys[i]);
                    _flags[_keys[i]] = false;
                    expired = true;
                }
                else
                {
                    _oneShotLeft[_keys[i]] = left;
                }
            }

            if (expired)
            {
                Evaluate();
            }
        }

        var scaled = dt * Speed;
        PoseTime += scaled;
        PoseWeight = _blend > 0f ? MathF.Min(1f, PoseWeight + (scaled / _blend)) : 1f;
        var cycle = CycleLength(Pose);
        Phase = Pose is PoseKind.Throw or PoseKind.Fall or PoseKind.FallForward
            ? MathF.Min(1f, PoseTime / cycle)
            : (PoseTime / cycle) % 1f;
    }

    private void Evaluate()
    {
        var next = GetBool("Fall") ? PoseKind.Fall
            : GetBool("FallForward") ? PoseKind.FallForward
            : GetBool("Dance") ? PoseKind.Dance
            : GetBool("Throw") ? PoseKind.Throw
            : GetBool("Run") ? PoseKind.Run
            : PoseKind.Idle;
        if (next == Pose)
        {
            return;
        }

        PreviousPose = Pose;
        Pose = next;

        // Getting up from a fall takes its time; every other change is quick.
        _blend = PreviousPose is PoseKind.Fall or PoseKind.FallForward ? MathF.Max(BlendTime, GetUpTime) : BlendTime;
        PoseWeight = _blend > 0f ? 0f : 1f;
        PoseTime = 0f;
        Phase = 0f;
    }

    private float CycleLength(PoseKind pose) => pose switch
    {
        PoseKind.Run => 1f / MathF.Max(0.01f, RunCyclesPerSecond),
        PoseKind.Throw => MathF.Max(0.01f, ThrowLength),
        PoseKind.Fall or PoseKind.FallForward => 0.5f,
        PoseKind.Dance => 1.2f,
        _ => 3f,
    };
}
