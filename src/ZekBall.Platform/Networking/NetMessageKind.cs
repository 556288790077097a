namespace ZekBall.Platform.Networking;

/// <summary>The first byte of every message of the layer (docs/protocol.md gives each one byte by byte).</summary>
public static class NetMessageKind
{
    /// <summary>A numbered call on a networked object; either direction.</summary>
    public const byte Call = 1;

    /// <summary>Server → client: a networked object comes into being.</summary>
    public const byte Spawn = 2;

    /// <summary>Server → client: a networked object goes.</summary>
    public const byte Despawn = 3;

    /// <summary>Server → client: load a scene in place of the current one.</summary>
    public const byte SceneLoad = 4;

    /// <summary>Client → server: the scene of a <see cref="SceneLoad"/> has loaded here.</summary>
    public const byte SceneLoaded = 5;

    /// <summary>Either direction: position, rotation and scale of a networked object.</summary>
    public const byte Transform = 6;

    /// <summary>Server → client: the connection was admitted; carries the client's id.</summary>
    public const byte Welcome = 7;

    /// <summary>Text that opens every connection request: a peer of another protocol is refused.</summary>
    public const string ProtocolKey = "ZekBall.Net/1";
}
