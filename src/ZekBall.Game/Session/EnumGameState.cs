/*
 * Names the states GameStatesFeature keeps in its list, where several can hold at once.
 */
namespace ZekBall.Game.Session;

public enum EnumGameState
{
    None = 0,
    Lobby = 1,
    Running = 2,
    Paused = 3,
    LevelComplete = 4,
    LevelFailed = 5,
}
