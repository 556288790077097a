using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>The record of a target, on the object whose collider is tagged "Target".</summary>
public sealed class TargetRefs : Component
{
    public const string Left = "Left";
    public const string Middle = "Middle";
    public const string Right = "Right";

    public bool open;

    /// <summary>Glass, jar and ring targets break for good instead of toggling.</summary>
    public bool isGlass;

    /// <summary>The obstacle this target works.</summary>
    public ObstacleRefs? obstacle;

    /// <summary>"Left", "Middle" or "Right", set when the level is built.</summary>
    public string side = string.Empty;
}
