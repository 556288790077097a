using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>
/// The record on the root of every road-block template and every placed block. A block spans local Z from 0 to
/// <see cref="length"/>; its root is placed at the road's running length. Positions are marker transforms inside
/// the block, so their world positions follow the placed block.
/// </summary>
public sealed class RoadBlockRefs : Component
{
    /// <summary>The block's identifier: its index in its template list.</summary>
    public int id;

    /// <summary>Length along Z.</summary>
    public float length;

    /// <summary>The block's obstacle, if any.</summary>
    public ObstacleRefs? obstacle;

    /// <summary>The block's target, if any; a block with a target always has an obstacle.</summary>
    public TargetRefs? target;

    /// <summary>Where runners stop while the obstacle is closed; tagged "StopLine", a child of the block root.</summary>
    public GameObject? stopLine;

    /// <summary>Stop line of the two-sided (left) door; tagged "TwoSideStopLine" where it stops a rival.</summary>
    public GameObject? leftStopLine;

    /// <summary>Ring block: candidate positions of its target.</summary>
    public List<Transform> targetPositions = new();

    /// <summary>Chest block: its chest.</summary>
    public ChestRefs? chest;

    /// <summary>End block: finish point of each road (present on every end block, also where no road runs).</summary>
    public Transform? leftFinish;

    public Transform? rightFinish;

    public Transform? middleFinish;

    /// <summary>End block: where a winning rival walks to.</summary>
    public Transform? winnerPosition;

    /// <summary>Ring block: its "BonusCircleSpeedIncrease" trigger.</summary>
    public GameObject? speedIncreaseTrigger;
}
