/*
 * Moves one value from a start to an end, or shakes a transform around its resting state. The
 * manager sets the kind, duration and ease, and whoever spawned the tween fills in the accessors
 * and end value. Startup then turns these into a start and a change, or into a path of shake
 * offsets. Render relies on that result, so Startup has to come first; it eases the loop's
 * fraction and writes the value through the accessor, transform or material that Kind selects.
 * ResetValues returns an ended tween to its defaults so that it can be pooled.
 */
using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tweening;

/// <summary>A tween of one value: a float, vector or colour through a setter, or a transform's own values.</summary>
internal sealed class ValueTween : TweenItem
{
    internal const int AllAxes = 7;

    /// <summary>
    /// Every kind is packed into four floats: single floats use X, vectors and Euler angles X to Z,
    /// colours all four. At eased progress e the value is _from + _change * e.
    /// </summary>
    private Vector4 _from;
    private Vector4 _change;
    /// <summary>
    /// Kept across resets and only replaced when too short, so it can be longer than the current
    /// path; only the first _shakePointCount entries belong to it.
    /// </summary>
    private Vector3[] _shakePoints = Array.Empty<Vector3>();
    private int _shakePointCount;
    private Vector3 _shakeBase;
    private Quaternion _shakeBaseRotation;

    internal ValueTween(TweenManager manager)
        : base(manager)
    {
    }

    /// <summary>
    /// Decides which of the fields below are used. The matching accessor, transform or material
    /// must be set before anything is read or written, since Read and Write do not check for null.
    /// </summary>
    internal TweenValueKind Kind;
    internal Func<float>? FloatGetter;
    internal Action<float>? FloatSetter;
    internal Func<Vector3>? VectorGetter;
    internal Action<Vector3>? VectorSetter;
    internal Func<Color>? ColorGetter;
    internal Action<Color>? ColorSetter;
    internal Transform? Transform;
    internal Material? Material;
    internal object? ValueTarget;
    internal Func<object, float>? TargetGetter;
    internal Action<object, float>? TargetSetter;
    internal RotateMode RotateMode;

    /// <summary>Axes a position tween writes (x 1, y 2, z 4); the others keep their live value.</summary>
    internal int AxisMask = AllAxes;

    /// <summary>The end value as given (Euler degrees for rotations, the strength for shakes).</summary>
    internal Vector4 EndValue;
    internal Vector4 StartValue;
    /// <summary>
    /// Kept apart from StartValue because zero is a valid start.
    /// </summary>
    internal bool HasStartValue;

    /// <summary>
    /// Offsets per second of a shake: StartShake multiplies it by Duration.
    /// </summary>
    internal int Vibrato;
    /// <summary>
    /// Largest random turn between successive offsets in degrees, limited to 0 to 180.
    /// </summary>
    internal float Randomness;
    internal bool FadeOut;

    /// <summary>
    /// Depends on the enum's order: the shake kinds must stay last, and any other kind has to be
    /// added before ShakePosition.
    /// </summary>
    private bool IsShake => Kind >= TweenValueKind.ShakePosition;

    /// <summary>Sets the start value now and shows it, as a tween that starts from there.</summary>
    internal void SetStart(Vector4 value)
    {
        if (IsShake)
        {
            // A shake takes its base from the transform when it starts, so a given start value is
            // ignored.
            return;
        }

        StartValue = value;
        HasStartValue = true;
        Write(value);
    }

    protected override void Startup()
    {
        if (IsShake)
        {
            StartShake();
            return;
        }

        // The live value is read when the tween starts, not when it is created, so changes made in
        // between are picked up.
        _from = HasStartValue ? StartValue : Read();
        var end = EndValue;
        if (Kind is TweenValueKind.Rotation or TweenValueKind.LocalRotation)
        {
            _from = new Vector4(_from.X, _from.Y, _from.Z, 0f);
            // From 350 to 10 degrees the difference of -340 wraps to 20, giving an end of 370.
            // Other modes keep the angle as given, so 0 to 720 makes two full turns.
            if (RotateMode == RotateMode.Fast)
            {
                // The short way round on every axis.
                end = new Vector4(
                    _from.X + Euler.WrapSigned(end.X - _from.X),
                    _from.Y + Euler.WrapSigned(end.Y - _from.Y),
                    _from.Z + Euler.WrapSigned(end.Z - _from.Z),
                    0f);
            }
        }

        _change = end - _from;
        if (Kind is TweenValueKind.Position or TweenValueKind.LocalPosition)
        {
            // Masked still protects the other axes on writing; clearing their change here keeps
            // them out of the speed-based distance below.
            _change = new Vector4(
                (AxisMask & 1) != 0 ? _change.X : 0f,
                (AxisMask & 2) != 0 ? _change.Y : 0f,
                (AxisMask & 4) != 0 ? _change.Z : 0f,
                0f);
        }

        if (SpeedBased)
        {
            // Until now Duration held a speed in units per second; here it becomes a time. A
            // distance of 10 at speed 4 gives 2.5 seconds, and a zero speed gives 0.
            var distance = Kind switch
            {
                TweenValueKind.Float => MathF.Abs(_change.X),
                TweenValueKind.Color => _change.Length(),
                _ => new Vector3(_change.X, _change.Y, _change.Z).Length(),
            };
            Duration = Duration > 0f && float.IsFinite(Duration) ? distance / Duration : 0f;
        }
    }

    protected override void Render(int loop, double fraction)
    {
        // Inside a sequence a dead target is skipped; on its own the manager kills the tween first.
        if (TargetGone || (Transform != null && Transform.GameObject.IsDestroyed))
        {
            return;
        }

        var f = (float)fraction;
        // Odd loops run backwards. Flipping before easing makes the way back retrace the same
        // curve: 0.25 becomes 0.75.
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            f = 1f - f;
        }

        var eased = Easing.Evaluate(Ease, f);
        if (IsShake)
        {
            WriteShake(eased);
            return;
        }

        var value = _from + (_change * eased);
        // Each finished loop shifts the value by one whole change: from 0 to 10, halfway through
        // loop 2, gives 5 + 20 = 25.
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            value += _change * loop;
        }

        Write(value);
    }

    /// <summary>
    /// Spawning sets only kind, duration and ease, so any other field left as it was would leak
    /// into the next use. Clearing the references also stops a pooled tween from keeping their
    /// objects alive.
    /// </summary>
    protected override void ResetValues()
    {
        Kind = TweenValueKind.Float;
        FloatGetter = null;
        FloatSetter = null;
        VectorGetter = null;
        VectorSetter = null;
        ColorGetter = null;
        ColorSetter = null;
        Transform = null;
        Material = null;
        ValueTarget = null;
        TargetGetter = null;
        TargetSetter = null;
        RotateMode = RotateMode.Fast;
        AxisMask = AllAxes;
        EndValue = default;
        StartValue = default;
        HasStartValue = false;
        _from = default;
        _change = default;
        _shakePointCount = 0;
        Vibrato = 0;
        Randomness = 0f;
        FadeOut = false;
    }

    private Vector4 Read()
    {
        switch (Kind)
        {
            case TweenValueKind.Float:
                return new Vector4(FloatGetter!(), 0f, 0f, 0f);
            case TweenValueKind.Vector3:
                return new Vector4(VectorGetter!(), 0f);
            case TweenValueKind.Color:
                return ColorGetter!().ToVector4();
            case TweenValueKind.Position:
                return new Vector4(Transform!.Position, 0f);
            case TweenValueKind.LocalPosition:
                return new Vector4(Transform!.LocalPosition, 0f);
            case TweenValueKind.Rotation:
                return new Vector4(Transform!.EulerAngles, 0f);
            case TweenValueKind.LocalRotation:
                return new Vector4(Transform!.LocalEulerAngles, 0f);
            case TweenValueKind.Scale:
                return new Vector4(Transform!.LocalScale, 0f);
            case TweenValueKind.MaterialAlpha:
                return new Vector4(Material!.Color.A, 0f, 0f, 0f);
            case TweenValueKind.MaterialColor:
                return Material!.Color.ToVector4();
            case TweenValueKind.FloatOfTarget:
                return new Vector4(TargetGetter!(ValueTarget!), 0f, 0f, 0f);
            default:
                // A timer ends up here, and Write has no case for it, so it runs its time without
                // touching anything.
                return default;
        }
    }

    private void Write(Vector4 v)
    {
        switch (Kind)
        {
            case TweenValueKind.Float:
                FloatSetter!(v.X);
                break;
            case TweenValueKind.Vector3:
                VectorSetter!(new Vector3(v.X, v.Y, v.Z));
                break;
            case TweenValueKind.Color:
                ColorSetter!(Color.FromVector4(v));
                break;
            case TweenValueKind.Position:
                Transform!.Position = Masked(Transform.Position, v);
                break;
            case TweenValueKind.LocalPosition:
                Transform!.LocalPosition = Masked(Transform.LocalPosition, v);
                break;
            case TweenValueKind.Rotation:
                Transform!.Rotation = Euler.FromEuler(v.X, v.Y, v.Z);
                break;
            case TweenValueKind.LocalRotation:
                Transform!.LocalRotation = Euler.FromEuler(v.X, v.Y, v.Z);
                break;
            case TweenValueKind.Scale:
                Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenValueKind.MaterialAlpha:
                Material!.Color = Material.Color.WithAlpha(v.X);
                break;
            case TweenValueKind.MaterialColor:
                Material!.Color = Color.FromVector4(v);
                break;
            case TweenValueKind.FloatOfTarget:
                TargetSetter!(ValueTarget!, v.X);
                break;
        }
    }

    /// <summary>
    /// Takes the tween's value on masked axes and the live one elsewhere. Mask 5 writes x and z,
    /// leaving y free for another tween or for game code.
    /// </summary>
    private Vector3 Masked(Vector3 current, Vector4 v)
    {
        if (AxisMask == AllAxes)
        {
            return new Vector3(v.X, v.Y, v.Z);
        }

        return new Vector3(
            (AxisMask & 1) != 0 ? v.X : current.X,
            (AxisMask & 2) != 0 ? v.Y : current.Y,
            (AxisMask & 4) != 0 ? v.Z : current.Z);
    }

    // Shakes: a fixed path of offsets from the start value, drawn once from the host's generator. It starts
    // and ends at offset zero, alternates direction, and every offset stays within the strength on each axis.
    private void StartShake()
    {
        var t = Transform!;
        _shakeBase = Kind switch
        {
            TweenValueKind.ShakePosition => t.LocalPosition,
            TweenValueKind.ShakeScale => t.LocalScale,
            _ => Vector3.Zero,
        };
        _shakeBaseRotation = t.LocalRotation;
        var strength = new Vector3(EndValue.X, EndValue.Y, EndValue.Z);
        // Axes with practically no strength are left out, so that the unit direction is not spent
        // on an axis where nothing would show.
        var mask = new Vector3(
            MathF.Abs(strength.X) > 1e-6f ? 1f : 0f,
            MathF.Abs(strength.Y) > 1e-6f ? 1f : 0f,
            MathF.Abs(strength.Z) > 1e-6f ? 1f : 0f);
        // Vibrato 10 over 0.5 seconds gives 5 offsets, hence 7 points with the two rests and 6
        // segments. At least 2 are made, and the limit of 1000 bounds the array.
        var shakes = Math.Max(2, (int)MathF.Round(Math.Max(0, Vibrato) * Math.Max(0f, Duration)));
        shakes = Math.Min(shakes, 1000);
        var count = shakes + 2;
        if (_shakePoints.Length < count)
        {
            _shakePoints = new Vector3[count];
        }

        _shakePointCount = count;
        _shakePoints[0] = Vector3.Zero;
        _shakePoints[count - 1] = Vector3.Zero;
        var random = Manager.Host.Random;
        var direction = RandomDirection(random, mask);
        var randomness = Math.Clamp(Randomness, 0f, 180f) * (MathF.PI / 180f);
        for (var k = 1; k <= shakes; k++)
        {
            if (k > 1)
            {
                // Reversing first gives the back-and-forth; the turn then only varies it, so zero
                // randomness shakes along a single line.
                direction = Turn(random, -direction, randomness, mask);
            }

            // With 5 offsets the factor falls from 1 to 0.2 in steps of 0.2, and the closing rest
            // point completes the fade.
            var decay = FadeOut ? (shakes - k + 1) / (float)shakes : 1f;
            _shakePoints[k] = direction * strength * decay;
        }
    }

    private void WriteShake(float eased)
    {
        var segments = _shakePointCount - 1;
        if (segments <= 0)
        {
            return;
        }

        // Clamped because an eased value outside 0 to 1 would index past the path. With 6
        // segments, 0.75 gives 4.5, halfway between points 4 and 5. At 1 the index is held at 5
        // and the blend is full, which lands on the last point.
        var s = Math.Clamp(eased, 0f, 1f) * segments;
        var i = Math.Min((int)s, segments - 1);
        var offset = Vector3.Lerp(_shakePoints[i], _shakePoints[i + 1], s - i);
        var t = Transform!;
        switch (Kind)
        {
            case TweenValueKind.ShakePosition:
                // Added to the stored base rather than the live position, so offsets do not pile
                // up from frame to frame.
                t.LocalPosition = _shakeBase + offset;
                break;
            case TweenValueKind.ShakeScale:
                t.LocalScale = _shakeBase + offset;
                break;
            default:
                t.LocalRotation = _shakeBaseRotation * Euler.FromEuler(offset);
                break;
        }
    }

    private static Vector3 RandomDirection(Timing.GameRandom random, Vector3 mask)
    {
        // Points outside the unit sphere are redrawn so that the cube's corners are not favoured,
        // and tiny ones because dividing by their length is unstable. After 16 misses the mask
        // itself gives the direction, or the x axis if the mask is empty.
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * mask;
            var length = v.Length();
            if (length > 1e-3f && length <= 1f)
            {
                return v / length;
            }
        }

        return Normalized(mask, Vector3.UnitX);
    }

    private static Vector3 Turn(Timing.GameRandom random, Vector3 direction, float maxAngle, Vector3 mask)
    {
        // The cross product yields an axis perpendicular to the direction. If the random vector is
        // nearly parallel, the axis is too short to normalize and the direction stays as it is.
        var axis = Vector3.Cross(direction, RandomDirection(random, Vector3.One));
        if (axis.LengthSquared() < 1e-6f || maxAngle <= 0f)
        {
            return direction;
        }

        var turned = Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), random.Range(-maxAngle, maxAngle)));
        // Turning can tip the direction onto an excluded axis, so the mask is applied again and
        // the length restored; if almost nothing remains, the unturned direction is used.
        return Normalized(turned * mask, direction);
    }

    private static Vector3 Normalized(Vector3 v, Vector3 fallback)
    {
        var length = v.Length();
        return length > 1e-4f ? v / length : fallback;
    }
}
