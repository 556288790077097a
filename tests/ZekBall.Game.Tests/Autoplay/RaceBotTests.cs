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
}
