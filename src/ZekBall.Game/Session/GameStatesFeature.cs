using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Session;

/// <summary>A set of game states that announces every change; each state is held at most once.</summary>
public sealed class GameStatesFeature : Component
{
    public readonly List<EnumGameState> states = new();

    public event Action? GameStatesChanged;

    /// <summary>Adds, then removes, so a state named in both arrays ends up absent. Always raises the change.</summary>
    public void ChangeGameStates(EnumGameState[]? statesToAdd, EnumGameState[]? statesToRemove)
    {
        if (statesToAdd != null)
        {
            foreach (var state in statesToAdd)
            {
                if (!states.Contains(state))
                {
                    states.Add(state);
                }
            }
        }

        if (statesToRemove != null)
        {
            foreach (var state in statesToRemove)
            {
                states.Remove(state);
            }
        }

        GameStatesChanged?.Invoke();
    }

    public void AddGameStates(EnumGameState[]? statesToAdd) => ChangeGameStates(statesToAdd, null);

    public void RemoveGameStates(EnumGameState[]? statesToRemove) => ChangeGameStates(null, statesToRemove);
}
