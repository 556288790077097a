/*
 * Keeps the tag strings in one place, so the templates that put them on colliders and the code
 * that compares them share one spelling.
 */
namespace ZekBall.Game.Content;

/// <summary>The tags the race's contacts and taps recognise.</summary>
public static class RaceTags
{
    /// <summary>
    /// Swinging targets carry MovingTarget instead, so a check for this tag alone misses them.
    /// </summary>
    public const string Target = "Target";
    public const string IdealTapZone = "IdealTapZone";
    public const string Enemy = "Enemy";
    public const string MovingTarget = "MovingTarget";
    public const string Road = "Road";
    public const string Water = "Water";
    public const string KnockBack = "KnockBack";
    public const string SpeedRoad = "SpeedRoad";
    public const string StopLine = "StopLine";
    /// <summary>
    /// Marks the left door's second stop line, on the left road.
    /// </summary>
    public const string TwoSideStopLine = "TwoSideStopLine";
    public const string TwoSidedDoor = "TwoSidedDoor";
    public const string FinishLine = "FinishLine";
    public const string Press = "Press";
    public const string JarBall = "JarBall";
    public const string Hummer = "Hummer";
    public const string ChestBlockStopPoint = "ChestBlockStopPoint";
    public const string RingGlass = "RingGlass";
    public const string BonusCircleSpeedIncrease = "BonusCircleSpeedIncrease";
}
