namespace ZekBall.Game.Session;

/// <summary>Whether this process is a player's client or the dedicated race server.</summary>
public enum Role
{
    Client = 0,
    Server = 1,
}
