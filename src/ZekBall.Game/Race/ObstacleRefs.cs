using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>The record of an obstacle inside a road block. <see cref="obstacleType"/> picks its action on a hit.</summary>
public sealed class ObstacleRefs : Component
{
    public const string Door = "Door";
    public const string LeftDoor = "LeftDoor";
    public const string Glass = "Glass";
    public const string Jar = "Jar";
    public const string Hummer = "Hummer";
    public const string Press = "Press";
    public const string Bridge = "Bridge";
    public const string Ring = "Ring";
    public const string SpeedRoad = "SpeedRoad";

    /// <summary>The obstacle lets runners through.</summary>
    public bool open;

    /// <summary>The runner (player or rival) waiting at this obstacle's stop line, or none.</summary>
    public GameObject? objectInStopLine;

    /// <summary>One of "Door", "LeftDoor", "Glass", "Jar", "Hummer", "Press", "Bridge", "Ring", "SpeedRoad".</summary>
    public string obstacleType = string.Empty;

    /// <summary>The door leaves; on a ring, <see cref="leftDoor"/> is the intact pane.</summary>
    public GameObject? leftDoor;

    public GameObject? rightDoor;

    /// <summary>The block that holds this obstacle.</summary>
    public RoadBlockRefs? roadBlock;

    /// <summary>Speed road: its scrolling surface.</summary>
    public MoveTexture? textureMover;

    /// <summary>Speed change for a runner on a speed road.</summary>
    public float speedCorrection = -3f;

    /// <summary>Glass, jar and ring: the broken pieces shown when hit.</summary>
    public GameObject? shatteredGlass;

    /// <summary>Bridge: X rotation in degrees of the open (lowered) bridge.</summary>
    public float bridgeRotation;

    /// <summary>Bridge: the moving deck.</summary>
    public GameObject? rotatingBridge;

    /// <summary>Jar: the balls inside.</summary>
    public List<GameObject> jarBalls = new();

    /// <summary>Hammer: the parts that take the open or close colour; the heads carry the tag "Hummer".</summary>
    public List<MeshRenderer> hummerRenderers = new();

    /// <summary>Hammer: the two hammers (pivots with a looping "Swing" clip).</summary>
    public GameObject? hummer1;

    public GameObject? hummer2;
}
