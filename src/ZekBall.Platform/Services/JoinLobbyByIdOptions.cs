namespace ZekBall.Platform.Services;

public sealed class JoinLobbyByIdOptions
{
    /// <summary>The joining player's entry.</summary>
    public LobbyPlayer? Player { get; set; }
}
