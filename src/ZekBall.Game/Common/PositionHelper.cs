using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Common;

/// <summary>One runner's entry in the race order.</summary>
public sealed class PositionHelper : Component
{
    /// <summary>0 for the player, 1 and 2 for the rivals.</summary>
    public int id;

    /// <summary>The runner's current z, written every frame while ranking.</summary>
    public float zPosition;

    /// <summary>0 for the leader, then 1, 2.</summary>
    public int place;
}
