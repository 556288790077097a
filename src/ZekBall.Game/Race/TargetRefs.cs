using ZekBall.Platform.Rendering;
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

    /// <summary>The renderer whose first material takes the open or close colour.</summary>
    public MeshRenderer? rend;

    /// <summary>"Left", "Middle" or "Right", set when the level is built.</summary>
    public string side = string.Empty;

    /// <summary>Played on a hit.</summary>
    public ParticleEffect? ballHitEffect;

    /// <summary>The board's look (its pulse and hit flash), told of this target's hits by the hit logic.</summary>
    public TargetBoard? board;
}
