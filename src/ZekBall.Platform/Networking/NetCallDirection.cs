namespace ZekBall.Platform.Networking;

/// <summary>Which side may send a numbered call; the other side acts on it.</summary>
public enum NetCallDirection : byte
{
    ServerToClients,
    ClientToServer,
}
