using ZekBall.Platform.Rendering;

namespace ZekBall.Game.Race;

/// <summary>The race scene's settings asset "Settings/LevelSettings".</summary>
public sealed class LevelSettings
{
    public const string AssetPath = "Settings/LevelSettings";

    /// <summary>Number of middle-road blocks of a generated level.</summary>
    public int roadLength = 12;

    /// <summary>X distance of the side roads from the middle road.</summary>
    public float leftRightRoadsXDelta = 4.5f;

    /// <summary>Colour of a closed target or obstacle.</summary>
    public Color closeColor = new(0.92f, 0.22f, 0.2f);

    /// <summary>Colour of an open target or obstacle.</summary>
    public Color openColor = new(0.2f, 0.82f, 0.32f);

    // The ring run after a won finish decides whether the player reaches the chest: how far the runner goes from
    // the finish line to the first ring (while the celebration keeps it from throwing), how long each ring block
    // is and where its ring stands in it, and how wide and fast the ring targets swing.

    /// <summary>Length of the end block, from its start (the finish line lies 2 into it) to the first ring.</summary>
    public float finishRunLength = 10f;

    /// <summary>Length of one bonus ring block.</summary>
    public float ringBlockLength = 6f;

    /// <summary>How far into its block a ring stands.</summary>
    public float ringDistance = 3.5f;

    /// <summary>Radius range of a ring target's swing around its ring's centre.</summary>
    public float ringSwingRadiusMin = 1f;

    public float ringSwingRadiusMax = 3f;

    /// <summary>Speed range of a ring target's swing, in radians per second.</summary>
    public float ringSwingSpeedMin = 1f;

    public float ringSwingSpeedMax = 3f;

    /// <summary>Roads of the current level (1, 2 or 3); written for every level before anything reads it.</summary>
    public int roadsNum;
}
