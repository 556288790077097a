namespace ZekBall.Platform.Networking;

/// <summary>
/// One numbered call of a networked object: its 32-bit id on the wire, the side that sends it and its
/// arguments in order. The layer checks every received call against it before any handler runs.
/// </summary>
public sealed class NetCallDefinition
{
    /// <summary>Longest text a call argument may carry, in UTF-16 units.</summary>
    public const int MaxTextLength = 256;

    /// <summary>Most arguments one call may have.</summary>
    public const int MaxArgs = 16;

    private readonly NetArgKind[] _args;

    public NetCallDefinition(string name, uint id, NetCallDirection direction, params NetArgKind[] args)
    {
        Name = name;
        Id = id;
        Direction = direction;
        _args = args ?? Array.Empty<NetArgKind>();
        if (_args.Length > MaxArgs)
        {
            throw new ArgumentException(name + " has more than " + MaxArgs + " arguments", nameof(args));
        }
    }

    public string Name { get; }

    public uint Id { get; }

    public NetCallDirection Direction { get; }

    public IReadOnlyList<NetArgKind> Args => _args;

    public override string ToString() => Name + " (" + Id + ")";
}
