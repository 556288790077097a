namespace ZekBall.Game.Online;

/// <summary>The server's record of one identified player.</summary>
public sealed class NetPlayerInfo
{
    /// <summary>The player's lobby player id (its signed-in id of the game services).</summary>
    public string? LobbyID;

    /// <summary>Client id of the player's connection.</summary>
    public ulong NetClientID;

    /// <summary>The player's backend user id.</summary>
    public int LumoID;

    /// <summary>Display name.</summary>
    public string? Name;
}
