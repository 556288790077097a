/*
 * Drives the level start and tournaments screens through a private menu scene and checks their
 * texts, buttons and messages against a live loopback backend. Each test starts its own
 * PlayingBackend, brings the account to the wanted progress with requests, then shows a screen
 * through Open or Build. Open writes the race mode and tournament key to the session before it
 * shows the level start screen, then waits until that screen either enables its start button or
 * raises the error panel. Replies arrive between frames, so every outcome is awaited with
 * RunUntil, while a thing that must not happen is checked after half a second of running. One test
 * uses the real lobby scene in place of the private one.
 */
using ZekBall.Game.Backend;
using ZekBall.Game.Content;
using ZekBall.Game.Menus;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Hud;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Tests.Playing;

/// <summary>The level start and tournaments screens, built as the menu scene builds them, against the backend.</summary>
public sealed class MenuScreensTests
{
    /// <summary>
    /// Name of the scene that Build registers. Tests compare the active scene with it to prove that
    /// pressing start did not open a race.
    /// </summary>
    private const string Menu = "MenuTest";

    [Fact]
    public async Task A_single_race_shows_the_next_level_and_its_stakes_and_start_reports_it_and_opens_the_race()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        // Four wins move the account on, so the screen must offer level 5. The 10 in its text is
        // the LevelLimit of the plan that PlayingBackend sets up.
        for (var level = 1; level <= 4; level++)
        {
            Win(b, level);
        }

        var (info, _, error) = Open(b, RaceMode.SingleRace, null);

        Assert.Equal("Level 5 out of 10", info.levelNumText!.Text);
        Assert.Equal(("1", "1", "-1"), (info.winCostText!.Text, info.chestCostText!.Text, info.loseCostText!.Text));
        Assert.False(info.tournamentText!.GameObject.ActiveSelf);
        Assert.True(info.startBtn!.Interactable);
        Assert.False(error.GameObject.ActiveSelf);

        HudPointer.Tap(info.startBtn);
        Assert.True(b.RunUntil(() => b.Test.Host.Scenes.ActiveScene.Name == StringHelper.GameSceneName));
        Assert.Equal(LumoApiManager.Success, info.startResult);
        // For a single race the level number and the position in the list are the same, 5 and 5,
        // unlike in a tournament, where the map decides the number.
        Assert.Equal((5, 5, 10), (b.Test.Session.Data.currentLevelNumber, b.Test.Session.Data.currentLevelNumInList, b.Test.Session.Data.avaliableLevelCount));
    }

    // Level 1 is played for nothing but its chest, as its race says ("you will get 0 ZEK"): the level start screen
    // shows those stakes and its start report names them, so a win there earns the backend's balance nothing.
    [Fact]
    public async Task A_first_single_race_shows_and_reports_level_one_stakes_and_a_win_there_pays_nothing()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        // Taken before the race is reported, so the comparison at the end covers the start report
        // and the win together.
        var before = b.Balance();
        var (info, _, _) = Open(b, RaceMode.SingleRace, null);
        Assert.Equal("Level 1 out of 10", info.levelNumText!.Text);
        Assert.Equal(("0", "1", "0"), (info.winCostText!.Text, info.chestCostText!.Text, info.loseCostText!.Text));

        HudPointer.Tap(info.startBtn!);
        Assert.True(b.RunUntil(() => b.Test.Host.Scenes.ActiveScene.Name == StringHelper.GameSceneName));
        b.Test.Host.RunFrames(1);
        var level = b.Test.Host.Scenes.FindObjectOfType<ZekBall.Game.Race.LevelFeature>()!;
        Assert.Equal((0, 1, 0), (level.winCost, level.chestCost, level.loseCost));

        // The win is reported straight to the backend without playing the race. The balance must
        // stay as it was, yet level 1 still counts as the last level, so progress is made without
        // pay.
        Assert.Equal(LumoApiManager.Success, b.Call(cb => b.Api.EndLevelRequest(true, cb, false)));
        Assert.Equal(before, b.Balance());
        Assert.Equal(1, b.LastLevel());
    }

    [Fact]
    public async Task At_the_plan_limit_start_shows_the_subscription_message_and_sends_nothing()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        // Ten wins use up the plan's limit of 10. The next level is 11, which the screen still
        // displays, and only pressing start brings the refusal.
        for (var level = 1; level <= 10; level++)
        {
            Win(b, level);
        }

        var (info, _, error) = Open(b, RaceMode.SingleRace, null);
        Assert.Equal("Level 11 out of 10", info.levelNumText!.Text);
        var requests = 0;
        // Counts start requests as the client raises them, so a request that was sent and then
        // refused by the backend would also fail the test.
        b.Api.StartRequest += () => requests++;

        // Calls the handler directly, so the check holds whatever state the button is in.
        info.Click_StartBtn();
        b.Test.Host.RunSeconds(0.5f);

        Assert.Equal(LevelChoice.SubscriptionLimitMessage, error.errorText!.Text);
        Assert.Equal(0, requests);
        Assert.Equal(Menu, b.Test.Host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The cup's map is [3, 1, 7]. With one level passed the player is at position 2, whose map
    /// entry is level 1. With three passed the position is 4, past the end of the map: the text
    /// reads "Level 4 out of 3", the level number is 7 and start only shows the finished message.
    /// </summary>
    [Theory]
    [InlineData(1, "Level 2 out of 3", 1, true)]
    [InlineData(3, "Level 4 out of 3", 7, false)]
    public async Task A_tournament_takes_its_level_from_the_map_and_stakes_no_chest(int passed, string line, int levelNumber, bool startsARace)
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        // Each position is started and then won, in order from 1, because the screen works out the
        // next position from what the backend has recorded.
        for (var i = 1; i <= passed; i++)
        {
            Assert.Equal(LumoApiManager.Success, b.Call(cb => b.Api.StartTournamentLevelRequest(StringHelper.GameName, "cup", i, 1, 1, cb, false)));
            Assert.Equal(LumoApiManager.Success, b.Call(cb => b.Api.EndTournamentLevelRequest("cup", true, cb, false)));
        }

        // A leftover level number from before the screen opens. In the first case it must be
        // replaced by the map's entry, 7 becoming 1.
        b.Test.Session.Data.currentLevelNumber = 7;
        var (info, _, error) = Open(b, RaceMode.TournamentRace, "cup");

        Assert.Equal(line, info.levelNumText!.Text);
        Assert.Equal("0", info.chestCostText!.Text);
        Assert.True(info.tournamentText!.GameObject.ActiveSelf);
        Assert.Equal(levelNumber, b.Test.Session.Data.currentLevelNumber);

        info.Click_StartBtn();
        if (startsARace)
        {
            Assert.True(b.RunUntil(() => b.Test.Host.Scenes.ActiveScene.Name == StringHelper.GameSceneName));
        }
        else
        {
            b.Test.Host.RunSeconds(0.5f);
            Assert.Equal(LevelChoice.TournamentFinishedMessage, error.errorText!.Text);
            Assert.Equal(Menu, b.Test.Host.Scenes.ActiveScene.Name);
        }
    }

    [Fact]
    public async Task An_empty_tournament_map_opens_no_level()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        // The "empty" tournament has dana as a member but no levels in its map, so membership
        // alone is not enough to enable start.
        var (info, view, error) = Open(b, RaceMode.TournamentRace, "empty");

        Assert.Equal(LevelChoice.EmptyTournamentMessage, error.errorText!.Text);
        Assert.False(info.startBtn!.Interactable);

        // Its close button closes the screen too.
        HudPointer.Tap(error.backBtn!.GetComponent<UiButton>()!);
        b.Test.Host.RunSeconds(0.5f);
        Assert.False(view.IsShown);
    }

    [Fact]
    public async Task With_the_backend_gone_the_screen_says_it_could_not_check_and_its_close_button_closes_it()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        // Stopped before the screen opens, so its very first query fails. The test's own disposal
        // at the end stops the backend a second time.
        await b.Backend.DisposeAsync();
        var (info, view, error) = Open(b, RaceMode.SingleRace, null);

        Assert.Equal(LevelChoice.LastLevelFailedMessage, error.errorText!.Text);
        // The stakes keep their dashes, because no level could be chosen to take them from.
        Assert.Equal("---", info.winCostText!.Text);
        Assert.False(info.startBtn!.Interactable);
        HudPointer.Tap(error.backBtn!.GetComponent<UiButton>()!);
        b.Test.Host.RunSeconds(0.5f);
        Assert.False(view.IsShown);
        Assert.False(error.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task A_failed_open_level_count_keeps_the_screen_open_with_start_off()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        // Only this one path fails; the last level query still gets its answer. That separates
        // this case from a backend that is gone, where closing the message closes the screen as
        // well.
        b.Backend.ForceStatus("/api/user/getAvaliableLevels/1", 500);
        var (info, view, error) = Open(b, RaceMode.SingleRace, null);

        Assert.Equal(LevelChoice.AvailableLevelsFailedMessage, error.errorText!.Text);
        HudPointer.Tap(error.backBtn!.GetComponent<UiButton>()!);
        b.Test.Host.RunSeconds(0.5f);
        Assert.True(view.IsShown);
        Assert.False(info.startBtn!.Interactable);
    }

    /// <summary>
    /// The same list is seen by a member and by an outsider: dana is among the cup's players, olaf
    /// is in no tournament.
    /// </summary>
    [Theory]
    [InlineData("dana", true)]
    [InlineData("olaf", false)]
    public async Task The_tournament_list_colours_membership_and_only_a_member_gets_to_the_level_start(string user, bool member)
    {
        await using var b = await PlayingBackend.StartAsync(user);
        var scene = Build(b);
        var tournaments = scene.Tournaments;
        tournaments.GetComponent<UiView>()!.Show(animated: false);
        // Two buttons stand for the two configured tournaments, "cup" and "empty". The list is
        // filled from a backend reply, so it has to be waited for.
        Assert.True(b.RunUntil(() => tournaments.buttons.Count == 2));
        b.Test.Host.RunSeconds(0.5f);

        var cup = tournaments.buttons[0];
        Assert.Equal("Cup", cup.tournamentNameText!.Text);
        Assert.Equal(member, cup.isParticipant);
        Assert.Equal(member ? cup.activeColor : cup.unactiveColor, cup.btnImage!.Color);

        HudPointer.Tap(cup.GetComponent<UiButton>()!);
        if (member)
        {
            // Nothing in the cup has been passed yet, so a member starts at position 1 of 3. The
            // tap must also leave the key and the race mode in the session, since the level start
            // screen depends on them.
            Assert.True(b.RunUntil(() => scene.Info.levelNumText!.Text == "Level 1 out of 3"));
            Assert.Equal(("cup", RaceMode.TournamentRace), (b.Test.Session.Saver.TournamentKey, b.Test.Session.Saver.RaceMode));
        }
        else
        {
            b.Test.Host.RunSeconds(0.5f);
            Assert.Equal(TournamentBtn.NotParticipantMessage, scene.Error.errorText!.Text);
            Assert.False(scene.Info.GetComponent<UiView>()!.IsShown);
        }
    }

    [Fact]
    public async Task In_the_menu_scene_a_members_tournament_opens_the_level_start_screen_over_the_list_and_starts_the_race()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        // Only the read matters here; the value is dropped.
        _ = b.Test.Session;
        // Puts the real menu under the lobby's scene name, where StartAsync had registered an
        // empty scene.
        LobbyLayout.Register(b.Test.Host);
        b.Test.Host.Scenes.LoadScene(StringHelper.LobbySceneName);
        b.Test.Host.RunFrames(1);
        var menu = b.Test.Host.Scenes.FindObjectOfType<MainMenuPanel>()!;
        menu.Click_TournamentsBtn();
        var list = b.Test.Host.Scenes.FindObjectOfType<TournamentsPanel>()!;
        Assert.True(b.RunUntil(() => list.buttons.Count == 2));
        b.Test.Host.RunSeconds(0.5f);

        HudPointer.Tap(list.buttons[0].GetComponent<UiButton>()!);
        var info = b.Test.Host.Scenes.FindObjectOfType<LevelInfoPanel>()!;
        Assert.True(b.RunUntil(() => info.startBtn!.Interactable));
        b.Test.Host.RunSeconds(0.5f);
        HudPointer.Tap(info.startBtn!);

        Assert.True(b.RunUntil(() => b.Test.Host.Scenes.ActiveScene.Name == StringHelper.GameSceneName));
        // Position 1 of the map [3, 1, 7] is level 3, so the level number is 3 while the position
        // is 1. The last 3 is the length of the map.
        Assert.Equal((3, 1, 3), (b.Test.Session.Data.currentLevelNumber, b.Test.Session.Data.currentLevelNumInList, b.Test.Session.Data.avaliableLevelCount));
    }

    [Fact]
    public async Task A_players_piece_that_is_no_number_is_skipped_with_a_warning()
    {
        await using var b = await PlayingBackend.StartAsync("dana");
        var scene = Build(b);
        var me = b.Test.Host.Settings.GetInt(StringHelper.UserLumoId);
        // Three pieces split at commas: "x" and "7y" are not whole numbers and drop out, while the
        // id survives the space in front of it. The list then holds that id alone, which is enough
        // to make the user a participant.
        var record = new Tournament { name = "Odd", tournament_key = "odd", players = "x, " + me + ",7y" };

        scene.Tournaments.ShowTournaments([record]);

        Assert.Equal([me], record.playersList);
        Assert.True(scene.Tournaments.buttons[0].isParticipant);
        Assert.True(b.Test.Log.Contains("x"));
    }

    /// <summary>
    /// Moves the account one level on without running a race: the start is reported first, then the
    /// end as won. Callers go up from level 1 one at a time.
    /// </summary>
    private static void Win(PlayingBackend b, int level)
    {
        b.ReportStart(level);
        Assert.Equal(LumoApiManager.Success, b.Call(cb => b.Api.EndLevelRequest(true, cb, false)));
    }

    private static (LevelInfoPanel Info, UiView View, ErrorPanel Error) Open(PlayingBackend b, RaceMode mode, string? key)
    {
        var scene = Build(b);
        // Mode and key go in before Show, because the screen chooses its level from them once it
        // is shown.
        b.Test.Session.Saver.RaceMode = mode;
        b.Test.Session.Saver.TournamentKey = key;
        var view = scene.Info.GetComponent<UiView>()!;
        view.Show(animated: false);
        // Either outcome ends the wait, so the same helper serves tests that expect a playable
        // level and tests that expect a message.
        Assert.True(b.RunUntil(() => scene.Info.startBtn!.Interactable || scene.Error.GameObject.ActiveSelf));
        b.Test.Host.RunSeconds(0.5f);
        return (scene.Info, view, scene.Error);
    }

    // A menu scene of the two screens with the shared panels above them, as the menu scene lays them out.
    private static (LevelInfoPanel Info, TournamentsPanel Tournaments, ErrorPanel Error) Build(PlayingBackend b)
    {
        var host = b.Test.Host;
        _ = b.Test.Session;
        LevelInfoPanel? info = null;
        TournamentsPanel? tournaments = null;
        ErrorPanel? error = null;
        // The builder runs when the scene loads and fills the three locals of the call that
        // registered it. Each test builds this menu once, on a host of its own.
        if (!host.Scenes.IsRegistered(Menu))
        {
            host.Scenes.Register(Menu, scene =>
            {
                var root = new GameObject("Canvas", scene);
                root.AddComponent<UiCanvas>();
                var screens = UiBuilder.Stretched(root, "Screens");
                var wait = HudLayout.BuildWait(root).GetComponent<WaitPanel>();
                error = HudLayout.BuildError(root).GetComponent<ErrorPanel>();
                tournaments = MenuPanels.BuildTournaments(screens, error, wait, null);
                info = MenuPanels.BuildLevelInfo(screens, error, wait);
                // The list is built before the level start screen it leads to, so the link is set
                // once both exist.
                tournaments.levelInfoPanel = info;
            });
        }

        host.Scenes.LoadScene(Menu);
        // One frame after the load, so the panels have been built and the locals are filled before
        // they are returned.
        host.RunFrames(1);
        return (info!, tournaments!, error!);
    }
}
