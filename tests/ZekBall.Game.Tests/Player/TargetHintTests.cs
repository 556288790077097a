/*
 * Follows the hint arrow through one wait at a door: absent while the runner is still running,
 * above the door's target once it has stopped, and gone after a ball hits that target.
 */
using ZekBall.Game.Player;

namespace ZekBall.Game.Tests.Player;

/// <summary>The arrow that shows a waiting runner which target opens the way.</summary>
public sealed class TargetHintTests
{
    [Fact]
    public void The_arrow_points_at_the_door_target_while_the_runner_waits_and_goes_once_the_door_opens()
    {
        using var race = new RaceDriver();
        var hint = race.Hands.GetComponent<TargetHintLogic>()!;
        var door = race.FirstBlock(1);
        race.Start();
        race.Host.RunFrames(5);
        Assert.Null(hint.Shown);

        Assert.True(race.RunUntilStopped(10f));
        // The check comes 0.6 seconds after the stop, so the arrow need not appear at once.
        race.Host.RunSeconds(0.6f);
        Assert.Same(door.target, hint.Shown);
        var arrow = hint.Transform.Find("TargetHint")!;
        Assert.True(arrow.GameObject.ActiveSelf);
        var above = arrow.Position - door.target!.Transform.Position;
        // A band of 0.2 above Lift is accepted, not one exact height.
        Assert.InRange(above.Y, TargetHintLogic.Lift, TargetHintLogic.Lift + 0.2f);

        race.TapAt(door.target.Transform.Position);
        Assert.True(race.RunUntil(() => race.Hits.Count > 0, 1f));
        race.Host.RunFrames(2);
        Assert.Null(hint.Shown);
        Assert.False(arrow.GameObject.ActiveSelf);
    }
}
