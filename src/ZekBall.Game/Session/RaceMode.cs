namespace ZekBall.Game.Session;

/// <summary>The kind of race the menus chose.</summary>
public enum RaceMode
{
    SingleRace = 0,
    TournamentRace = 1,
    OnlineRace = 2,
}
