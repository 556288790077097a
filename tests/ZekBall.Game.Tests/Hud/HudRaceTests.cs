/*
 * Checks the race HUD in the game scene through pointer taps, direct calls and changes to the
 * race's state, with no backend started here. Tests that play a race use RaceDriver, while those
 * that need stored settings, a chosen mode or a given level count build a TestHost. They then find
 * the HUD in the host's scene, act on it, and read panels, texts, colours or the scene name. Fades
 * and animations move on as a test runs frames, so checks made before and after RunSeconds see
 * different stages.
 */
using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Hud;
using ZekBall.Game.Menus;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Player;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Tests.Hud;

/// <summary>The HUD of the real "Game" scene, driven by pointer presses at its controls.</summary>
public sealed class HudRaceTests
{
    private static MainScreenFeature Hud(GameHost host) => host.Scenes.FindObjectOfType<MainScreenFeature>()!;

    /// <summary>
    /// Finds the text while its panel is still hidden too, which the first test relies on.
    /// </summary>
    private static UiText CountText(GameHost host) => host.Scenes.FindObjectOfType<BallCountPanel>()!.countText!;

    [Fact]
    public void The_tap_on_the_start_button_starts_the_race_then_taps_throw_balls()
    {
        using var race = new RaceDriver();
        var hud = Hud(race.Host);
        var starts = 0;
        var started = 0;
        race.Level.StartGame += () => starts++;
        race.Level.GameStarted += () => started++;

        // The count is drawn while its panel still waits hidden.
        Assert.Equal("Balls: 21", CountText(race.Host).Text);
        Assert.False(hud.ballCoutnPanel!.IsShown);
        Assert.True(hud.exitButton!.GameObject.ActiveSelf);

        // Press and release are sent separately instead of through HudPointer.Tap, to show that
        // the press alone starts nothing and the release does.
        var at = race.Host.Screen.CanvasToScreen(HudLayout.TapToStartTextRect.Center);
        race.Host.Input.PressPointer(at);
        race.Host.RunFrames(1);
        Assert.Equal(0, starts);
        race.Host.Input.ReleasePointer(at);
        race.Host.RunFrames(1);

        Assert.Equal((1, 1), (starts, started));
        Assert.True(race.Level.gameStarted);
        // The tap that starts the race must not count as a throw as well, so neither a tap nor a
        // ball may be recorded.
        Assert.Empty(race.Taps);
        Assert.Empty(race.Thrown);
        // The button is already off right after the release, before the half second that the
        // panels get to disappear.
        Assert.False(hud.tapToStartButton!.Interactable);
        race.Host.RunSeconds(0.5f);
        Assert.All(
            new[] { hud.tapToStartPanel, hud.levelNumPanel, hud.vibrationPanel, hud.soundsPanel, hud.levelInfoPanel },
            v => Assert.False(v!.GameObject.ActiveSelf, v.Name + " still shows"));
        Assert.True(hud.ballCoutnPanel.IsShown);
        Assert.False(hud.exitButton.GameObject.ActiveSelf);
        Assert.True(hud.bonusLevelTextPanel!.IsShown);

        race.TapAt(race.FirstBlock(1).target!.Transform.Position);
        Assert.Single(race.Thrown);
        Assert.Equal("Balls: 20", CountText(race.Host).Text);

        // Where the start button was, a press is now only a throw.
        HudPointer.Tap(race.Host, HudLayout.TapToStartTextRect.Center);
        Assert.Equal(1, starts);
    }

    [Theory]
    [InlineData(0, "Level 4")]
    [InlineData(20, "Level 4 out of 20")]
    public void The_level_line_names_the_list_length_only_when_there_is_one(int availableLevels, string expected)
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 4, 4, availableLevels);

        // Zero available levels turns into int.MaxValue, meaning no limit, and the line then
        // leaves out the total. With 20 the total is shown: "Level 4 out of 20".
        Assert.Equal(availableLevels == 0 ? int.MaxValue : 20, level.levelCount);
        Assert.Equal(expected, Hud(t.Host).levelNumText!.Text);
    }

    [Fact]
    public void The_stakes_fill_three_lines_in_order_with_crlf_between_them()
    {
        using var race = new RaceDriver();
        race.Level.winCost = 10;
        race.Level.chestCost = 5;
        race.Level.loseCost = 3;

        // The costs were changed after the race was built, so the HUD has to be initialised with
        // them before the text is read.
        Hud(race.Host).InitMainScreen();

        Assert.Equal(
            "If you run first, you will get 10 ZEK.\r\nIf you open the chest, you will receive an additional 5 ZEK.\r\nIf you lose, you give away 3 ZEK.",
            Hud(race.Host).levelAwardText!.Text);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 0 and below is red, 1 to 5 is yellow, and 6 and
    /// above is white. A negative count is shown as it is, "Balls: -1".
    /// </summary>
    [Theory]
    [InlineData(-1, 1f, 0f, 0f)]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(1, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(5, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(6, 1f, 1f, 1f)]
    [InlineData(30, 1f, 1f, 1f)]
    public void The_ball_count_turns_yellow_when_few_are_left_and_red_when_none(int count, float r, float g, float b)
    {
        using var race = new RaceDriver();

        // No frame runs between this and the checks, so setting the count has to update text and
        // colour by itself.
        race.Balls.CurrentBallCount = count;

        var text = CountText(race.Host);
        // The invariant culture keeps the minus sign of -1 the same under other regional settings.
        Assert.Equal("Balls: " + count.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
        Assert.Equal(new Color(r, g, b, 1f), text.Color);
    }

    /// <summary>
    /// A stored 1 means on, and other values count as off. A stored 7 shows the cross, the first
    /// tap stores 1 and removes the cross, and the second tap stores 0.
    /// </summary>
    [Theory]
    [InlineData(StoredSettingsConst.Vibrations, 1, 0)]
    [InlineData(StoredSettingsConst.Vibrations, 0, 1)]
    [InlineData(StoredSettingsConst.Vibrations, 7, 1)]
    [InlineData(StoredSettingsConst.Sounds, 1, 0)]
    [InlineData(StoredSettingsConst.Sounds, 0, 1)]
    public void An_option_switch_flips_the_stored_option_and_its_cross_without_starting_the_race(string key, int stored, int expected)
    {
        using var t = new TestHost();
        // Stored before the race is built, so that the level and the cross start from this value.
        t.Host.Settings.SetInt(key, stored);
        var level = t.BuildRace(RaceMode.SingleRace, 1, 1, 0);
        var hud = Hud(t.Host);
        var vibration = key == StoredSettingsConst.Vibrations;
        var button = vibration ? hud.vibrationButton! : hud.soundsButton!;
        var cross = vibration ? hud.vibrationCrossImage! : hud.soundsCrossImage!;
        // The level holds the option in a field of its own, so the test compares both this field
        // and the stored setting.
        int Value() => vibration ? level.vibration : level.sounds;
        var starts = 0;
        level.StartGame += () => starts++;
        Assert.Equal(stored != 1, cross.GameObject.ActiveSelf);

        HudPointer.Tap(button);

        Assert.Equal(expected, Value());
        Assert.Equal(expected, t.Host.Settings.GetInt(key));
        Assert.Equal(expected != 1, cross.GameObject.ActiveSelf);
        Assert.Equal(0, starts);

        HudPointer.Tap(button);
        Assert.Equal(expected == 1 ? 0 : 1, t.Host.Settings.GetInt(key));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_bonus_banner_stays_after_the_start_unless_the_level_has_three_roads(int roads, bool stays)
    {
        using var race = new RaceDriver(level: 2);
        // Changed after the scene is built but before the start, which works because the road
        // count decides about the banner when the race starts.
        race.Level.levelSettings.roadsNum = roads;
        var hud = Hud(race.Host);
        Assert.True(hud.bonusLevelTextPanel!.IsShown);

        HudPointer.Tap(hud.tapToStartButton!);
        race.Host.RunSeconds(0.5f);

        Assert.True(race.Level.gameStarted);
        Assert.Equal(stays, hud.bonusLevelTextPanel.IsShown);
        Assert.Equal(stays, hud.bonusLevelTextPanel.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_collision_that_needs_balls_opens_the_purchase_panel_only_when_none_are_left(int count, bool opens)
    {
        using var race = new RaceDriver();
        race.Start();
        race.Balls.CurrentBallCount = count;

        // Raising the event directly saves steering the ball into an obstacle. The ball count then
        // decides: -1 and 0 open the panel, 1 keeps it closed.
        race.Contacts.RaisePlayerCollidedNeedBalls();

        Assert.Equal(opens, Hud(race.Host).buyBallsPanel!.IsShown);
    }

    [Fact]
    public void A_win_grows_the_first_place_banner_shakes_it_three_times_then_hides_it()
    {
        using var race = new RaceDriver();
        var banner = Hud(race.Host).firstPlaceTextPanel!;
        race.Start();

        // No rival has been marked as finished, so this counts as a win.
        race.Level.RaisePlayerFinished();
        Assert.True(race.Level.win);
        Assert.True(banner.IsShown);
        race.Host.RunSeconds(0.25f);
        // A quarter of a second is about halfway through the 0.5 s of growth, so the scale has to
        // lie between its start and full size.
        Assert.InRange(banner.Transform.LocalScale.X, 0.1f, 0.95f);

        var turned = 0f;
        // The condition does two jobs: it records the largest tilt seen at each check, and it ends
        // the wait once the banner is inactive. The 3 s are a limit, not the expected length.
        Assert.True(race.RunUntil(
            () =>
            {
                // An angle above 180 degrees is read as a turn the other way: 350 becomes -10,
                // which counts as a tilt of 10.
                var z = Euler.ToEuler(banner.Transform.LocalRotation).Z;
                turned = MathF.Max(turned, MathF.Abs(z > 180f ? z - 360f : z));
                return !banner.GameObject.ActiveSelf;
            },
            3f));

        // 0.5 s of growth and three shakes of 0.4 s.
        Assert.InRange(race.Host.Time.Time, 1.6f, 2.1f);
        Assert.Equal(Vector3.One, banner.Transform.LocalScale);
        // The lower bound proves that the banner did shake, and the upper one keeps the tilt to
        // about 30 degrees.
        Assert.InRange(turned, 3f, 30.5f);
    }

    [Fact]
    public void A_loss_shows_no_banner()
    {
        using var race = new RaceDriver(level: 2);
        race.Start();
        var enemies = race.Host.Scenes.FindObjectOfType<ZekBall.Game.Rivals.EnemiesFeature>()!;
        // Has to be set before RaisePlayerFinished, because that call settles the result.
        enemies.leftEnemy!.finished = true;

        race.Level.RaisePlayerFinished();
        // A winner's banner lasts about 1.7 s and would still be active after one second, so an
        // inactive one here means that none was shown.
        race.Host.RunSeconds(1f);

        Assert.False(race.Level.win);
        Assert.False(Hud(race.Host).firstPlaceTextPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void When_the_tournament_has_no_level_left_its_message_shows_and_closing_it_goes_to_the_lobby()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register(StringHelper.LobbySceneName, _ => { });
        // Level 13 of 12 is one past the end, which leads to the "no level left" message.
        t.BuildRace(RaceMode.TournamentRace, 13, 13, 12);
        var panel = Hud(t.Host).errorPanel!.GetComponent<ErrorPanel>()!;
        t.Host.RunSeconds(0.5f);

        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(LevelFeature.AllTournamentLevelsPassedMessage, panel.errorText!.Text);
        Assert.True(panel.backBtn!.ActiveSelf);

        HudPointer.Tap(panel.backBtn.GetComponent<UiButton>()!);

        Assert.Equal(StringHelper.LobbySceneName, t.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_error_panel_starts_without_its_close_button_and_a_new_close_button_only_closes()
    {
        using var race = new RaceDriver();
        var hud = Hud(race.Host);
        var panel = hud.errorPanel!.GetComponent<ErrorPanel>()!;
        var close = panel.backBtn!.GetComponent<UiButton>()!;
        var ran = 0;

        // With an action set, a click runs that action and leaves the panel open, so closing is up
        // to the action.
        hud.ShowErrorPanel(true, "first", true, () => ran++);
        Assert.True(close.Click());
        Assert.Equal(1, ran);
        Assert.True(hud.errorPanel.IsShown);

        // Hidden with its close button on, then shown again: it starts without one, and so cannot be closed.
        hud.ShowErrorPanel(false, string.Empty, false, null);
        race.Host.RunSeconds(0.5f);
        Assert.True(panel.backBtn.ActiveSelf);
        panel.SetActive(true);
        Assert.False(panel.backBtn.ActiveSelf);

        // The plain close comes back with ShowCloseBtn, after an action was set.
        panel.SetActionOnButton(() => ran++);
        panel.ShowCloseBtn(true);
        Assert.True(close.Click());
        // Still 1: the plain close replaced the second action before the click, so that action did
        // not run.
        Assert.Equal(1, ran);
        Assert.False(hud.errorPanel.IsShown);
    }

    [Fact]
    public void A_hud_without_its_panels_logs_the_failure_and_goes_on()
    {
        using var t = new TestHost();
        // A component added to a bare object has no panels assigned, so the calls below meet the
        // missing ones.
        var bare = new GameObject("BareHud", t.Host.Scenes.ActiveScene).AddComponent<MainScreenFeature>();

        bare.ShowErrorPanel(true, "message", true, null);
        bare.ShowWaitPanel(true);
        // No log line is checked for this call and the next; they just have to return without
        // throwing.
        bare.StartGame();
        bare.PlayerFinishedActions();

        // Each warning is the exact line; why it failed follows on a line of its own.
        var lines = t.Log.Recent.Select(l => (l.Level, l.Message)).ToList();
        var error = lines.IndexOf((LogLevel.Warning, "Произошла ошибка при показе errorPanel"));
        var wait = lines.IndexOf((LogLevel.Warning, "Произошла ошибка при waitPanel.Show()"));
        // IndexOf gives -1 for a missing line. Failing here prints the log, whereas going on would
        // read entry 0 as the reason.
        Assert.True(error >= 0 && wait >= 0, string.Join("\n", lines));
        Assert.Equal("the HUD has no error panel: message", lines[error + 1].Message);
        Assert.Equal("the HUD has no wait panel", lines[wait + 1].Message);
    }
}
