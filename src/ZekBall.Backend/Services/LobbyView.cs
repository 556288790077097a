namespace ZekBall.Backend.Services;

/// <summary>
/// A lobby as one caller may see it: members see every entry, everyone else only the public ones.
/// <see cref="JoinTicket"/> is set in the reply to a join only.
/// </summary>
internal sealed record LobbyView(
    string Id,
    string Name,
    string HostId,
    int MaxPlayers,
    int AvailableSlots,
    bool IsPrivate,
    string Created,
    string LastUpdated,
    Dictionary<string, DataEntry> Data,
    List<LobbyPlayerView> Players)
{
    public JoinTicket? JoinTicket { get; init; }
}
