namespace ZekBall.Game.Race;

/// <summary>One tournament level, the asset "TournamentLevels/Level_{n}": stakes, road count and block indices.</summary>
public sealed class Level
{
    public const string AssetPathFormat = "TournamentLevels/Level_{0}";

    /// <summary>The level's number; not read by the game.</summary>
    public int Num;

    public int WinCost;

    public int ChestCost;

    public int LoseCost;

    /// <summary>2 or 3 roads.</summary>
    public int RoadsCount = 2;

    public List<int> LeftRoadNums = new();

    public List<int> MiddleRoadNums = new();

    /// <summary>Used only when <see cref="RoadsCount"/> is 3.</summary>
    public List<int> RightRoadNums = new();
}
