using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Session;

/// <summary>
/// The session record: what one scene decides and a later scene needs. One per process, on a kept-alive object;
/// nothing here is persisted.
/// </summary>
public sealed class TempDataSaver : Component
{
    public Role Role;

    /// <summary>Signed-in player's name for the lobby display.</summary>
    public string? UserName;

    /// <summary>Key the dedicated server passes with its match-end report; the start-up reads it from the settings
    /// asset "Settings/ServerSettings" (<see cref="ServerSettings"/>), never from code.</summary>
    public string? ApiKey;

    public string? ServerIP;

    public int ServerPort;

    public string? ServerCity;

    public string? ServerApiKey;

    public string? MatchType;

    public string? LobbyName;

    public int PlayersMaxCount;

    /// <summary>Stake of one online match in "ZEK".</summary>
    public int MatchCost;

    public RaceMode RaceMode;

    /// <summary>Backend key of the chosen tournament; null outside tournaments.</summary>
    public string? TournamentKey;
}
