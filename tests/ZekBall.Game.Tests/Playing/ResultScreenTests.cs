/*
 * Plays the end of a race against a live test backend and checks what the result screen shows,
 * what the backend recorded and where its buttons lead. Most tests take the same path: build a
 * race, report its start so that there is something to settle, raise the end-of-game event, then
 * run frames until the manager holds an end result. Only after that do they read texts, panels and
 * balance or press a button. Parts finds the three screen objects of the current scene, so it has
 * to run after BuildRace. The last test needs no backend and checks only the timing of the
 * buttons.
 */
using ZekBall.Game.Backend;
using ZekBall.Game.Hud;
using ZekBall.Game.Menus;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Hud;

namespace ZekBall.Game.Tests.Playing;

/// <summary>The end-of-level hand-off and the level result screen of the real race scene, against the backend.</summary>
public sealed class ResultScreenTests
{
    [Fact]
    public async Task A_win_is_reported_once_fills_the_screen_and_continue_starts_the_next_level()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        var level = b.Test.BuildRace(RaceMode.SingleRace, 5, 5, 0);
        // The backend settles only a race whose start it knows. Without this call the end report
        // comes back as an error, as the failed-report test shows.
        b.ReportStart(5);
        var wins = 0;
        level.WinScreenShowed += () => wins++;
        var (hud, manager, screen) = Parts(b);

        // Raised twice on purpose: the second event must cause no second hand-off, win event or
        // payout, which the counts of 1 and the balance below confirm.
        level.RaisePlayerEndGame(true);
        level.RaisePlayerEndGame(true);
        Assert.False(hud.mainScreenView!.GameObject.ActiveSelf);
        Assert.True(screen.levelCompleteView!.IsShown);
        // The main screen has already given way to the result view inside the event itself, before
        // any frame ran. The backend's answer comes later, so frames are run until endResult is no
        // longer null.
        Assert.True(b.RunUntil(() => manager.endResult != null));

        Assert.Equal(LumoApiManager.Success, manager.endResult);
        Assert.Equal(1, manager.handOffs);
        Assert.Equal(1, wins);
        Assert.Equal("Level 5 complete!", screen.endLevelText!.Text);
        Assert.True(screen.winCirclePanel!.IsShown);
        Assert.True(screen.continueButtonPanel!.IsShown);
        Assert.True(screen.HomeButtonPanel!.IsShown);
        Assert.False(screen.retryButtonPanel!.IsShown);
        Assert.Equal(5, b.LastLevel());
        // The win leaves 31 coins and the loss in the next test leaves 29, so a second settlement
        // of the same race would show up here.
        Assert.Equal(31, b.Balance());

        b.Test.Host.RunSeconds(0.5f);
        HudPointer.Tap(screen.continueButton!);
        var data = b.Test.Session.Data;
        // Continue loads the scene anew, so a LevelFeature other than the old reference proves
        // that the next level really opened. The level number alone could change before the scene
        // does.
        Assert.True(b.RunUntil(() => data.currentLevelNumber == 6 && b.Test.Host.Scenes.FindObjectOfType<LevelFeature>() != level));
        Assert.Equal((6, 6, 10), (data.currentLevelNumber, data.currentLevelNumInList, data.avaliableLevelCount));
        Assert.Equal(StringHelper.GameSceneName, b.Test.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public async Task A_loss_offers_retry_which_starts_the_same_level_again()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        var level = b.Test.BuildRace(RaceMode.SingleRace, 3, 3, 10);
        b.ReportStart(3);
        var (_, manager, screen) = Parts(b);

        level.RaisePlayerEndGame(false);
        Assert.True(b.RunUntil(() => manager.endResult != null));

        Assert.Equal("Level 3 failed!", screen.endLevelText!.Text);
        Assert.True(screen.retryButtonPanel!.IsShown);
        Assert.False(screen.continueButtonPanel!.IsShown);
        Assert.False(screen.winCirclePanel!.IsShown);
        Assert.Equal(29, b.Balance());

        b.Test.Host.RunSeconds(0.5f);
        HudPointer.Tap(screen.retryButton!);
        // Retry also replaces the scene's LevelFeature, so the wait ends as soon as the object
        // found is no longer the one that was lost.
        Assert.True(b.RunUntil(() => b.Test.Host.Scenes.FindObjectOfType<LevelFeature>() != level));
        var data = b.Test.Session.Data;
        Assert.Equal((1, 1), (data.currentLevelNumber, data.currentLevelNumInList));
    }

    [Fact]
    public async Task A_failed_end_report_shows_its_message_and_the_screen_is_still_filled()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        var level = b.Test.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        var (_, manager, screen) = Parts(b);

        // No start was reported, so the backend has no race to settle.
        level.RaisePlayerEndGame(true);
        Assert.True(b.RunUntil(() => manager.endResult != null));

        // The failed report still sets endResult, so the wait above ends on failure as well as on
        // success. The level text and Continue must not depend on the report having worked.
        Assert.Equal(LumoApiManager.Error, manager.endResult);
        var error = screen.errorPanel!.GetComponent<ErrorPanel>()!;
        Assert.Equal(UIManagerFeature.EndReportFailedMessage, error.errorText!.Text);
        Assert.True(error.backBtn!.ActiveSelf);
        Assert.Equal("Level 2 complete!", screen.endLevelText!.Text);
        Assert.True(screen.continueButtonPanel!.IsShown);
    }

    [Fact]
    public async Task With_the_backend_stopped_after_the_race_continue_says_it_could_not_check_and_the_screen_stays()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        var level = b.Test.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        b.ReportStart(2);
        var (_, manager, screen) = Parts(b);
        level.RaisePlayerEndGame(true);
        Assert.True(b.RunUntil(() => manager.endResult != null));
        // Stopped only once the end result is in. The race is thus settled normally, and the one
        // thing that can fail is the query Continue makes for the last level.
        await b.Backend.DisposeAsync();

        screen.ContinueClicked();
        var error = screen.errorPanel!.GetComponent<ErrorPanel>()!;
        Assert.True(b.RunUntil(() => error.GameObject.ActiveSelf && error.errorText!.Text == LevelChoice.LastLevelFailedMessage));

        // Closing the message leaves the screen as it was, to choose again.
        HudPointer.Tap(error.backBtn!.GetComponent<ZekBall.Platform.Ui.UiButton>()!);
        b.Test.Host.RunSeconds(0.5f);
        Assert.False(error.GameObject.ActiveSelf);
        Assert.True(screen.continueButtonPanel!.IsShown);
        // The same LevelFeature instance shows that no scene was loaded behind the message.
        Assert.Same(level, b.Test.Host.Scenes.FindObjectOfType<LevelFeature>());
    }

    /// <summary>
    /// Two ways to have no next level: "cup" after three levels have been won, and "empty", where
    /// passed is 0 and the loop below sends nothing.
    /// </summary>
    [Theory]
    [InlineData("cup", 3, LevelChoice.TournamentFinishedMessage)]
    [InlineData("empty", 0, LevelChoice.EmptyTournamentMessage)]
    public async Task Continue_at_the_end_of_a_tournament_says_so_and_sends_nothing(string key, int passed, string message)
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        b.Test.Session.Saver.TournamentKey = key;
        for (var i = 1; i <= passed; i++)
        {
            // Each level is started and then ended as won before the next one, so the backend's
            // record grows in order. For "cup" the loop runs for i = 1, 2 and 3.
            Assert.Equal(LumoApiManager.Success, b.Call(cb => b.Api.StartTournamentLevelRequest(StringHelper.GameName, key, i, 1, 1, cb, false)));
            Assert.Equal(LumoApiManager.Success, b.Call(cb => b.Api.EndTournamentLevelRequest(key, true, cb, false)));
        }

        var level = b.Test.BuildRace(RaceMode.TournamentRace, 7, 3, 3);
        var (_, manager, screen) = Parts(b);
        level.RaisePlayerEndGame(true);
        Assert.True(b.RunUntil(() => manager.endResult != null));
        var starts = 0;
        // Subscribed only after the end report has been answered, so neither the setup requests
        // nor that report are counted, just what Continue sends.
        b.Api.StartRequest += () => starts++;

        screen.ContinueClicked();
        var error = screen.errorPanel!.GetComponent<ErrorPanel>()!;
        Assert.True(b.RunUntil(() => error.errorText!.Text == message));

        // Two queries went out (last level and map), no start report.
        Assert.Equal(2, starts);
        Assert.Same(level, b.Test.Host.Scenes.FindObjectOfType<LevelFeature>());
    }

    [Fact]
    public void The_continue_and_home_buttons_come_up_one_and_a_half_seconds_after_the_coins_view()
    {
        using var t = new TestHost();
        t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        // Searched with includeInactive because the result screen is not up while a race has yet
        // to end.
        var screen = t.Host.Scenes.FindObjectOfType<LevelCompleteViewFeature>(includeInactive: true)!;
        screen.levelCompleteView!.Show(animated: false);

        screen.endLevelCoinsPanel!.Show(animated: false);
        // The two steps bracket the delay: at 1.4 s the buttons must still be hidden, at 1.6 s
        // they must be up.
        t.Host.RunSeconds(1.4f);
        Assert.False(screen.continueButtonPanel!.IsShown);
        t.Host.RunSeconds(0.2f);

        Assert.True(screen.continueButtonPanel.IsShown);
        Assert.True(screen.HomeButtonPanel!.IsShown);
    }

    /// <summary>
    /// Takes the result screen from the manager's own field instead of searching the scene, so it
    /// is found even while it is inactive.
    /// </summary>
    private static (MainScreenFeature Hud, UIManagerFeature Manager, LevelCompleteViewFeature Screen) Parts(PlayingBackend b)
    {
        var scenes = b.Test.Host.Scenes;
        var manager = scenes.FindObjectOfType<UIManagerFeature>()!;
        return (scenes.FindObjectOfType<MainScreenFeature>()!, manager, manager._LevelCompleteViewFeature!);
    }
}
