namespace ZekBall.Platform.Networking;

/// <summary>
/// A received call whose arguments have all been decoded and checked against its <see cref="NetCallDefinition"/>:
/// a handler reads them by position and can act at once. Valid only during the handler.
/// </summary>
public sealed class NetCall
{
    private readonly NetArgValue[] _values = new NetArgValue[NetCallDefinition.MaxArgs];

    internal NetCall()
    {
    }

    public NetCallDefinition Definition { get; internal set; } = null!;

    /// <summary>Client id of the connection the call came from (0: the server).</summary>
    public ulong SenderClientId { get; internal set; }

    public int Count { get; internal set; }

    internal NetArgValue[] Values => _values;

    public ulong GetUInt(int index) => Get(index, NetArgKind.UInt).AsUInt;

    public long GetInt(int index) => Get(index, NetArgKind.Int).AsInt;

    public bool GetBool(int index) => Get(index, NetArgKind.Bool).AsBool;

    public float GetFloat(int index) => Get(index, NetArgKind.Float).AsFloat;

    public string? GetText(int index) => Get(index, NetArgKind.Text).Text;

    private NetArgValue Get(int index, NetArgKind kind)
    {
        if ((uint)index >= (uint)Count || _values[index].Kind != kind)
        {
            throw new ArgumentOutOfRangeException(nameof(index), Definition.Name + " has no " + kind + " argument " + index);
        }

        return _values[index];
    }
}
