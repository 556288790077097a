/*
 * Checks that one ChangeGameStates call adds first, then removes, and raises a single change
 * event.
 */
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using S = ZekBall.Game.Session.EnumGameState;

namespace ZekBall.Game.Tests.Session;

public class GameStatesFeatureTests
{
    /// <summary>
    /// Paused is added and removed in one call and ends up gone; with removal first it would
    /// remain. Duplicates are stored once, and removing an absent state does nothing.
    /// </summary>
    public static TheoryData<S[]?, S[]?, S[]> Changes => new()
    {
        { [S.Running, S.Running], null, [S.Running] },
        { [S.Paused], [S.Paused], [] },
        { null, null, [] },
        { [S.Running, S.Paused], [S.Lobby], [S.Running, S.Paused] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Adding_runs_before_removing_and_every_call_announces_once(S[]? add, S[]? remove, S[] expected)
    {
        using var t = new TestHost();
        var states = new GameObject("States", t.Host.Scenes.ActiveScene).AddComponent<GameStatesFeature>();
        var changes = 0;
        states.GameStatesChanged += () => changes++;

        states.ChangeGameStates(add, remove);

        Assert.Equal(expected, states.states);
        // Even the call with two nulls, which changes nothing, raises the event.
        Assert.Equal(1, changes);
    }
}
