using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Networking;

/// <summary>
/// Makes its object a networked object with one id on every peer. Either placed: built on every peer by the
/// same scene, with a fixed <see cref="PlacedId"/> below <see cref="NetworkManager.FirstSpawnedId"/>, owned by
/// the server and live while the layer runs; or spawned: made by the server from a registered template and
/// copied to every client with the id the server gave it.
/// </summary>
public sealed class NetworkObject : Component
{
    private readonly Dictionary<uint, CallEntry> _calls = new();
    private uint _placedId;

    /// <summary>Fixed id of a placed object, 1 to <see cref="NetworkManager.FirstSpawnedId"/> − 1; 0 for a spawned one.</summary>
    public uint PlacedId
    {
        get => _placedId;
        set
        {
            if (value >= NetworkManager.FirstSpawnedId)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "placed ids are below " + NetworkManager.FirstSpawnedId);
            }

            _placedId = value;
            if (IsAwake && value != 0)
            {
                FindManager()?.RegisterPlaced(this);
            }
        }
    }

    public ulong NetworkObjectId { get; internal set; }

    /// <summary>Client id of the owner; 0 (the server) for placed objects.</summary>
    public ulong OwnerClientId { get; internal set; }

    public bool IsSpawned { get; internal set; }

    /// <summary>True on the spawned object of a client's own player.</summary>
    public bool IsPlayerObject { get; internal set; }

    /// <summary>Name of the template a spawned object was made from.</summary>
    public string? TemplateName { get; internal set; }

    public NetworkManager? Manager { get; internal set; }

    /// <summary>This peer owns the object: its client id is the owner's (the server owns placed objects).</summary>
    public bool IsOwner => IsSpawned && Manager != null && Manager.IsListening && Manager.LocalClientId == OwnerClientId
        && (Manager.IsServer || Manager.IsConnectedClient);

    internal bool KeepAcrossLoads { get; set; }

    internal void AddCall(NetworkBehaviour owner, NetCallDefinition definition, Action<NetCall> handler)
    {
        if (!_calls.TryAdd(definition.Id, new CallEntry(owner, definition, handler)))
        {
            throw new InvalidOperationException(Name + " already has a call numbered " + definition.Id);
        }
    }

    internal bool TryGetCall(uint messageId, out CallEntry entry) => _calls.TryGetValue(messageId, out entry);

    protected internal override void Awake()
    {
        if (_placedId != 0)
        {
            FindManager()?.RegisterPlaced(this);
        }
    }

    protected internal override void OnDestroy() => Manager?.OnObjectDestroyed(this);

    internal void RaiseSpawn()
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is NetworkBehaviour behaviour && !behaviour.IsDestroyed)
            {
                try
                {
                    behaviour.OnNetworkSpawn();
                }
                catch (Exception e)
                {
                    Host.Log.Error(behaviour.GetType().Name + ".OnNetworkSpawn failed: " + e);
                }
            }
        }
    }

    internal void RaiseDespawn()
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is NetworkBehaviour behaviour && !behaviour.IsDestroyed)
            {
                try
                {
                    behaviour.OnNetworkDespawn();
                }
                catch (Exception e)
                {
                    Host.Log.Error(behaviour.GetType().Name + ".OnNetworkDespawn failed: " + e);
                }
            }
        }
    }

    private NetworkManager? FindManager()
        => Manager != null && !Manager.IsDestroyed ? Manager : Host.Scenes.FindObjectOfType<NetworkManager>(includeInactive: true);

    internal readonly record struct CallEntry(NetworkBehaviour Owner, NetCallDefinition Definition, Action<NetCall> Handler);
}
