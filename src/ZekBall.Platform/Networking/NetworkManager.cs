/*
 * Connects one server and its clients over UDP and keeps a table of networked objects in step
 * between them. Poll drives the receiving side: transport events go through admission to
 * OnReceive, which picks a handler by the message's first byte. Outgoing messages are built in one
 * shared writer and sent before anything else uses it, so writing and sending must stay together.
 * On a server, Admit turns an accepted connection into a client and replays the current scene and
 * spawned objects to it. Shutdown returns to the idle state, from which StartServer or StartClient
 * can run again.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Networking;

/// <summary>
/// The client/server layer over LiteNetLib. A process is a server (listening, admitting clients, owning every
/// spawned object) or a client of one server. The socket thread only queues; everything, connection
/// notifications and calls included, is delivered here on the main thread when the host polls once per frame,
/// and every send is flushed at once so a reply costs no extra frame. The wire format is docs/protocol.md.
/// </summary>
public sealed class NetworkManager : Component, IHostSystem
{
    /// <summary>Ids below it belong to placed objects; the server numbers spawned objects from it.</summary>
    public const uint FirstSpawnedId = 1024;

    /// <summary>The server's own client id.</summary>
    public const ulong ServerClientId = 0;

    /// <summary>
    /// Stands for "no id yet" in LocalClientId, so an owner check made before admission matches no
    /// real client. HandleWelcome refuses it as an assigned id for that reason.
    /// </summary>
    private const ulong NoClientId = ulong.MaxValue;

    // Connections waiting for their admission check beyond the admitted ones: a slow or hostile one cannot fill the server.
    private const int MaxWaitingConnections = 8;

    /// <summary>
    /// Server: accepted connections by transport peer id, admitted or still waiting. Forget removes
    /// the entry, after which a late transport event for that peer finds nothing.
    /// </summary>
    private readonly Dictionary<int, PeerState> _peers = new();
    /// <summary>
    /// Server: admitted clients by client id. Its keys and _connectedIds must change together, as
    /// Admit, Forget and Shutdown do, because SendToAllAdmitted indexes this dictionary with ids
    /// from the list.
    /// </summary>
    private readonly Dictionary<ulong, PeerState> _clients = new();
    private readonly List<ulong> _connectedIds = new();
    /// <summary>
    /// Placed and spawned objects by network id. The two kinds share the table but not the range: 7
    /// would be a placed object, 1024 the first spawned one.
    /// </summary>
    private readonly Dictionary<ulong, NetworkObject> _objects = new();
    /// <summary>
    /// Placed objects by their placed id, filled even while the layer is idle so that SpawnPlaced
    /// can bring them to life at the next start.
    /// </summary>
    private readonly Dictionary<uint, NetworkObject> _placed = new();
    private readonly Dictionary<ulong, NetworkObject> _playerObjects = new();
    /// <summary>
    /// Templates by name, compared ordinally. The name is what a spawn message carries, so a client
    /// can build an object when it has registered a template under exactly that name.
    /// </summary>
    private readonly Dictionary<string, Prefab> _templates = new(StringComparer.Ordinal);
    private readonly List<PeerState> _pendingChecks = new();
    /// <summary>
    /// Reused snapshot list for loops that raise handlers. SpawnPlaced and DespawnAll both fill it,
    /// so its contents hold for one such loop.
    /// </summary>
    private readonly List<NetworkObject> _scratchObjects = new();
    /// <summary>
    /// Shared by all outgoing messages except disconnect reasons. Its bytes must be sent before
    /// another method resets it; BeginCall hands it to the caller, so nothing else may write to it
    /// until SendCall.
    /// </summary>
    private readonly NetWriter _writer = new(512);
    /// <summary>
    /// Separate from _writer so that refusing or disconnecting a peer leaves a message under
    /// construction there intact.
    /// </summary>
    private readonly NetWriter _reasonWriter = new(128);
    /// <summary>
    /// One instance is refilled for each received call. A handler must take the values it needs
    /// before it returns, since the next call overwrites them.
    /// </summary>
    private readonly NetCall _call = new();
    private EventBasedNetListener? _listener;
    private NetManager? _net;
    private NetPeer? _serverPeer;
    /// <summary>
    /// The transport of a Shutdown made during a poll, held until PollEvents has returned and Poll
    /// can stop it.
    /// </summary>
    private NetManager? _stopAfterPoll;
    /// <summary>
    /// The call opened by BeginCall and not yet sent. Null makes SendCall return false, which is
    /// how a refused BeginCall also cancels the send that follows it.
    /// </summary>
    private NetCallDefinition? _pendingCall;
    /// <summary>
    /// Starts at 1 because 0 is the server's own id. DespawnAll sets it back, so ids are unique
    /// within one run and not across restarts.
    /// </summary>
    private ulong _nextClientId = 1;
    private ulong _nextObjectId = FirstSpawnedId;
    /// <summary>
    /// Counts networked scene loads so that an acknowledgement can be matched to its load even when
    /// the same scene is loaded twice. Shutdown leaves it as it is.
    /// </summary>
    private int _sceneLoadNumber;
    private string? _networkScene;
    private SceneLoadOperation? _localLoad;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// True for the manager that won the check in Awake. A duplicate keeps it false, and its
    /// OnDestroy then leaves the host alone.
    /// </summary>
    private bool _live;
    /// <summary>
    /// True while Poll delivers events. It blocks a nested Poll and makes Shutdown postpone
    /// stopping the socket.
    /// </summary>
    private bool _inPoll;

    /// <summary>
    /// Read at the moment of use: address, port and disconnect timeout at a start, limits such as
    /// MaxClients whenever a request or message is checked. A changed address therefore has no
    /// effect on a running layer.
    /// </summary>
    public NetworkSettings Settings { get; } = new();

    /// <summary>The game's admission check on a server; none admits every well-formed request while there is room.</summary>
    public IConnectionApprover? Approver { get; set; }

    /// <summary>Data a client sends with its connection request (a lobby player id and a join ticket, say).</summary>
    public byte[] ConnectionData { get; set; } = Array.Empty<byte>();

    /// <summary>Template of the networked player object the server makes for every admitted client.</summary>
    public Prefab? PlayerTemplate
    {
        get => _playerTemplate;
        set
        {
            _playerTemplate = value;
            // SpawnCore does not register templates itself, so the player template is registered
            // here. A client that sets the same property gets the name it needs to build player
            // objects. Setting null stops player objects for later admissions but leaves the
            // earlier registration in place.
            if (value != null)
            {
                RegisterTemplate(value);
            }
        }
    }

    private Prefab? _playerTemplate;

    /// <summary>
    /// Set once the socket is bound and cleared by Shutdown. The start methods refuse to run while
    /// either role is set, which keeps the two exclusive.
    /// </summary>
    public bool IsServer { get; private set; }

    /// <summary>
    /// True from the moment a connection attempt starts, well before admission. Use
    /// IsConnectedClient to know whether messages can be exchanged.
    /// </summary>
    public bool IsClient { get; private set; }

    /// <summary>This layer never runs as server and client at once.</summary>
    public bool IsHost => false;

    /// <summary>Started as server or client and not shut down.</summary>
    public bool IsListening => IsServer || IsClient;

    /// <summary>A client admitted by its server (it knows its client id).</summary>
    public bool IsConnectedClient { get; private set; }

    /// <summary>0 on the server; a client's id once admitted; <see cref="ulong.MaxValue"/> before.</summary>
    public ulong LocalClientId { get; private set; } = NoClientId;

    /// <summary>Admitted clients, in order of admission (server).</summary>
    public IReadOnlyList<ulong> ConnectedClientsIds => _connectedIds;

    public int ConnectedClientsCount => _connectedIds.Count;

    /// <summary>The port the server listens on (useful when started on port 0).</summary>
    public int LocalPort => _net?.LocalPort ?? 0;

    /// <summary>Messages dropped as malformed, out of place or over budget since the start.</summary>
    public long DroppedMessages { get; private set; }

    /// <summary>
    /// Counts messages handed over by the transport, including those dropped afterwards.
    /// </summary>
    public long MessagesReceived { get; private set; }

    /// <summary>
    /// Counts one per receiving peer: a call to three clients adds 3 here and 1 to CallsSent.
    /// </summary>
    public long MessagesSent { get; private set; }

    /// <summary>Numbered calls sent (one a call, whatever the number of its targets).</summary>
    public long CallsSent { get; private set; }

    /// <summary>Reason of the last disconnection of this client (refusal, flood, server gone), or empty.</summary>
    public string LastDisconnectReason { get; private set; } = string.Empty;

    /// <summary>An admitted client (server), or this client once admitted (client side, with its own id).</summary>
    public event Action<ulong>? OnClientConnected;

    /// <summary>An admitted client left (server), or this client lost its server (client side, with its own id).</summary>
    public event Action<ulong>? OnClientDisconnected;

    /// <summary>A client (or the server itself, id 0) finished loading a networked scene.</summary>
    public event Action<ulong, string>? OnClientSceneLoaded;

    /// <summary>The layer was shut down on this peer.</summary>
    public event Action? Stopped;

    // ---- Life ------------------------------------------------------------------------------------------------

    protected internal override void Awake()
    {
        // One live manager is allowed. A second one, for instance from a scene loaded again,
        // destroys its own game object and returns before registering with the host, so the
        // running connection stays with the first.
        foreach (var other in Host.Scenes.FindObjectsOfType<NetworkManager>(includeInactive: true))
        {
            if (!ReferenceEquals(other, this) && other._live && !other.IsDestroyed)
            {
                Destroy(GameObject);
                return;
            }
        }

        _live = true;
        Host.Scenes.KeepAlive(GameObject);
        Host.AddSystem(this);
        // Picks up placed objects that exist already, inactive ones included, and would otherwise
        // not be in the tables when the layer starts. A PlacedId of 0 marks an object that was not
        // placed.
        foreach (var obj in Host.Scenes.FindObjectsOfType<NetworkObject>(includeInactive: true))
        {
            if (obj.PlacedId != 0)
            {
                RegisterPlaced(obj);
            }
        }
    }

    protected internal override void OnDestroy()
    {
        // A duplicate destroyed by Awake ends here: it was not added as a host system and has
        // nothing to stop.
        if (!_live)
        {
            return;
        }

        Shutdown();
        Host.RemoveSystem(this);
        _live = false;
    }

    /// <summary>
    /// Closes the connection while handlers can still run. The Shutdown that OnDestroy may make
    /// later returns at once.
    /// </summary>
    protected internal override void OnApplicationQuit() => Shutdown();

    /// <summary>
    /// Stores the values for the next StartServer or StartClient. A null listen address keeps the
    /// one already set.
    /// </summary>
    public void SetConnectionData(string address, int port, string? listenAddress = null)
    {
        Settings.Address = address;
        Settings.Port = port;
        if (listenAddress != null)
        {
            Settings.ListenAddress = listenAddress;
        }
    }

    /// <summary>
    /// A later template with the same name replaces the earlier one for spawns that arrive
    /// afterwards; objects already made are unaffected.
    /// </summary>
    public void RegisterTemplate(Prefab template) => _templates[template.Name] = template;

    /// <summary>Listens on <see cref="NetworkSettings.ListenAddress"/>:<see cref="NetworkSettings.Port"/>. False
    /// (logged) when already running or the port cannot be bound.</summary>
    public bool StartServer()
    {
        if (IsListening)
        {
            Host.Log.Warning("network: already running as " + (IsServer ? "server" : "client"));
            return false;
        }

        if (!IPAddress.TryParse(Settings.ListenAddress, out var listen) || listen.AddressFamily != AddressFamily.InterNetwork)
        {
            Host.Log.Warning("network: listen address '" + Settings.ListenAddress + "' is not an IPv4 address");
            return false;
        }

        var net = CreateTransport();
        // CreateTransport turns IPv6 off, so the IPv6 address here just fills the parameter. With
        // port 0 the system picks a free one, which is why the log line below reads the port from
        // the transport and not from the settings.
        if (!net.Start(listen, IPAddress.IPv6Any, Settings.Port))
        {
            Host.Log.Warning("network: cannot listen on " + Settings.ListenAddress + ":" + Settings.Port);
            DropTransport();
            return false;
        }

        IsServer = true;
        LocalClientId = ServerClientId;
        Host.Log.Info("network: server listening on " + Settings.ListenAddress + ":" + net.LocalPort);
        // Placed objects go live here on a server, but on a client not until HandleWelcome. It
        // comes after IsServer and LocalClientId are set, so spawn handlers see the right role and
        // may send calls.
        SpawnPlaced();
        return true;
    }

    /// <summary>Connects to <see cref="NetworkSettings.Address"/>:<see cref="NetworkSettings.Port"/> with
    /// <see cref="ConnectionData"/>. True when the attempt started; <see cref="OnClientConnected"/> follows admission.</summary>
    public bool StartClient()
    {
        if (IsListening)
        {
            Host.Log.Warning("network: already running as " + (IsServer ? "server" : "client"));
            return false;
        }

        // Checks against this peer's own limit before a socket is opened. The server applies its
        // own setting again in OnConnectionRequest, so both should agree.
        if (ConnectionData.Length > Settings.MaxConnectionDataBytes)
        {
            Host.Log.Warning("network: connection data is longer than " + Settings.MaxConnectionDataBytes + " bytes");
            return false;
        }

        IPEndPoint endPoint;
        try
        {
            // Accepts a host name as well as a numeric address. The exceptions caught below are
            // the ways a bad name or port shows itself; others pass through to the caller.
            endPoint = NetUtils.MakeEndPoint(Settings.Address, Settings.Port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            Host.Log.Warning("network: cannot resolve '" + Settings.Address + "': " + e.Message);
            return false;
        }

        var net = CreateTransport();
        if (!net.Start())
        {
            Host.Log.Warning("network: cannot open a client socket");
            DropTransport();
            return false;
        }

        // The request is the protocol key as a text, the data length as a variable-length integer,
        // then the data bytes. OnConnectionRequest reads the same order and refuses leftover
        // bytes, so the two must change together.
        _writer.Reset();
        _writer.PutText(NetMessageKind.ProtocolKey);
        _writer.PutVarUInt((ulong)ConnectionData.Length);
        _writer.PutBytes(ConnectionData);
        _serverPeer = net.Connect(endPoint, _writer.Written);
        if (_serverPeer == null)
        {
            Host.Log.Warning("network: cannot connect to " + endPoint);
            DropTransport();
            return false;
        }

        // Setting the role after Connect loses no event, because events wait for the next Poll on
        // this same thread.
        IsClient = true;
        LastDisconnectReason = string.Empty;
        net.TriggerUpdate();
        Host.Log.Info("network: connecting to " + endPoint);
        return true;
    }

    /// <summary>Disconnects everyone, stops the socket and removes every spawned object. Safe to call twice.</summary>
    public void Shutdown()
    {
        // Covers the second call, and a call made by a Stopped handler: by then both the transport
        // and the roles are cleared.
        if (_net == null && !IsListening)
        {
            return;
        }

        // Remembered because the roles are cleared before Stopped is raised. The event comes last
        // so that its handlers find the layer idle and may start it again.
        var wasListening = IsListening;
        if (_inPoll)
        {
            // Called from a handler inside PollEvents: the socket stops once the poll has returned.
            _stopAfterPoll = _net;
        }
        else
        {
            // Outside a poll the socket can stop at once, while _net still refers to it;
            // DropTransport clears that field next.
            StopSocket(_net);
        }

        DropTransport();
        // The tables are emptied without raising OnClientDisconnected per client; Stopped is the
        // notice for the whole layer.
        _peers.Clear();
        _clients.Clear();
        _connectedIds.Clear();
        _pendingChecks.Clear();
        _serverPeer = null;
        IsServer = false;
        IsClient = false;
        IsConnectedClient = false;
        LocalClientId = NoClientId;
        _networkScene = null;
        _localLoad = null;
        // Runs after IsServer is cleared and the transport dropped, so removing the objects sends
        // no despawn messages.
        DespawnAll();
        if (wasListening)
        {
            Host.Log.Info("network: shut down");
            try
            {
                Stopped?.Invoke();
            }
            catch (Exception e)
            {
                Host.Log.Error("network stopped handler failed: " + e);
            }
        }
    }

    // Budgets and admission deadlines run on the wall clock: datagrams arrive in real time, whatever the game clock does.
    private float Now => (float)_clock.Elapsed.TotalSeconds;

    /// <summary>
    /// A failure to close is logged and swallowed so that the rest of Shutdown still resets the
    /// state. Passing true to Stop lets the transport tell its peers that it is leaving.
    /// </summary>
    private void StopSocket(NetManager? net)
    {
        try
        {
            net?.DisconnectAll();
            net?.Stop(true);
        }
        catch (Exception e)
        {
            Host.Log.Warning("network: stopping the socket failed: " + e.Message);
        }
    }

    // ---- Polling ---------------------------------------------------------------------------------------------

    void IHostSystem.OnFrameStart(GameHost host) => Poll();

    /// <summary>Delivers everything the socket received since the last poll; the host calls it once per frame.</summary>
    public void Poll()
    {
        // A handler that calls Poll would re-enter the event delivery in progress, so the inner
        // call does nothing.
        if (_net == null || _inPoll)
        {
            return;
        }

        _inPoll = true;
        try
        {
            _net.PollEvents();
            // Checks complete on their own time, not with a packet, so they are looked at after
            // each delivery of events. IsServer is read again because a handler may have shut the
            // layer down meanwhile.
            if (IsServer && _pendingChecks.Count > 0)
            {
                RunAdmissionChecks();
            }
        }
        finally
        {
            // In a finally block so that an exception from the poll neither leaves the flag set,
            // which would block later polls, nor loses a postponed stop.
            _inPoll = false;
            if (_stopAfterPoll != null)
            {
                // The field is cleared before the stop. It refers to the old transport even if a
                // handler has started a new one in _net, so the new one keeps running.
                var net = _stopAfterPoll;
                _stopAfterPoll = null;
                StopSocket(net);
            }
        }
    }

    /// <summary>
    /// Builds a fresh listener and transport for each start. Events are queued by the socket thread
    /// and raised inside PollEvents. With AutoRecycle the transport takes a packet back after its
    /// handler returns, so spans over received data must not be kept beyond OnReceive.
    /// </summary>
    private NetManager CreateTransport()
    {
        _listener = new EventBasedNetListener();
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkErrorEvent += OnNetworkError;
        _net = new NetManager(_listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = Settings.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false,
        };
        return _net;
    }

    private void DropTransport()
    {
        _net = null;
        _listener = null;
    }

    private void OnNetworkError(IPEndPoint endPoint, SocketError error)
        => Host.Log.Warning("network: socket error " + error + " with " + endPoint);

    // ---- Connections (server) ---------------------------------------------------------------------------------

    private void OnConnectionRequest(ConnectionRequest request)
    {
        // A client's socket can receive connection requests too; it turns them away without
        // looking at the data.
        if (!IsServer)
        {
            request.RejectForce();
            return;
        }

        var reader = new NetReader(request.Data.GetRemainingBytesSpan());
        if (!reader.TryReadText(64, out var key) || key != NetMessageKind.ProtocolKey)
        {
            Refuse(request, "not a client of this game's protocol");
            return;
        }

        // The length is compared as an unsigned 64-bit number before the cast to int, so a huge
        // value is refused and cannot wrap into a small or negative one. AtEnd then requires that
        // the data fill the rest of the request exactly.
        if (!reader.TryReadVarUInt(out var length) || length > (ulong)Settings.MaxConnectionDataBytes
            || !reader.TryReadBytes((int)length, out var data) || !reader.AtEnd)
        {
            Refuse(request, "malformed connection data");
            return;
        }

        // Two limits apply. With MaxClients 10, the server is full at 10 admitted clients, and
        // also at 18 accepted connections, say 3 admitted and 15 still waiting for their check.
        if (_connectedIds.Count >= Settings.MaxClients || _peers.Count >= Settings.MaxClients + MaxWaitingConnections)
        {
            Refuse(request, "server is full");
            return;
        }

        // ToArray copies the data out of the request, since the admission check may read it long
        // after this handler has returned.
        var info = new ConnectionRequestInfo(request.RemoteEndPoint, data.ToArray());
        Task<ConnectionDecision>? check = null;
        if (Approver != null)
        {
            try
            {
                check = Approver.CheckAsync(info);
            }
            catch (Exception e)
            {
                Host.Log.Error("network: admission check failed: " + e);
                Refuse(request, "admission check failed");
                return;
            }

            // A check that answers at once refuses before anything is accepted.
            if (check.IsCompletedSuccessfully && !check.CompletedResult().Admitted)
            {
                Refuse(request, check.CompletedResult().Reason);
                return;
            }
        }

        var peer = request.Accept();
        // No peer means no connection was made, so nothing is recorded and a check already started
        // is left without a listener.
        if (peer == null)
        {
            return;
        }

        var state = new PeerState(peer, info, Now, Settings.MessagesPerSecondBudget);
        // The state is stored before Admit or RunAdmissionChecks, because both may disconnect the
        // peer and Forget expects to find it here.
        _peers[peer.Id] = state;
        if (check == null)
        {
            Admit(state, ConnectionDecision.Admit());
            return;
        }

        // Used when the check is still running, failed, or has already said yes. Running the
        // checks at once lets a finished one be settled now and not on the next frame.
        state.Check = check;
        _pendingChecks.Add(state);
        RunAdmissionChecks();
    }

    /// <summary>
    /// Turns a request down before any PeerState exists. The reason travels as a text in the
    /// rejection, and OnPeerDisconnected on the client reads it into LastDisconnectReason.
    /// </summary>
    private void Refuse(ConnectionRequest request, string reason)
    {
        Host.Log.Warning("network: connection from " + request.RemoteEndPoint + " refused: " + reason);
        _reasonWriter.Reset();
        _reasonWriter.PutText(reason);
        request.Reject(_reasonWriter.Buffer, 0, _reasonWriter.Length);
    }

    private void RunAdmissionChecks()
    {
        // Runs backwards so that removing an entry does not shift those still to be visited. When
        // several checks have finished by the same pass, the newest connection is therefore
        // settled first.
        for (var i = _pendingChecks.Count - 1; i >= 0; i--)
        {
            var state = _pendingChecks[i];
            var check = state.Check;
            // The peer left while its check was running; the result no longer matters.
            if (state.Gone || check == null)
            {
                _pendingChecks.RemoveAt(i);
                continue;
            }

            if (!check.IsCompleted)
            {
                // The deadline counts from the accept, in wall-clock seconds. The task itself is
                // not cancelled; its result is ignored once the entry is gone.
                if (Now - state.Since > Settings.AdmissionTimeoutSeconds)
                {
                    _pendingChecks.RemoveAt(i);
                    Disconnect(state, "admission check timed out");
                }

                continue;
            }

            // Taken off the list before the decision is acted on, so that the entry is not settled
            // again by a later pass.
            _pendingChecks.RemoveAt(i);
            ConnectionDecision decision;
            // A cancelled or faulted check is turned into a refusal, so a client gets in by an
            // explicit yes. The client is told a general reason while the exception message goes
            // to the log.
            if (check.IsCompletedSuccessfully)
            {
                decision = check.CompletedResult();
            }
            else
            {
                Host.Log.Warning("network: admission check of " + state.Info.RemoteEndPoint + " failed: "
                    + check.Exception?.GetBaseException().Message);
                decision = ConnectionDecision.Refuse("admission check failed");
            }

            if (decision.Admitted)
            {
                Admit(state, decision);
            }
            else
            {
                Disconnect(state, decision.Reason);
            }
        }
    }

    /// <summary>
    /// Turns a waiting connection into a client. The order matters: it enters the client tables
    /// first, then receives the welcome, the current scene and the existing objects, and finally
    /// its player object is spawned. The client drops anything that precedes the welcome, and
    /// reliable ordered delivery keeps the sequence.
    /// </summary>
    private void Admit(PeerState state, ConnectionDecision decision)
    {
        // Two checks may have been running for the last place.
        if (_connectedIds.Count >= Settings.MaxClients)
        {
            Disconnect(state, "server is full");
            return;
        }

        // Checked before this state's own Identity is assigned, so the client cannot collide with
        // itself. A null identity skips the test, which allows several clients without one.
        if (decision.Identity != null && IsIdentityTaken(decision.Identity))
        {
            Disconnect(state, decision.Identity + " is already connected");
            return;
        }

        state.ClientId = _nextClientId++;
        state.Admitted = true;
        state.Identity = decision.Identity;
        _clients[state.ClientId] = state;
        _connectedIds.Add(state.ClientId);

        _writer.Reset();
        _writer.PutByte(NetMessageKind.Welcome);
        _writer.PutVarUInt(state.ClientId);
        SendTo(state, DeliveryMethod.ReliableOrdered);
        // Brings a late client to the scene of the last networked load under that load's number,
        // so its acknowledgement matches in HandleSceneLoaded.
        if (_networkScene != null)
        {
            WriteSceneLoad(_sceneLoadNumber, _networkScene);
            SendTo(state, DeliveryMethod.ReliableOrdered);
        }

        foreach (var obj in _objects.Values)
        {
            // Placed objects are left out: the client has them in its own scene and brings them to
            // life on the welcome.
            if (obj.NetworkObjectId >= FirstSpawnedId && obj.IsSpawned)
            {
                WriteSpawn(obj);
                SendTo(state, DeliveryMethod.ReliableOrdered);
            }
        }

        Host.Log.Info("network: client " + state.ClientId + " admitted from " + state.Info.RemoteEndPoint);
        // The client is already in _connectedIds, so the broadcast in SpawnCore reaches it too.
        // Doing this after the loop above means that the player object is sent to it once.
        if (PlayerTemplate != null)
        {
            SpawnCore(PlayerTemplate, Vector3.Zero, Quaternion.Identity, state.ClientId, keepAcrossLoads: true, isPlayer: true);
        }

        // Raised last, so a handler can already find the player object with GetPlayerObject and
        // send calls to the client.
        Raise(OnClientConnected, state.ClientId);
    }

    /// <summary>Server: the identity the admission check gave a client (its lobby player id, say).</summary>
    public string? GetClientIdentity(ulong clientId)
        => _clients.TryGetValue(clientId, out var state) ? state.Identity : null;

    /// <summary>Server: identities of admitted clients and of those whose admission check is still running.</summary>
    public bool IsIdentityTaken(string identity)
    {
        foreach (var state in _peers.Values)
        {
            if (!state.Gone && state.Identity == identity)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Server: connections accepted by the transport, admitted or waiting for their check.</summary>
    public int AcceptedConnectionsCount => _peers.Count;

    /// <summary>Server: disconnects a client, telling it why.</summary>
    public void DisconnectClient(ulong clientId, string reason)
    {
        if (IsServer && _clients.TryGetValue(clientId, out var state))
        {
            Disconnect(state, reason);
        }
    }

    /// <summary>
    /// Server side: sends the reason with the disconnection and removes the client at once without
    /// waiting for the transport to confirm. The event that follows finds no entry in _peers and is
    /// ignored, so handlers are told once.
    /// </summary>
    private void Disconnect(PeerState state, string reason)
    {
        if (state.Gone)
        {
            return;
        }

        Host.Log.Warning("network: " + Describe(state) + " disconnected: " + reason);
        _reasonWriter.Reset();
        _reasonWriter.PutText(reason);
        _net?.DisconnectPeer(state.Peer, _reasonWriter.Buffer, 0, _reasonWriter.Length);
        _net?.TriggerUpdate();
        // The transport reports the disconnection again; the client is gone for the game from now on.
        Forget(state);
    }

    /// <summary>
    /// A transport connection is not yet admission: the client stays unable to send until the
    /// server's welcome arrives.
    /// </summary>
    private void OnPeerConnected(NetPeer peer)
    {
        if (IsClient)
        {
            Host.Log.Info("network: connected to " + peer + ", waiting for admission");
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (IsServer)
        {
            // The reference is compared as well as the id, because an id may by now belong to a
            // newer connection.
            if (_peers.TryGetValue(peer.Id, out var state) && ReferenceEquals(state.Peer, peer))
            {
                Host.Log.Info("network: " + Describe(state) + " left (" + info.Reason + ")");
                Forget(state);
            }

            return;
        }

        // Also reached after a local Shutdown has cleared these fields, in which case there is
        // nothing left to report.
        if (!IsClient || !ReferenceEquals(peer, _serverPeer))
        {
            return;
        }

        // Falls back to the transport's reason, such as a timeout, when the server sent no
        // readable text of its own.
        var reason = info.Reason.ToString();
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
        {
            var reader = new NetReader(info.AdditionalData.GetRemainingBytesSpan());
            if (reader.TryReadText(NetCallDefinition.MaxTextLength, out var text) && text != null)
            {
                reason = text;
            }
        }

        LastDisconnectReason = reason;
        Host.Log.Warning("network: disconnected from the server: " + reason);
        // Both values are saved first because Shutdown resets them. Handlers of Stopped therefore
        // run before those of OnClientDisconnected, and the latter run only for a client that had
        // been admitted.
        var id = LocalClientId;
        var wasAdmitted = IsConnectedClient;
        Shutdown();
        if (wasAdmitted)
        {
            Raise(OnClientDisconnected, id);
        }
    }

    /// <summary>
    /// Removes a connection from the server's tables and, for an admitted client, destroys its
    /// player object and raises OnClientDisconnected. Gone is set first and makes a repeated call
    /// harmless. A connection that was not admitted leaves without an event.
    /// </summary>
    private void Forget(PeerState state)
    {
        if (state.Gone)
        {
            return;
        }

        state.Gone = true;
        _peers.Remove(state.Peer.Id);
        if (!state.Admitted)
        {
            return;
        }

        _clients.Remove(state.ClientId);
        _connectedIds.Remove(state.ClientId);
        // The client has already left _connectedIds, so the despawn message goes to the others.
        // Other objects that it owned stay.
        if (_playerObjects.TryGetValue(state.ClientId, out var player) && !player.IsDestroyed)
        {
            Host.DestroyImmediate(player.GameObject);
        }

        Raise(OnClientDisconnected, state.ClientId);
    }

    // ---- Objects -------------------------------------------------------------------------------------------

    internal void RegisterPlaced(NetworkObject obj)
    {
        // Two live objects with one placed id would be confused across peers, so the first keeps
        // it. An entry whose object is destroyed may be replaced.
        if (_placed.TryGetValue(obj.PlacedId, out var existing) && !ReferenceEquals(existing, obj) && !existing.IsDestroyed)
        {
            Host.Log.Warning("network: placed id " + obj.PlacedId + " is taken by " + existing.Name + "; " + obj.Name + " is not networked");
            return;
        }

        _placed[obj.PlacedId] = obj;
        obj.Manager = this;
        // The placed id serves as the network id. Peers with the same scene thus agree on it
        // without a spawn message: placed id 7 is object 7 everywhere.
        obj.NetworkObjectId = obj.PlacedId;
        obj.OwnerClientId = ServerClientId;
        _objects[obj.PlacedId] = obj;
        // An object that appears while the layer runs, for instance with a newly loaded scene,
        // goes live at once; otherwise SpawnPlaced does it later.
        if (IsListening && !obj.IsSpawned)
        {
            obj.IsSpawned = true;
            obj.RaiseSpawn();
        }
    }

    private void SpawnPlaced()
    {
        // Loops over a copy because a spawn handler may create or destroy placed objects and so
        // change the dictionary. Those already marked as spawned are passed over and get no second
        // notice.
        _scratchObjects.Clear();
        _scratchObjects.AddRange(_placed.Values);
        foreach (var obj in _scratchObjects)
        {
            if (!obj.IsDestroyed && !obj.IsSpawned)
            {
                obj.IsSpawned = true;
                obj.RaiseSpawn();
            }
        }
    }

    /// <summary>Server: makes an object from a registered template on every peer, owned by
    /// <paramref name="ownerClientId"/>. Null when not a server or the template is not registered.</summary>
    public NetworkObject? Spawn(Prefab template, Vector3 position, Quaternion rotation, ulong ownerClientId = ServerClientId, bool keepAcrossLoads = false)
    {
        if (!IsServer)
        {
            Host.Log.Warning("network: only the server spawns objects");
            return null;
        }

        // An unknown template is registered here and not refused, but this covers the server's
        // process alone. A client that has not registered the same name drops the spawn message.
        if (!_templates.ContainsKey(template.Name))
        {
            RegisterTemplate(template);
        }

        return SpawnCore(template, position, rotation, ownerClientId, keepAcrossLoads, isPlayer: false);
    }

    /// <summary>The spawned player object of a client, on the server or on any client that has it.</summary>
    public NetworkObject? GetPlayerObject(ulong clientId)
        => _playerObjects.TryGetValue(clientId, out var obj) && !obj.IsDestroyed ? obj : null;

    /// <summary>
    /// Serves placed and spawned ids alike. An object destroyed but still in the table is reported
    /// as null.
    /// </summary>
    public NetworkObject? GetObject(ulong networkObjectId)
        => _objects.TryGetValue(networkObjectId, out var obj) && !obj.IsDestroyed ? obj : null;

    /// <summary>
    /// Builds the object, announces it, and then raises its spawn notice. The notice comes last
    /// because its handlers may send calls on the object, which the clients can accept only after
    /// the spawn message has reached them; it may also reuse _writer.
    /// </summary>
    private NetworkObject SpawnCore(Prefab template, Vector3 position, Quaternion rotation, ulong owner, bool keepAcrossLoads, bool isPlayer)
    {
        var id = _nextObjectId++;
        var obj = Materialize(template, id, owner, position, rotation, keepAcrossLoads, isPlayer);
        WriteSpawn(obj);
        SendToAllAdmitted(DeliveryMethod.ReliableOrdered, except: null);
        obj.RaiseSpawn();
        return obj;
    }

    /// <summary>
    /// Shared by the server and HandleSpawn: instantiates the template, fills in the network fields
    /// and enters the object in the tables. It does not raise the spawn notice; the caller does,
    /// since a server must send its message first.
    /// </summary>
    private NetworkObject Materialize(Prefab template, ulong id, ulong owner, Vector3 position, Quaternion rotation, bool keep, bool isPlayer)
    {
        var go = Host.Instantiate(template, position, rotation);
        if (keep)
        {
            Host.Scenes.KeepAlive(go);
        }

        var obj = go.GetComponent<NetworkObject>() ?? go.AddComponent<NetworkObject>();
        obj.Manager = this;
        obj.NetworkObjectId = id;
        obj.OwnerClientId = owner;
        obj.TemplateName = template.Name;
        obj.KeepAcrossLoads = keep;
        obj.IsPlayerObject = isPlayer;
        obj.IsSpawned = true;
        _objects[id] = obj;
        // Keyed by owner, so a client has one player object here and a newer one replaces the
        // entry.
        if (isPlayer)
        {
            _playerObjects[owner] = obj;
        }

        return obj;
    }

    internal void OnObjectDestroyed(NetworkObject obj)
    {
        // The reference check skips an object that was not registered, or one whose id now belongs
        // to another. DespawnAll relies on the same exit: it removes spawned objects from the
        // table before destroying them.
        if (!_objects.TryGetValue(obj.NetworkObjectId, out var known) || !ReferenceEquals(known, obj))
        {
            return;
        }

        _objects.Remove(obj.NetworkObjectId);
        if (obj.PlacedId != 0)
        {
            _placed.Remove(obj.PlacedId);
        }

        // Removes the player entry if it still points to this object, so destroying an older one
        // does not unlink its successor.
        if (obj.IsPlayerObject && _playerObjects.TryGetValue(obj.OwnerClientId, out var player) && ReferenceEquals(player, obj))
        {
            _playerObjects.Remove(obj.OwnerClientId);
        }

        // The notice precedes the message below because a handler may use _writer. Clearing
        // IsSpawned first keeps the notice from being raised twice.
        if (obj.IsSpawned)
        {
            obj.IsSpawned = false;
            obj.RaiseDespawn();
        }

        // A spawned object destroyed on the server disappears on its clients as well. Placed ids
        // are not announced; those objects go with their scene.
        if (IsServer && obj.NetworkObjectId >= FirstSpawnedId)
        {
            _writer.Reset();
            _writer.PutByte(NetMessageKind.Despawn);
            _writer.PutVarUInt(obj.NetworkObjectId);
            SendToAllAdmitted(DeliveryMethod.ReliableOrdered, except: null);
        }
    }

    /// <summary>
    /// Ends the networked life of the objects at shutdown. Spawned ones are removed and destroyed,
    /// while placed ones belong to the scene: they stay registered, merely marked as not spawned,
    /// ready for another start.
    /// </summary>
    private void DespawnAll()
    {
        _scratchObjects.Clear();
        _scratchObjects.AddRange(_objects.Values);
        foreach (var obj in _scratchObjects)
        {
            if (obj.NetworkObjectId >= FirstSpawnedId)
            {
                _objects.Remove(obj.NetworkObjectId);
                if (!obj.IsDestroyed)
                {
                    obj.IsSpawned = false;
                    obj.RaiseDespawn();
                    Host.DestroyImmediate(obj.GameObject);
                }
            }
            else if (obj.IsSpawned)
            {
                obj.IsSpawned = false;
                obj.RaiseDespawn();
            }
        }

        _playerObjects.Clear();
        // Numbering starts over for the next run, which is possible because the spawned objects
        // holding the old ids have just been removed.
        _nextObjectId = FirstSpawnedId;
        _nextClientId = 1;
    }

    /// <summary>
    /// Writes the fields in the order HandleSpawn reads them. Id 1024 takes two bytes, 80 08 in
    /// hex. In the flags byte bit 1 means player object and bit 2 kept across loads, so a kept
    /// player object has 3. Position and rotation are those of the moment, so a late client sees
    /// the object where it is now; scale is not sent.
    /// </summary>
    private void WriteSpawn(NetworkObject obj)
    {
        var t = obj.Transform;
        _writer.Reset();
        _writer.PutByte(NetMessageKind.Spawn);
        _writer.PutVarUInt(obj.NetworkObjectId);
        _writer.PutVarUInt(obj.OwnerClientId);
        _writer.PutText(obj.TemplateName);
        _writer.PutByte((byte)((obj.IsPlayerObject ? 1 : 0) | (obj.KeepAcrossLoads ? 2 : 0)));
        PutVector(_writer, t.Position);
        PutQuaternion(_writer, t.Rotation);
    }

    // ---- Scenes --------------------------------------------------------------------------------------------

    /// <summary>Server: loads <paramref name="sceneName"/> here and on every client in place of the current scene.
    /// False, with the reason, when it cannot start.</summary>
    public bool LoadScene(string sceneName, out string reason)
    {
        if (!IsServer)
        {
            reason = "only a running server loads networked scenes";
            return false;
        }

        if (!Host.Scenes.IsRegistered(sceneName))
        {
            reason = "scene '" + sceneName + "' is not registered";
            return false;
        }

        // One networked load at a time: a second would replace _localLoad and the scene name while
        // the first is still running.
        if (_localLoad != null && !_localLoad.IsDone)
        {
            reason = "scene '" + _localLoad.SceneName + "' is still loading";
            return false;
        }

        _sceneLoadNumber++;
        _networkScene = sceneName;
        // Sent before the local load starts, so that messages for objects spawned during it arrive
        // on the clients after the order to change scene.
        WriteSceneLoad(_sceneLoadNumber, sceneName);
        SendToAllAdmitted(DeliveryMethod.ReliableOrdered, except: null);
        var op = Host.Scenes.LoadScene(sceneName);
        _localLoad = op;
        // A load that finished at once is reported directly; one still running reports through
        // Completed. Clients report separately in HandleSceneLoaded.
        if (op.IsDone)
        {
            Raise(OnClientSceneLoaded, ServerClientId, sceneName);
        }
        else
        {
            op.Completed += done => Raise(OnClientSceneLoaded, ServerClientId, done.SceneName);
        }

        reason = string.Empty;
        return true;
    }

    public bool LoadScene(string sceneName) => LoadScene(sceneName, out _);

    /// <summary>The scene the server last loaded through the layer, or null.</summary>
    public string? NetworkSceneName => _networkScene;

    private void WriteSceneLoad(int number, string sceneName)
    {
        _writer.Reset();
        _writer.PutByte(NetMessageKind.SceneLoad);
        _writer.PutVarUInt((ulong)number);
        _writer.PutText(sceneName);
    }

    // ---- Calls ---------------------------------------------------------------------------------------------

    internal NetWriter? BeginCall(NetworkObject obj, NetCallDefinition definition)
    {
        _pendingCall = null;
        // The object must be in this manager's own table, since the receiver looks it up by the id
        // written below.
        if (!IsListening || obj.Manager != this || !_objects.ContainsKey(obj.NetworkObjectId))
        {
            Host.Log.Warning("network: " + definition.Name + " not sent: the layer does not run or " + obj.Name + " is not networked");
            return null;
        }

        // A definition names its direction, so server calls are refused on a client and client
        // calls on a server. The receiver repeats the test in HandleCall.
        var fromServer = definition.Direction == NetCallDirection.ServerToClients;
        if (fromServer != IsServer || (IsClient && !IsConnectedClient))
        {
            Host.Log.Warning("network: " + definition.Name + " not sent: it is not sent by a " + (IsServer ? "server" : "client")
                + (IsClient && !IsConnectedClient ? " that is not admitted yet" : string.Empty));
            return null;
        }

        _pendingCall = definition;
        _writer.Reset();
        // The header is the message kind, the object id and the call id; the caller appends the
        // arguments. Neither their count nor their kinds are written, so they must follow the
        // order in the definition.
        _writer.PutByte(NetMessageKind.Call);
        _writer.PutVarUInt(obj.NetworkObjectId);
        _writer.PutUInt32(definition.Id);
        return _writer;
    }

    /// <summary>
    /// Sends what BeginCall and the caller have put in _writer, then closes the call. On a client
    /// the targets are ignored, as there is one server. On a server null means all admitted clients
    /// and an empty list none.
    /// </summary>
    internal bool SendCall(NetworkObject obj, IReadOnlyList<ulong>? targets)
    {
        var definition = _pendingCall;
        _pendingCall = null;
        if (definition == null || !IsListening)
        {
            return false;
        }

        CallsSent++;
        if (IsClient)
        {
            return SendToServer(DeliveryMethod.ReliableOrdered);
        }

        if (targets == null)
        {
            SendToAllAdmitted(DeliveryMethod.ReliableOrdered, except: null);
            return true;
        }

        for (var i = 0; i < targets.Count; i++)
        {
            // An unknown target is logged and skipped without failing the rest. With client 1
            // connected and targets 1 and 9, one message goes out and the result is still true.
            if (_clients.TryGetValue(targets[i], out var state))
            {
                SendTo(state, DeliveryMethod.ReliableOrdered);
            }
            else
            {
                Host.Log.Warning("network: " + definition.Name + " not sent to client " + targets[i] + ": not connected");
            }
        }

        return true;
    }

    // ---- Transforms ----------------------------------------------------------------------------------------

    /// <summary>Sends a transform sample of an object this peer has authority over: a client its own objects
    /// (to the server, which passes it on), the server those it owns (to every client).</summary>
    internal void SendTransform(NetworkObject obj, byte flags, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Only the parts named by the flags are written, in the order position, rotation, scale.
        // Position and rotation together take 12 + 16 = 28 bytes after the flags.
        _writer.Reset();
        _writer.PutByte(NetMessageKind.Transform);
        _writer.PutVarUInt(obj.NetworkObjectId);
        _writer.PutByte(flags);
        if ((flags & ClientNetworkTransform.PositionFlag) != 0)
        {
            PutVector(_writer, position);
        }

        if ((flags & ClientNetworkTransform.RotationFlag) != 0)
        {
            PutQuaternion(_writer, rotation);
        }

        if ((flags & ClientNetworkTransform.ScaleFlag) != 0)
        {
            PutVector(_writer, scale);
        }

        if (IsServer)
        {
            // Sequenced delivery does not resend a lost sample and discards one that arrives late,
            // which suits values that the next sample replaces anyway.
            SendToAllAdmitted(DeliveryMethod.Sequenced, except: null);
        }
        else if (IsConnectedClient)
        {
            SendToServer(DeliveryMethod.Sequenced);
        }
    }

    /// <summary>
    /// Reads a sample on either side; a null sender means that it came from the server. The server
    /// applies the owner's sample and passes it on, while a client hands it to the object for
    /// smoothing or ignores it for its own objects. Flags must be 1 to 7, so a message with no part
    /// or an unknown one is dropped.
    /// </summary>
    private void HandleTransform(ref NetReader reader, ReadOnlySpan<byte> whole, PeerState? sender)
    {
        if (!reader.TryReadVarUInt(out var id) || !reader.TryReadByte(out var flags) || flags == 0 || flags > 7)
        {
            Malformed(sender, "malformed transform update");
            return;
        }

        // Parts not sent keep these neutral values; the flags passed along tell the receiver which
        // ones to use.
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var scale = Vector3.One;
        if (((flags & ClientNetworkTransform.PositionFlag) != 0 && !TryReadVector(ref reader, out position))
            || ((flags & ClientNetworkTransform.RotationFlag) != 0 && !TryReadQuaternion(ref reader, out rotation))
            || ((flags & ClientNetworkTransform.ScaleFlag) != 0 && !TryReadVector(ref reader, out scale)))
        {
            Malformed(sender, "truncated transform update");
            return;
        }

        if (!reader.AtEnd)
        {
            Malformed(sender, "oversized transform update");
            return;
        }

        if (!_objects.TryGetValue(id, out var obj) || obj.IsDestroyed)
        {
            // A sample may overtake the spawn of its object, or follow its despawn: nothing to do on a client.
            if (sender != null)
            {
                Malformed(sender, "transform update of unknown object " + id);
            }

            return;
        }

        var sync = obj.GetComponent<ClientNetworkTransform>();
        if (sender != null)
        {
            // A client may move just what it owns. Server-owned objects have owner 0, which no
            // client id equals, as those start at 1.
            if (obj.OwnerClientId != sender.ClientId)
            {
                Malformed(sender, "transform update of object " + id + " it does not own");
                return;
            }

            sync?.ApplyAuthoritative(flags, position, rotation, scale);
            // Forwards the message byte for byte, kind included, to all but its sender. This
            // happens even when the object has no transform component here.
            _writer.Reset();
            _writer.PutBytes(whole);
            SendToAllAdmitted(DeliveryMethod.Sequenced, except: sender);
            return;
        }

        // The owner is the source of these values, so it does not let an echoed sample override
        // its own newer state.
        if (obj.OwnerClientId != LocalClientId)
        {
            sync?.AddSample(flags, position, rotation, scale);
        }
    }

    private static void PutVector(NetWriter w, Vector3 v)
    {
        w.PutFloat(v.X);
        w.PutFloat(v.Y);
        w.PutFloat(v.Z);
    }

    private static void PutQuaternion(NetWriter w, Quaternion q)
    {
        w.PutFloat(q.X);
        w.PutFloat(q.Y);
        w.PutFloat(q.Z);
        w.PutFloat(q.W);
    }

    private static bool TryReadVector(ref NetReader r, out Vector3 v)
    {
        v = default;
        if (!r.TryReadFloat(out var x) || !r.TryReadFloat(out var y) || !r.TryReadFloat(out var z))
        {
            return false;
        }

        v = new Vector3(x, y, z);
        return true;
    }

    /// <summary>
    /// Reads four floats and returns a unit rotation. A length below 0.001 or above 1000 is
    /// refused, which also avoids normalizing a zero quaternion. For example, 0, 0, 0, 2 has length
    /// 2 and becomes 0, 0, 0, 1.
    /// </summary>
    private static bool TryReadQuaternion(ref NetReader r, out Quaternion q)
    {
        q = Quaternion.Identity;
        if (!r.TryReadFloat(out var x) || !r.TryReadFloat(out var y) || !r.TryReadFloat(out var z) || !r.TryReadFloat(out var w))
        {
            return false;
        }

        var raw = new Quaternion(x, y, z, w);
        var length = raw.Length();
        if (length < 1e-3f || length > 1e3f)
        {
            return false;
        }

        q = Quaternion.Normalize(raw);
        return true;
    }

    // ---- Receiving -----------------------------------------------------------------------------------------

    private void OnReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        var data = packet.GetRemainingBytesSpan();
        MessagesReceived++;
        // An exception is kept to its own message, so the remaining events of this poll are still
        // delivered.
        try
        {
            if (IsServer)
            {
                ReceiveOnServer(peer, data);
            }
            else if (IsClient && ReferenceEquals(peer, _serverPeer))
            {
                ReceiveOnClient(data);
            }
        }
        catch (Exception e)
        {
            Host.Log.Error("network: handling a message failed: " + e);
        }
    }

    private void ReceiveOnServer(NetPeer peer, ReadOnlySpan<byte> data)
    {
        // Messages still queued from a peer that was just disconnected end here, without being
        // counted as dropped.
        if (!_peers.TryGetValue(peer.Id, out var state) || !ReferenceEquals(state.Peer, peer) || state.Gone)
        {
            return;
        }

        // Taken before anything is parsed, so malformed messages use up the budget too. Exceeding
        // it ends the connection, unlike a malformed message, which is just counted and dropped.
        if (!state.Budget.TryTake(Now))
        {
            DroppedMessages++;
            Disconnect(state, "too many messages (more than " + Settings.MessagesPerSecondBudget + " a second)");
            return;
        }

        if (!state.Admitted)
        {
            Malformed(state, "message before admission");
            return;
        }

        var reader = new NetReader(data);
        if (!reader.TryReadByte(out var kind))
        {
            Malformed(state, "empty message");
            return;
        }

        switch (kind)
        {
            case NetMessageKind.Call:
                HandleCall(ref reader, state);
                break;
            case NetMessageKind.Transform:
                HandleTransform(ref reader, data, state);
                break;
            case NetMessageKind.SceneLoaded:
                HandleSceneLoaded(ref reader, state);
                break;
            default:
                Malformed(state, "message kind " + kind + " is not sent by clients");
                break;
        }
    }

    private void ReceiveOnClient(ReadOnlySpan<byte> data)
    {
        var reader = new NetReader(data);
        if (!reader.TryReadByte(out var kind))
        {
            Malformed(null, "empty message");
            return;
        }

        // The welcome has to come first: until then the client has no id, and its placed objects
        // are not live.
        if (!IsConnectedClient && kind != NetMessageKind.Welcome)
        {
            Malformed(null, "message kind " + kind + " before admission");
            return;
        }

        switch (kind)
        {
            case NetMessageKind.Welcome:
                HandleWelcome(ref reader);
                break;
            case NetMessageKind.Call:
                HandleCall(ref reader, null);
                break;
            case NetMessageKind.Spawn:
                HandleSpawn(ref reader);
                break;
            case NetMessageKind.Despawn:
                HandleDespawn(ref reader);
                break;
            case NetMessageKind.SceneLoad:
                HandleSceneLoad(ref reader);
                break;
            case NetMessageKind.Transform:
                HandleTransform(ref reader, data, null);
                break;
            default:
                Malformed(null, "message kind " + kind + " is not sent by servers");
                break;
        }
    }

    private void HandleWelcome(ref NetReader reader)
    {
        // A second welcome is refused, so the id cannot change during a connection. 0 and the
        // largest value are refused as they mean the server and "no id".
        if (IsConnectedClient || !reader.TryReadVarUInt(out var id) || id == ServerClientId || id == NoClientId || !reader.AtEnd)
        {
            Malformed(null, "malformed admission");
            return;
        }

        // The id and the flag are set before the handlers below run, so these can already send
        // calls and compare owners.
        LocalClientId = id;
        IsConnectedClient = true;
        Host.Log.Info("network: admitted as client " + id);
        SpawnPlaced();
        Raise(OnClientConnected, id);
    }

    /// <summary>
    /// Finds the object and the registered call, checks the direction, decodes the arguments and
    /// runs the handler. Each check must pass before the next, and a failure drops the whole call,
    /// so a handler does not see half-read arguments.
    /// </summary>
    private void HandleCall(ref NetReader reader, PeerState? sender)
    {
        if (!reader.TryReadVarUInt(out var objectId) || !reader.TryReadUInt32(out var messageId))
        {
            Malformed(sender, "truncated call");
            return;
        }

        if (!_objects.TryGetValue(objectId, out var obj) || obj.IsDestroyed)
        {
            Malformed(sender, "call " + messageId + " on unknown object " + objectId);
            return;
        }

        if (!obj.TryGetCall(messageId, out var entry))
        {
            Malformed(sender, "unknown message id " + messageId + " on " + obj.Name);
            return;
        }

        var wanted = sender != null ? NetCallDirection.ClientToServer : NetCallDirection.ServerToClients;
        if (entry.Definition.Direction != wanted)
        {
            Malformed(sender, entry.Definition.Name + " from the wrong side");
            return;
        }

        var call = _call;
        call.Definition = entry.Definition;
        // Taken from the connection and not from the message, so a client cannot name another as
        // the sender.
        call.SenderClientId = sender?.ClientId ?? ServerClientId;
        // The local definition decides how many values to read and of which kinds. Both sides must
        // therefore register the same definition under an id.
        var args = entry.Definition.Args;
        call.Count = args.Count;
        for (var i = 0; i < args.Count; i++)
        {
            if (!TryReadArg(ref reader, args[i], out call.Values[i], out var problem))
            {
                Malformed(sender, entry.Definition.Name + ": " + problem + " in argument " + i);
                return;
            }
        }

        if (!reader.AtEnd)
        {
            Malformed(sender, entry.Definition.Name + ": oversized arguments (" + reader.Remaining + " bytes too many)");
            return;
        }

        // The component that registered the call may be gone while its object lives on. Such a
        // call is ignored and not counted as malformed.
        if (entry.Owner.IsDestroyed)
        {
            return;
        }

        try
        {
            entry.Handler(call);
        }
        catch (Exception e)
        {
            Host.Log.Error("network: handler of " + entry.Definition.Name + " failed: " + e);
        }
    }

    /// <summary>
    /// Reads one argument into a common form: numbers share one 64-bit field and text has its own.
    /// On failure, problem says why, for the log; after success it has no meaning.
    /// </summary>
    private static bool TryReadArg(ref NetReader reader, NetArgKind kind, out NetArgValue value, out string problem)
    {
        value = default;
        problem = "truncated or malformed value";
        switch (kind)
        {
            case NetArgKind.UInt:
                if (!reader.TryReadVarUInt(out var u))
                {
                    return false;
                }

                value = new NetArgValue(kind, u, null);
                return true;
            case NetArgKind.Int:
                if (!reader.TryReadVarInt(out var s))
                {
                    return false;
                }

                // Keeps the bit pattern of the signed value: -1 is stored as 18446744073709551615
                // and casts back to -1.
                value = new NetArgValue(kind, unchecked((ulong)s), null);
                return true;
            case NetArgKind.Bool:
                if (!reader.TryReadBool(out var b))
                {
                    return false;
                }

                value = new NetArgValue(kind, b ? 1UL : 0UL, null);
                return true;
            case NetArgKind.Float:
                if (!reader.TryReadFloat(out var f))
                {
                    return false;
                }

                // Stores the float's bits and not its numeric value: 1.0 becomes 1065353216, hex
                // 3F800000.
                value = new NetArgValue(kind, unchecked((uint)BitConverter.SingleToInt32Bits(f)), null);
                return true;
            default:
                // Kinds not listed above are read as text. The copy of the reader looks ahead at
                // the length without moving the real one, so that an overlong text gets a precise
                // message; other errors are left to TryReadText.
                var probe = reader;
                if (probe.TryReadByte(out var present) && present == 1 && probe.TryReadInt32(out var length)
                    && length > NetCallDefinition.MaxTextLength)
                {
                    problem = "text of " + length + " characters (at most " + NetCallDefinition.MaxTextLength + ")";
                    return false;
                }

                if (!reader.TryReadText(NetCallDefinition.MaxTextLength, out var text))
                {
                    return false;
                }

                value = new NetArgValue(kind, 0, text);
                return true;
        }
    }

    private void HandleSpawn(ref NetReader reader)
    {
        if (!reader.TryReadVarUInt(out var id) || !reader.TryReadVarUInt(out var owner)
            || !reader.TryReadText(NetCallDefinition.MaxTextLength, out var templateName) || !reader.TryReadByte(out var flags)
            || !TryReadVector(ref reader, out var position) || !TryReadQuaternion(ref reader, out var rotation) || !reader.AtEnd)
        {
            Malformed(null, "malformed spawn");
            return;
        }

        // A placed id must not be taken over by a spawn, and a repeated id would leave the first
        // object without its table entry.
        if (id < FirstSpawnedId || _objects.ContainsKey(id))
        {
            Malformed(null, "spawn of object " + id + " that exists or is not a spawned id");
            return;
        }

        if (templateName == null || !_templates.TryGetValue(templateName, out var template))
        {
            Malformed(null, "spawn of unknown template '" + templateName + "'");
            return;
        }

        // Decodes the flags that WriteSpawn packed: bit 2 is kept across loads and bit 1 is player
        // object, the reverse of the order in which they are tested there.
        var obj = Materialize(template, id, owner, position, rotation, (flags & 2) != 0, (flags & 1) != 0);
        obj.RaiseSpawn();
    }

    private void HandleDespawn(ref NetReader reader)
    {
        if (!reader.TryReadVarUInt(out var id) || !reader.AtEnd)
        {
            Malformed(null, "malformed despawn");
            return;
        }

        // An object already gone with its scene is not an error.
        if (id >= FirstSpawnedId && _objects.TryGetValue(id, out var obj) && !obj.IsDestroyed)
        {
            Host.DestroyImmediate(obj.GameObject);
        }
    }

    private void HandleSceneLoad(ref NetReader reader)
    {
        // The number is bounded before its cast to int, so the acknowledgement returns exactly the
        // number received.
        if (!reader.TryReadVarUInt(out var number) || number > int.MaxValue
            || !reader.TryReadText(NetCallDefinition.MaxTextLength, out var sceneName) || sceneName == null || !reader.AtEnd)
        {
            Malformed(null, "malformed scene load");
            return;
        }

        if (!Host.Scenes.IsRegistered(sceneName))
        {
            Malformed(null, "scene '" + sceneName + "' is not known here");
            return;
        }

        Host.Log.Info("network: server loads scene '" + sceneName + "'");
        _networkScene = sceneName;
        var op = Host.Scenes.LoadScene(sceneName);
        // Captured by the callback below, so a load that ends late is acknowledged with its own
        // number and not that of a newer one.
        var loadNumber = (int)number;
        if (op.IsDone)
        {
            AcknowledgeScene(loadNumber, sceneName);
        }
        else
        {
            op.Completed += done => AcknowledgeScene(loadNumber, done.SceneName);
        }
    }

    private void AcknowledgeScene(int number, string sceneName)
    {
        // The connection may have ended while the scene was loading; then there is nobody to tell.
        if (!IsConnectedClient)
        {
            return;
        }

        _writer.Reset();
        _writer.PutByte(NetMessageKind.SceneLoaded);
        _writer.PutVarUInt((ulong)number);
        _writer.PutText(sceneName);
        SendToServer(DeliveryMethod.ReliableOrdered);
        Raise(OnClientSceneLoaded, LocalClientId, sceneName);
    }

    private void HandleSceneLoaded(ref NetReader reader, PeerState sender)
    {
        if (!reader.TryReadVarUInt(out var number) || !reader.TryReadText(NetCallDefinition.MaxTextLength, out var sceneName)
            || sceneName == null || !reader.AtEnd)
        {
            Malformed(sender, "malformed scene acknowledgement");
            return;
        }

        // An acknowledgement must match both number and name. If the server has gone from load 4
        // to load 5, a late reply to 4 is dropped and raises no event. Before the first networked
        // load the name is null, so nothing matches.
        if ((long)number != _sceneLoadNumber || sceneName != _networkScene)
        {
            Malformed(sender, "acknowledgement of scene load " + number + " '" + sceneName + "' that is not the current one");
            return;
        }

        Raise(OnClientSceneLoaded, sender.ClientId, sceneName);
    }

    /// <summary>
    /// Counts and logs a dropped message without disconnecting. Counting is per connection on a
    /// server and in total on a client. With a limit of 20, the first 20 are logged, then one line
    /// at 1000, 2000 and so on, so that a stream of bad messages cannot fill the log.
    /// </summary>
    private void Malformed(PeerState? sender, string reason)
    {
        DroppedMessages++;
        var count = sender != null ? ++sender.Malformed : DroppedMessages;
        var who = sender != null ? Describe(sender) : "the server";
        if (count <= Settings.MalformedLogLimit)
        {
            Host.Log.Warning("network: dropped a message from " + who + ": " + reason);
        }
        else if (count % 1000 == 0)
        {
            Host.Log.Warning("network: dropped " + count + " malformed messages from " + who + " so far; last: " + reason);
        }
    }

    /// <summary>
    /// Uses the remote address until admission, since ClientId is still 0 before that and would
    /// read as the server.
    /// </summary>
    private static string Describe(PeerState state)
        => state.Admitted ? "client " + state.ClientId : "connection " + state.Info.RemoteEndPoint;

    // ---- Sending -------------------------------------------------------------------------------------------

    private bool SendToServer(DeliveryMethod method)
    {
        if (_serverPeer == null || _net == null)
        {
            return false;
        }

        _serverPeer.Send(_writer.Written, method);
        MessagesSent++;
        // Wakes the transport now so that the message does not wait for its next regular update.
        _net.TriggerUpdate();
        return true;
    }

    private void SendTo(PeerState state, DeliveryMethod method)
    {
        if (state.Gone || _net == null)
        {
            return;
        }

        state.Peer.Send(_writer.Written, method);
        MessagesSent++;
        _net.TriggerUpdate();
    }

    /// <summary>
    /// Sends the content of _writer to the admitted clients, leaving out the one given, if any. The
    /// transport is woken once after the loop and not per client.
    /// </summary>
    private void SendToAllAdmitted(DeliveryMethod method, PeerState? except)
    {
        if (_net == null)
        {
            return;
        }

        var sent = false;
        for (var i = 0; i < _connectedIds.Count; i++)
        {
            var state = _clients[_connectedIds[i]];
            if (!ReferenceEquals(state, except) && !state.Gone)
            {
                state.Peer.Send(_writer.Written, method);
                MessagesSent++;
                sent = true;
            }
        }

        if (sent)
        {
            _net.TriggerUpdate();
        }
    }

    /// <summary>
    /// Keeps a failing subscriber from breaking the operation that raised the event. The exception
    /// does end the invocation, so subscribers after the failing one are not called for that event.
    /// </summary>
    private void Raise(Action<ulong>? handler, ulong id)
    {
        try
        {
            handler?.Invoke(id);
        }
        catch (Exception e)
        {
            Host.Log.Error("network: connection handler failed: " + e);
        }
    }

    private void Raise(Action<ulong, string>? handler, ulong id, string sceneName)
    {
        try
        {
            handler?.Invoke(id, sceneName);
        }
        catch (Exception e)
        {
            Host.Log.Error("network: scene handler failed: " + e);
        }
    }

    /// <summary>
    /// The server's record of one accepted connection. It is made on accept with ClientId 0, gains
    /// its id and identity in Admit, and ends when Forget sets Gone. Code that still holds a
    /// reference must look at Gone before using the peer.
    /// </summary>
    private sealed class PeerState
    {
        public PeerState(NetPeer peer, ConnectionRequestInfo info, float since, int budget)
        {
            Peer = peer;
            Info = info;
            Since = since;
            Budget = new MessageBudget(budget);
        }

        public NetPeer Peer { get; }

        public ConnectionRequestInfo Info { get; }

        /// <summary>
        /// Time of the accept on the manager's own clock, from which the admission timeout is
        /// measured.
        /// </summary>
        public float Since { get; }

        public MessageBudget Budget { get; }

        /// <summary>
        /// The running admission check; null when no approver was set, in which case the client is
        /// admitted directly.
        /// </summary>
        public Task<ConnectionDecision>? Check { get; set; }

        public ulong ClientId { get; set; }

        public bool Admitted { get; set; }

        public string? Identity { get; set; }

        public bool Gone { get; set; }

        /// <summary>
        /// Number of malformed messages from this connection, used by the Malformed method to thin
        /// out its log lines.
        /// </summary>
        public long Malformed { get; set; }
    }
}
