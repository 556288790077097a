using ZekBall.Platform.Networking;

namespace ZekBall.Bench;

/// <summary>A placed networked object of the round-trip bench: a client's ping is answered at once by a pong to it.</summary>
public sealed class PingProbe : NetworkBehaviour
{
    private static readonly NetCallDefinition PingCall = new("Ping", 9001, NetCallDirection.ClientToServer, NetArgKind.UInt);
    private static readonly NetCallDefinition PongCall = new("Pong", 9002, NetCallDirection.ServerToClients, NetArgKind.UInt);
    private readonly ulong[] _target = new ulong[1];

    public int Pongs { get; private set; }

    protected override void Awake()
    {
        RegisterCall(PingCall, OnPing);
        RegisterCall(PongCall, _ => Pongs++);
    }

    public void Ping(ulong number)
    {
        BeginCall(PingCall)?.PutVarUInt(number);
        SendCall();
    }

    private void OnPing(NetCall call)
    {
        _target[0] = call.SenderClientId;
        BeginCall(PongCall)?.PutVarUInt(call.GetUInt(0));
        SendCall(_target);
    }
}
