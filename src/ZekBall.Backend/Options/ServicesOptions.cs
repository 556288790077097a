namespace ZekBall.Backend.Options;

/// <summary>Limits and lifetimes of the game services under "/services/" (section "Backend:Services").</summary>
public sealed class ServicesOptions
{
    /// <summary>How long an access token of an anonymous sign-in works; the client signs in again before it ends.</summary>
    public double AccessTokenSeconds { get; set; } = 3600;

    /// <summary>A lobby without a heartbeat (or a host's update) for this long is no longer listed and is removed.</summary>
    public double LobbyExpirySeconds { get; set; } = 30;

    /// <summary>How long a join ticket admits its player to the lobby's server.</summary>
    public double JoinTicketSeconds { get; set; } = 300;

    /// <summary>Lobby calls one player may make per second, sustained.</summary>
    public int PlayerRequestsPerSecond { get; set; } = 20;

    /// <summary>Lobby calls one player may make in a burst before the per-second rate applies.</summary>
    public int PlayerRequestBurst { get; set; } = 40;

    /// <summary>Keep query answers until a lobby changes (or the first listed one would expire); off asks SQLite every time.</summary>
    public bool QueryCache { get; set; } = true;

    /// <summary>Anonymous sign-ins one client address may make per minute.</summary>
    public int SignInsPerMinutePerAddress { get; set; } = 120;
}
