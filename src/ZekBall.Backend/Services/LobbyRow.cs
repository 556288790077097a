namespace ZekBall.Backend.Services;

/// <summary>A lobby as stored, with its members in the order they joined.</summary>
internal sealed record LobbyRow(
    string Id,
    string Name,
    string HostId,
    int MaxPlayers,
    int PlayerCount,
    bool IsPrivate,
    Dictionary<string, DataEntry> Data,
    long CreatedAt,
    long UpdatedAt,
    long HeartbeatAt,
    List<MemberRow> Members)
{
    public bool HasMember(string playerId)
    {
        foreach (var member in Members)
        {
            if (member.PlayerId == playerId)
            {
                return true;
            }
        }

        return false;
    }
}
