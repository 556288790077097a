using ZekBall.Game.Race;
using ZekBall.Game.Testing;

namespace ZekBall.Game.Tests.Autoplay;

public class RaceBotTests
{
    private const float FrameTime = 0.1f;

    // A bot that reaches a closed obstacle with no balls is offered balls, and the race pauses for the offer; its
    // stand-in purchase must close the offer and let the race run on to its end, as a player's purchase would.
    [Fact]
    public void Out_of_balls_at_an_obstacle_the_bot_buys_and_the_paused_race_runs_to_its_end()
    {
        using var t = new TestHost(seed: 1);
        var result = HeadlessRace.Run(t.Host, 1, 1f, FrameTime, 240f,
            onStart: _ => t.Host.Scenes.FindObjectOfType<BallCounter>()!.CurrentBallCount = 0);

        Assert.True(result.Sound, result.ToString());
        Assert.True(result.Purchases >= 1, result.ToString());
        Assert.Equal(1f, t.Host.Time.TimeScale);
    }

    // Level 1 is always won at the finish; a player who breaks every ring's swinging target on the way reaches the
    // chest. The rings' targets take homing balls (an aimed ball lands where the target was), also while the runner
    // still celebrates its win.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void At_full_skill_the_bot_breaks_every_ring_of_level_one_and_opens_the_chest(int seed)
    {
        using var t = new TestHost(seed: seed);
        var chests = 0;
        var result = HeadlessRace.Run(t.Host, seed, 1f, 1f / 60f, 120f, levelNumber: 1,
            onStart: level => level.PlayerReachedChest += () => chests++);

        Assert.True(result.Won, result.ToString());
        Assert.Equal(1, chests);
    }
}
