using System.Numerics;

namespace ZekBall.Platform.Networking;

/// <summary>
/// Keeps a networked object's transform the same on every peer. The peer with authority, the owning client (or
/// the server for objects it owns), sends its transform at most <see cref="SendRate"/> times a second and only
/// when it moved past the thresholds; the server applies a client's sample and passes it on to the other
/// clients, which show the object <see cref="InterpolationDelay"/> seconds behind, interpolated between samples.
/// </summary>
public sealed class ClientNetworkTransform : NetworkBehaviour
{
    /// <summary>Name under which the layer knows this component.</summary>
    public const string TypeName = "ClientNetworkTransform";

    internal const byte PositionFlag = 1;
    internal const byte RotationFlag = 2;
    internal const byte ScaleFlag = 4;

    private const int BufferSize = 8;

    private readonly Sample[] _samples = new Sample[BufferSize];
    private int _sampleCount;
    private float _sinceSend = float.MaxValue;
    private Vector3 _sentPosition;
    private Quaternion _sentRotation = Quaternion.Identity;
    private Vector3 _sentScale = Vector3.One;
    private bool _sentOnce;

    /// <summary>Samples a second at most.</summary>
    public float SendRate { get; set; } = 30f;

    /// <summary>Smallest move, in world units, that is sent.</summary>
    public float PositionThreshold { get; set; } = 0.001f;

    /// <summary>Smallest turn, in degrees, that is sent.</summary>
    public float RotationThreshold { get; set; } = 0.01f;

    public float ScaleThreshold { get; set; } = 0.001f;

    /// <summary>How far behind the newest sample other peers show the object, in seconds.</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    public bool SyncScale { get; set; }

    /// <summary>Samples received since the object was spawned here.</summary>
    public long SamplesReceived { get; private set; }

    private bool HasAuthority
    {
        get
        {
            var net = NetworkManager;
            if (net == null || !IsSpawned)
            {
                return false;
            }

            return net.IsServer ? OwnerClientId == NetworkManager.ServerClientId : IsOwner;
        }
    }

    protected internal override void OnNetworkSpawn()
    {
        _sampleCount = 0;
        _sentOnce = false;
        _sinceSend = float.MaxValue;
    }

    protected internal override void Update()
    {
        if (!IsSpawned)
        {
            return;
        }

        if (HasAuthority)
        {
            SendIfMoved();
        }
        else if (IsClient)
        {
            Interpolate();
        }
    }

    private void SendIfMoved()
    {
        _sinceSend += Host.Time.UnscaledDeltaTime;
        if (SendRate <= 0f || _sinceSend < 1f / SendRate)
        {
            return;
        }

        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LocalScale;
        byte flags = 0;
        if (!_sentOnce || Vector3.Distance(position, _sentPosition) > PositionThreshold)
        {
            flags |= PositionFlag;
        }

        if (!_sentOnce || AngleDegrees(rotation, _sentRotation) > RotationThreshold)
        {
            flags |= RotationFlag;
        }

        if (SyncScale && (!_sentOnce || Vector3.Distance(scale, _sentScale) > ScaleThreshold))
        {
            flags |= ScaleFlag;
        }

        if (flags == 0)
        {
            return;
        }

        NetworkManager!.SendTransform(NetworkObject, flags, position, rotation, scale);
        _sentOnce = true;
        _sinceSend = 0f;
        _sentPosition = position;
        _sentRotation = rotation;
        _sentScale = scale;
    }

    /// <summary>A client's sample on the server: applied as it is; the server does not show anything.</summary>
    internal void ApplyAuthoritative(byte flags, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        SamplesReceived++;
        var t = Transform;
        if ((flags & PositionFlag) != 0)
        {
            t.Position = position;
        }

        if ((flags & RotationFlag) != 0)
        {
            t.Rotation = rotation;
        }

        if ((flags & ScaleFlag) != 0)
        {
            t.LocalScale = scale;
        }
    }

    /// <summary>A sample on a peer without authority: buffered for interpolation.</summary>
    internal void AddSample(byte flags, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        SamplesReceived++;
        var last = _sampleCount > 0 ? _samples[(_sampleCount - 1) % BufferSize] : new Sample(0f, Transform.Position, Transform.Rotation, Transform.LocalScale);
        var sample = new Sample(
            Host.Time.UnscaledTime,
            (flags & PositionFlag) != 0 ? position : last.Position,
            (flags & RotationFlag) != 0 ? rotation : last.Rotation,
            (flags & ScaleFlag) != 0 ? scale : last.Scale);
        _samples[_sampleCount % BufferSize] = sample;
        _sampleCount++;
    }

    private void Interpolate()
    {
        if (_sampleCount == 0)
        {
            return;
        }

        var renderTime = Host.Time.UnscaledTime - InterpolationDelay;
        var newest = _samples[(_sampleCount - 1) % BufferSize];
        var oldestIndex = Math.Max(0, _sampleCount - BufferSize);
        var target = newest;
        for (var i = _sampleCount - 1; i > oldestIndex; i--)
        {
            var to = _samples[i % BufferSize];
            var from = _samples[(i - 1) % BufferSize];
            if (from.Time <= renderTime)
            {
                var span = to.Time - from.Time;
                var k = span > 1e-5f ? Math.Clamp((renderTime - from.Time) / span, 0f, 1f) : 1f;
                target = new Sample(renderTime, Vector3.Lerp(from.Position, to.Position, k),
                    Quaternion.Slerp(from.Rotation, to.Rotation, k), Vector3.Lerp(from.Scale, to.Scale, k));
                break;
            }

            target = from;
        }

        var t = Transform;
        t.Position = target.Position;
        t.Rotation = target.Rotation;
        if (SyncScale)
        {
            t.LocalScale = target.Scale;
        }
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        var dot = Math.Min(1f, Math.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    private readonly record struct Sample(float Time, Vector3 Position, Quaternion Rotation, Vector3 Scale);
}
