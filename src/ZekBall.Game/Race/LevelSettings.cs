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

    /// <summary>Roads of the current level (1, 2 or 3); written for every level before anything reads it.</summary>
    public int roadsNum;
}
