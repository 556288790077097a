namespace ZekBall.Platform.Services;

/// <summary>Admits its player to the lobby's server for <see cref="ExpiresIn"/> seconds; the host checks it with the service.</summary>
public sealed class LobbyJoinTicket
{
    public string Ticket { get; set; } = "";

    public int ExpiresIn { get; set; }
}
