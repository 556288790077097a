/*
 * Drives a running race into a loss and checks the order of effects: control goes at once, the
 * runner has stopped by 1.05 s, and the lost end follows at about 1.5 s.
 */
using ZekBall.Game.Tests.Player;

namespace ZekBall.Game.Tests.Race;

public sealed class LoseLogicTests
{
    [Fact]
    public void A_loss_takes_control_stops_the_runner_and_ends_the_level_lost_a_second_and_a_half_later()
    {
        using var race = new RaceDriver();
        race.Start();
        race.Host.RunSeconds(0.5f);
        // Set beforehand so that the later check proves the loss clears the flag, not that it was
        // never set.
        race.Level.win = true;
        var lostAt = race.Host.Time.Time;

        race.Level.RaisePlayerLosed();
        Assert.False(race.Level.win);
        Assert.False(race.Level.allowControl);
        race.Host.RunSeconds(1.05f);
        Assert.Equal(0f, race.Player.speed);
        Assert.Empty(race.Ends);

        Assert.True(race.RunUntil(() => race.Ends.Count > 0, 1f));
        Assert.Equal([false], race.Ends);
        Assert.InRange(race.Host.Time.Time - lostAt, 1.48f, 1.54f);
    }
}
