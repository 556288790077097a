namespace ZekBall.Platform.Services;

/// <summary>
/// A lobby as the service showed it to this player: members see every entry, others the public ones.
/// <see cref="JoinTicket"/> is set only on the lobby a join returned.
/// </summary>
public sealed class Lobby
{
    public string Id { get; set; } = "";

    public string Name { get; set; } = "";

    public string HostId { get; set; } = "";

    public int MaxPlayers { get; set; }

    public int AvailableSlots { get; set; }

    public bool IsPrivate { get; set; }

    public string Created { get; set; } = "";

    public string LastUpdated { get; set; } = "";

    public Dictionary<string, DataObject> Data { get; set; } = new(StringComparer.Ordinal);

    public List<LobbyPlayer> Players { get; set; } = [];

    public LobbyJoinTicket? JoinTicket { get; set; }
}
