using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Networking;

/// <summary>
/// A component of a networked object with numbered calls. Register each call once (in Awake); send with
/// <see cref="BeginCall"/>, the arguments in order, then <see cref="SendCall"/>. A received call reaches its
/// handler only when it came from the side the call is for and its arguments decoded exactly.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkObject? _networkObject;

    public NetworkObject NetworkObject
        => _networkObject ??= GetComponent<NetworkObject>() ?? GameObject.AddComponent<NetworkObject>();

    /// <summary>The layer of this object, or of this host when the object is not spawned yet.</summary>
    public NetworkManager? NetworkManager
    {
        get
        {
            var manager = NetworkObject.Manager;
            return manager != null && !manager.IsDestroyed
                ? manager
                : Host.Scenes.FindObjectOfType<NetworkManager>(includeInactive: true);
        }
    }

    public bool IsServer => NetworkManager?.IsServer == true;

    public bool IsClient => NetworkManager?.IsClient == true;

    public bool IsOwner => NetworkObject.IsOwner;

    public ulong OwnerClientId => NetworkObject.OwnerClientId;

    public bool IsSpawned => NetworkObject.IsSpawned;

    /// <summary>Called on every peer when the object becomes live there (spawned, or the layer started for a placed one).</summary>
    protected internal virtual void OnNetworkSpawn()
    {
    }

    /// <summary>Called when the object stops being live on this peer (despawned or the layer shut down).</summary>
    protected internal virtual void OnNetworkDespawn()
    {
    }

    protected void RegisterCall(NetCallDefinition definition, Action<NetCall> handler) => NetworkObject.AddCall(this, definition, handler);

    /// <summary>Starts a call: returns the writer for its arguments, or null when the layer does not run here.</summary>
    protected NetWriter? BeginCall(NetCallDefinition definition) => NetworkManager?.BeginCall(NetworkObject, definition);

    /// <summary>Sends the call begun last: to the server, or to <paramref name="targetClientIds"/> (null: every
    /// connected client). False when it may not be sent from this side or the layer does not run.</summary>
    protected bool SendCall(IReadOnlyList<ulong>? targetClientIds = null)
        => NetworkManager?.SendCall(NetworkObject, targetClientIds) == true;
}
