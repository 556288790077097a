namespace ZekBall.Game.Race;

/// <summary>One row of the level data text resources: the block indices of each road of one level.</summary>
public sealed class LevelsRefs
{
    public LevelsRefs(int id) => this.id = id;

    /// <summary>The 0-based line number.</summary>
    public int id;

    public List<int> leftBlocks = new();

    public List<int> playerBlocks = new();

    public List<int> rightBlocks = new();
}
