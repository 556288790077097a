using System.Net;

namespace ZekBall.Platform.Networking;

/// <summary>What a connecting client presented: its address and the connection data its game gave the layer.</summary>
public sealed class ConnectionRequestInfo
{
    internal ConnectionRequestInfo(IPEndPoint remote, byte[] data)
    {
        RemoteEndPoint = remote;
        Data = data;
    }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>The connection data exactly as the client set it (<see cref="NetworkManager.ConnectionData"/>).</summary>
    public byte[] Data { get; }
}
