namespace ZekBall.Game.Online;

/// <summary>
/// The settings asset "Settings/OnlineRaceSettings" of a dedicated server: the levels its online races are drawn
/// from, each a level number of the single race (1 is the one-road level of the level files, later numbers are
/// generated roads of 2 or 3 roads). An operator replaces it with --content DIR holding a file of their own.
/// </summary>
public sealed class OnlineRaceSettings
{
    public const string AssetPath = "Settings/OnlineRaceSettings";

    /// <summary>The pool the server draws each race's level from, each entry with equal chance.</summary>
    public List<int> levels = new() { GameLevelDefault };

    /// <summary>The level of an online race when nothing else is configured or usable.</summary>
    public const int GameLevelDefault = 1;
}
