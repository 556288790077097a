namespace ZekBall.Game.Backend;

/// <summary>Reply of the tournament map query: level numbers in play order, separated by commas.</summary>
public sealed class MapData
{
    public string map = string.Empty;
}
