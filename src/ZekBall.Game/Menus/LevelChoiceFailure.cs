namespace ZekBall.Game.Menus;

/// <summary>Why working out the next level stopped, if it did.</summary>
public enum LevelChoiceFailure
{
    None = 0,
    LastLevel = 1,
    TournamentMap = 2,
    AvailableLevels = 3,

    /// <summary>The tournament's map lists no level: nothing is open.</summary>
    EmptyTournament = 4,
}
