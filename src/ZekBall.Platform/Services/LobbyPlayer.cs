namespace ZekBall.Platform.Services;

/// <summary>A member of a lobby. In a create or join call only <see cref="Data"/> counts: the player is the signed-in one.</summary>
public sealed class LobbyPlayer
{
    public string Id { get; set; } = "";

    public string Joined { get; set; } = "";

    public Dictionary<string, DataObject> Data { get; set; } = new(StringComparer.Ordinal);
}
