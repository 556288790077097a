/*
 * Plays a level 2 race to a closed door with no balls left and follows each way out: buying,
 * failing to buy and declining. OutOfBallsAtADoor brings a race to the open panel, with its start
 * reported to the backend so that a loss has a stake to settle. The panel answers through
 * PlayerBuyBalls: true lets the race go on, false ends the level as lost, and both set the clock
 * going again. The last two tests need no backend, as they only look at when the offer appears.
 */
using ZekBall.Game.Backend;
using ZekBall.Game.Hud;
using ZekBall.Game.Menus;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Hud;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Tests.Playing;

/// <summary>Running out of balls at a closed door: the pause, the purchase panel against the backend, and what follows.</summary>
public sealed class PurchaseTests
{
    [Fact]
    public async Task Buying_at_a_closed_door_pauses_the_race_adds_ten_balls_and_goes_on()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        var (level, hud, panel, control) = OutOfBallsAtADoor(b);

        Assert.True(hud.buyBallsPanel!.IsShown);
        Assert.Equal(0f, b.Test.Host.Time.TimeScale);
        Assert.True(control.isPaused);
        Assert.Equal("Buy 10 balls\nfor 1 ZEK?", panel.infoText!.Text);
        // The balance comes from the backend after the panel has opened. The wait works although
        // the game clock stands at 0.
        Assert.True(b.RunUntil(() => panel.ZEKCountText!.Text == "30"));

        // The race stands still while the panel is up: routines and tweens of the game clock wait.
        var rival = level.Host.Scenes.FindObjectOfType<ZekBall.Game.Rivals.EnemiesFeature>()!.leftEnemy!;
        var z = rival.Transform.Position.Z;
        b.Test.Host.RunSeconds(1f);
        Assert.Equal(z, rival.Transform.Position.Z);

        // A list and not a flag, so that comparing it with a single value also proves the answer
        // came only once.
        var bought = new List<bool>();
        panel.PlayerBuyBalls += bought.Add;
        // The tap on the buy button must not also count as a throw; otherwise one of the ten new
        // balls would be gone at once.
        var thrown = 0;
        level.Host.Scenes.FindObjectOfType<HandsFeature>()!.BallThrowed += _ => thrown++;
        HudPointer.Tap(Button(panel, "BuyButton"));
        Assert.True(b.RunUntil(() => bought.Count > 0));

        Assert.Equal([true], bought);
        Assert.Equal(10, level.GetComponent<BallCounter>()!.CurrentBallCount);
        Assert.Equal(1f, b.Test.Host.Time.TimeScale);
        Assert.False(control.isPaused);
        Assert.Equal(0, thrown);
        b.Test.Host.RunSeconds(0.5f);
        Assert.False(hud.buyBallsPanel.IsShown);
        Assert.False(level.isLevelEnd);
        // Ten balls cost 1 ZEK, so 30 becomes 29. No hand-off to the result screen has happened,
        // because the level is still being played.
        Assert.Equal(29, b.Balance());
        Assert.Equal(0, b.Test.Host.Scenes.FindObjectOfType<UIManagerFeature>()!.handOffs);
    }

    [Fact]
    public async Task With_the_balance_too_low_the_purchase_fails_and_the_level_is_lost()
    {
        await using var b = await PlayingBackend.StartAsync("pia");
        var (_, hud, panel, control) = OutOfBallsAtADoor(b);
        // Waits for the panel to show pia's 0 ZEK, so the purchase is refused for a balance
        // already on display.
        Assert.True(b.RunUntil(() => panel.ZEKCountText!.Text == "0"));
        var bought = new List<bool>();
        panel.PlayerBuyBalls += bought.Add;

        HudPointer.Tap(Button(panel, "BuyButton"));
        Assert.True(b.RunUntil(() => bought.Count > 0));

        Assert.Equal([false], bought);
        Assert.Equal(LumoApiManager.NoMoney, panel.purchaseResult);
        Assert.Equal(BuyBallsPanel.PurchaseFailedMessage, hud.errorPanel!.GetComponent<ErrorPanel>()!.errorText!.Text);
        Assert.Equal(1f, b.Test.Host.Time.TimeScale);
        Assert.False(control.isPaused);
        Assert.Equal(0, b.Test.Host.Scenes.FindObjectOfType<BallCounter>()!.CurrentBallCount);

        // The lost level goes to the result screen, which the HUD's message still lies over.
        var manager = b.Test.Host.Scenes.FindObjectOfType<UIManagerFeature>()!;
        // The result is fetched from the backend after the level is lost, so it is awaited. The
        // balance stays at 0 after the loss.
        Assert.True(b.RunUntil(() => manager.endResult != null));
        Assert.Equal(1, manager.handOffs);
        Assert.Equal("Level 2 failed!", manager._LevelCompleteViewFeature!.endLevelText!.Text);
        Assert.True(hud.errorPanel.IsShown);
        Assert.Equal(0, b.Balance());
    }

    [Fact]
    public async Task With_the_backend_stopped_at_the_door_the_purchase_fails_with_its_message_and_the_race_runs_again()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        var (_, hud, panel, control) = OutOfBallsAtADoor(b);
        // The panel's balance query has to be answered before the backend stops; that way the
        // purchase itself is what fails.
        Assert.True(b.RunUntil(() => panel.ZEKCountText!.Text == "30"));
        await b.Backend.DisposeAsync();
        var bought = new List<bool>();
        panel.PlayerBuyBalls += bought.Add;

        HudPointer.Tap(Button(panel, "BuyButton"));
        Assert.True(b.RunUntil(() => bought.Count > 0));

        Assert.Equal([false], bought);
        // An unreachable backend gives Error where a low balance gives NoMoney. The player sees
        // the same message in both cases.
        Assert.Equal(LumoApiManager.Error, panel.purchaseResult);
        Assert.Equal(BuyBallsPanel.PurchaseFailedMessage, hud.errorPanel!.GetComponent<ErrorPanel>()!.errorText!.Text);
        Assert.False(control.isPaused);
    }

    [Fact]
    public async Task Declining_tells_the_race_once_and_ends_the_level_as_lost()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        var (level, _, panel, _) = OutOfBallsAtADoor(b);
        var bought = new List<bool>();
        var ends = new List<bool>();
        panel.PlayerBuyBalls += bought.Add;
        level.PlayerEndGame += ends.Add;

        HudPointer.Tap(Button(panel, "CloseButton"));
        // The second tap falls on a panel that has already answered. It must not tell the race
        // again or end the level twice.
        HudPointer.Tap(Button(panel, "CloseButton"));
        b.Test.Host.RunSeconds(0.5f);

        Assert.Equal([false], bought);
        Assert.Equal([false], ends);
        Assert.Equal(1f, b.Test.Host.Time.TimeScale);

        // Nothing was bought; the lost level settles its stake.
        var manager = b.Test.Host.Scenes.FindObjectOfType<UIManagerFeature>()!;
        Assert.True(b.RunUntil(() => manager.endResult != null));
        // The 1 ZEK missing from 30 is the lost level's stake, not the price of balls.
        Assert.Equal(29, b.Balance());
    }

    [Fact]
    public void A_stop_with_balls_left_neither_pauses_nor_offers()
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        t.Host.Scenes.FindObjectOfType<MainScreenFeature>()!.StartGame();

        // Raises the door's call for balls by hand while the counter is still above zero, so the
        // number of balls alone decides that no offer is made.
        t.Host.Scenes.FindObjectOfType<PlayerCollisionLogic>()!.RaisePlayerCollidedNeedBalls();
        t.Host.RunFrames(2);

        Assert.True(level.GetComponent<BallCounter>()!.CurrentBallCount > 0);
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.False(t.Host.Scenes.FindObjectOfType<MainScreenFeature>()!.buyBallsPanel!.IsShown);
    }

    [Fact]
    public void Throwing_the_last_ball_away_while_waiting_at_a_door_brings_the_offer()
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        var hud = t.Host.Scenes.FindObjectOfType<MainScreenFeature>()!;
        var balls = level.GetComponent<BallCounter>()!;
        var player = t.Host.Scenes.FindObjectOfType<HandsFeature>()!.player!;
        hud.StartGame();
        // The position check rules out the start line, where the runner may also have no speed.
        Assert.True(t.Host.RunUntil(() => player.speed == 0f && player.Transform.Position.Z > 2f, 60f), "the runner never stopped at a door");
        // Longer than the delay before an offer, to show that waiting at a door with balls in hand
        // brings none.
        t.Host.RunSeconds(1.5f);
        Assert.False(hud.buyBallsPanel!.IsShown);

        // Every ball thrown at the sky: the door stays shut.
        balls.CurrentBallCount = 1;
        // The last ball goes where it cannot open the door, so the runner is still waiting when
        // the counter reaches 0.
        t.Host.Input.Tap(new System.Numerics.Vector2(270f, 20f));
        t.Host.RunFrames(2);
        Assert.Equal(0, balls.CurrentBallCount);
        // Brackets the delay after the last throw: nothing after 1.4 seconds, the offer by 1.7. A
        // change to that delay has to keep within these bounds or move them.
        t.Host.RunSeconds(1.4f);
        Assert.False(hud.buyBallsPanel.IsShown);
        t.Host.RunSeconds(0.3f);

        Assert.True(hud.buyBallsPanel.IsShown);
        Assert.Equal(0f, t.Host.Time.TimeScale);
    }

    // A level 2 race started with no balls, run until the runner has stood at its first door for the second the
    // stop takes before it asks for balls.
    private static (LevelFeature Level, MainScreenFeature Hud, BuyBallsPanel Panel, GameSceneManagementFeature Control) OutOfBallsAtADoor(PlayingBackend b)
    {
        var t = b.Test;
        var level = t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        b.ReportStart(2);
        var hud = t.Host.Scenes.FindObjectOfType<MainScreenFeature>()!;
        hud.StartGame();
        // Emptied once the race is under way, so the runner reaches the door with nothing to
        // throw.
        level.GetComponent<BallCounter>()!.CurrentBallCount = 0;
        Assert.True(t.Host.RunUntil(() => hud.buyBallsPanel!.IsShown, 60f), "the runner never ran out of balls at a door");
        var panel = hud.buyBallsPanel!.GetComponent<BuyBallsPanel>()!;
        // Gives the panel a moment to settle before a test taps its buttons.
        t.Host.RunSeconds(0.4f);
        return (level, hud, panel, t.Host.Scenes.FindObjectOfType<GameSceneManagementFeature>()!);
    }

    /// <summary>
    /// Finds a button by its name under the panel's "Card" object, so renaming either in the layout
    /// breaks these tests.
    /// </summary>
    private static UiButton Button(BuyBallsPanel panel, string name) =>
        panel.Transform.Find("Card/" + name)!.GameObject.GetComponent<UiButton>()!;
}
