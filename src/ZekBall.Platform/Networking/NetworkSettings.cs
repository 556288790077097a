namespace ZekBall.Platform.Networking;

/// <summary>Transport and limits of the networking layer. Address and port may be changed before each start.</summary>
public sealed class NetworkSettings
{
    /// <summary>Address a client connects to; a server listens on <see cref="ListenAddress"/>.</summary>
    public string Address { get; set; } = "127.0.0.1";

    public int Port { get; set; } = 7777;

    /// <summary>"0.0.0.0" listens on all interfaces.</summary>
    public string ListenAddress { get; set; } = "0.0.0.0";

    /// <summary>Connections a server admits at once; further requests are refused ("server is full").</summary>
    public int MaxClients { get; set; } = 16;

    /// <summary>Messages one client may send per second (burst of the same size); beyond it, it is disconnected.</summary>
    public int MessagesPerSecondBudget { get; set; } = 300;

    /// <summary>Seconds an accepted connection may wait for its admission check.</summary>
    public float AdmissionTimeoutSeconds { get; set; } = 10f;

    /// <summary>Milliseconds without a packet after which the transport drops a peer.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Largest connection data (after the protocol key) a request may carry.</summary>
    public int MaxConnectionDataBytes { get; set; } = 1024;

    /// <summary>Malformed messages from one peer logged one by one; past it, one line per thousand.</summary>
    public int MalformedLogLimit { get; set; } = 20;
}
