/*
 * Checks how a command-line argument steers the start-up: as a nine-field server argument, as the
 * option that opens the role selection, or as the five fields read by the alternative launcher.
 * The parser is tested directly; the rest loads a scene on a host created with the argument, runs
 * frames, and reads the result from TempDataSaver or, for the launcher, from the settings. Two
 * outcomes recur: whether the role becomes server, and which scene is reached.
 */
using ZekBall.Game.Content;
using ZekBall.Game.Menus;
using ZekBall.Game.Online;
using ZekBall.Game.Session;

namespace ZekBall.Game.Tests.Menus;

/// <summary>The command line read at the end of the start-up, the role selection and the alternative launcher.</summary>
public sealed class StartUpArgumentTests : IClassFixture<MenuBackendFixture>
{
    /// <summary>
    /// Fields are split at underscores: the -server mark, port 7777, match type duel, lobby Lobby1,
    /// 2 players, IP, city Moscow, cost 10 and the key, nine in all.
    /// </summary>
    private const string Example = "-server_7777_duel_Lobby1_2_203.0.113.5_Moscow_10_the-key";
    private readonly MenuBackend _backend;

    public StartUpArgumentTests(MenuBackendFixture fixture) => _backend = fixture.Backend;

    /// <summary>
    /// Fields after the ninth are ignored and eight are too few. Port, player count and cost must
    /// be plain whole numbers, so 2.5 and 1e3 are refused, and the port must also be in range, so 0
    /// is refused although it parses.
    /// </summary>
    [Theory]
    [InlineData(Example, true, "")]
    [InlineData(Example + "_more_fields", true, "")]
    [InlineData("-server_7777_duel_Lobby1_2_203.0.113.5_Moscow_10", false, "needs 9 fields")]
    [InlineData("-server_x_duel_Lobby1_2_203.0.113.5_Moscow_10_k", false, "port must be a whole number")]
    [InlineData("-server_0_duel_Lobby1_2_203.0.113.5_Moscow_10_k", false, "between 1 and 65535")]
    [InlineData("-server_7777_duel_Lobby1_2.5_203.0.113.5_Moscow_10_k", false, "players per match")]
    [InlineData("-server_7777_duel_Lobby1_2_203.0.113.5_Moscow_1e3_k", false, "cost must be")]
    public void The_server_argument_has_nine_fields_with_three_numbers(string argument, bool valid, string reason)
    {
        Assert.Equal(valid, ServerLaunchArgument.TryParse(argument, out var parsed, out var error));
        // Every text contains the empty string, so for the valid rows this line demands nothing;
        // it matters where a reason is given.
        Assert.Contains(reason, error);
        if (valid)
        {
            Assert.Equal(7777, parsed!.Port);
            Assert.Equal("the-key", parsed.ServerApiKey);
        }

        // Only the first two rows carry this key. In the second one more fields follow it, so
        // cutting just the last field off the argument would not hide it.
        Assert.DoesNotContain("the-key", ServerLaunchArgument.ForLog(argument));
    }

    [Fact]
    public void The_example_argument_makes_a_server_of_the_session_and_opens_no_sign_in()
    {
        var t = _backend.NewHost(MenuBackend.Version, Example);
        t.Host.Scenes.LoadScene(StringHelper.PreloadSceneName);
        var saver = t.Host.Scenes.FindObjectOfType<TempDataSaver>(includeInactive: true)!;

        Assert.True(MenuBackend.RunUntil(t.Host, () => t.Host.Scenes.ActiveScene.Name == StringHelper.LobbySceneName), SignInTests.Dump(t));
        Assert.Equal(Role.Server, saver.Role);
        Assert.Equal(RaceMode.OnlineRace, saver.RaceMode);
        Assert.Equal((7777, "duel", "Lobby1", 2, "203.0.113.5", "Moscow", 10, "the-key"),
            (saver.ServerPort, saver.MatchType, saver.LobbyName, saver.PlayersMaxCount, saver.ServerIP, saver.ServerCity, saver.MatchCost, saver.ServerApiKey));
        // The logged argument is the example with its ninth field cut off, so eight fields remain
        // and the key stays out of the log.
        Assert.True(t.Log.Contains("===== Аргумент при запуске сервера: -server_7777_duel_Lobby1_2_203.0.113.5_Moscow_10 ====="), SignInTests.Dump(t));
        Assert.False(t.Log.Contains("the-key"));
        Assert.False(t.Log.Contains("Запускаю как клиент"));
    }

    [Fact]
    public void A_first_field_that_only_begins_with_server_stores_the_fields_but_not_the_role()
    {
        // The argument begins with -server, so its fields are read and stored, but the first field
        // is not exactly -server, so the role stays client and the scene does not change.
        var t = _backend.NewHost(MenuBackend.Version, "-serverX_7777_duel_Lobby1_2_203.0.113.5_Moscow_10_k");
        t.Host.Scenes.LoadScene(StringHelper.PreloadSceneName);
        var control = t.Host.Scenes.FindObjectOfType<PreloadSceneManagementFeature>()!;
        var saver = t.Host.Scenes.FindObjectOfType<TempDataSaver>(includeInactive: true)!;

        Assert.True(MenuBackend.RunUntil(t.Host, () => control.Finished), SignInTests.Dump(t));
        // A few more frames after the start-up has finished, so that a scene change or sign-in
        // form set off late would still be seen.
        t.Host.RunFrames(5);
        Assert.Equal(Role.Client, saver.Role);
        Assert.Equal(RaceMode.SingleRace, saver.RaceMode);
        Assert.Equal("Lobby1", saver.LobbyName);
        Assert.Equal(StringHelper.PreloadSceneName, t.Host.Scenes.ActiveScene.Name);
        Assert.False(t.Host.Scenes.FindObjectOfType<SignInPanel>(includeInactive: true)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_role_selection_server_button_sets_up_a_local_test_server()
    {
        // Given as the command-line argument, this option opens the role selection in place of the
        // sign-in form.
        var t = _backend.NewHost(MenuBackend.Version, PreloadSceneManagementFeature.SelectRoleOption);
        t.Host.Scenes.LoadScene(StringHelper.PreloadSceneName);
        var roles = t.Host.Scenes.FindObjectOfType<SelectingRolePanel>(includeInactive: true)!;
        Assert.True(MenuBackend.RunUntil(t.Host, () => roles.IsActiveAndEnabled), SignInTests.Dump(t));
        Assert.False(t.Host.Scenes.FindObjectOfType<SignInPanel>(includeInactive: true)!.GameObject.ActiveSelf);

        roles.Click_ServerBtn();
        t.Host.RunFrames(1);
        var saver = t.Host.Scenes.FindObjectOfType<TempDataSaver>(includeInactive: true)!;
        Assert.Equal(Role.Server, saver.Role);
        // The port is not fixed, so only its range is checked, and the lobby name must end in the
        // same number: port 4321 gives DevTestLobby_Moscow4321.
        Assert.InRange(saver.ServerPort, 2000, 9000);
        Assert.Equal("DevTestLobby_Moscow" + saver.ServerPort, saver.LobbyName);
        Assert.Equal(("PvP race", "Moscow", 2, 10, "127.0.0.1"), (saver.MatchType, saver.ServerCity, saver.PlayersMaxCount, saver.MatchCost, saver.ServerIP));
        Assert.Equal(StringHelper.LobbySceneName, t.Host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// A first field of exactly -server stores the role Server; -serverZ stores an empty role, yet
    /// the other fields are kept and the server scene still loads. A player count that is not a
    /// number is stored as 0, logs an error and stops the scene from loading.
    /// </summary>
    [Theory]
    [InlineData("-server_7777_DeathMatch_Lobby1_2", "Server", 2, Preloader.ServerSceneName)]
    [InlineData("-serverZ_7777_DeathMatch_Lobby1_2", "", 2, Preloader.ServerSceneName)]
    [InlineData("-server_7777_DeathMatch_Lobby1_two", "Server", 0, null)]
    public void The_alternative_launcher_stores_five_fields(string argument, string role, int players, string? scene)
    {
        var t = _backend.NewHost(MenuBackend.Version, argument);
        var loaded = new List<string>();
        // Subscribed before the load and kept as a list, because the server scene may already have
        // been replaced by the start-up scene when the frames are over.
        t.Host.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        if (scene == null)
        {
            t.ExpectError("player count is not a whole number");
        }
        else
        {
            // The launcher's scene goes on into the start-up scene, which refuses a five-field server argument
            // once its services sign-in is in: within these frames or not, depending on the socket threads.
            t.AllowError("the server argument needs 9 fields");
        }

        t.Host.Scenes.LoadScene(PreloadLayout.LauncherSceneName);
        t.Host.RunFrames(10);

        Assert.Equal(role, t.Host.Settings.GetString("Role"));
        Assert.Equal(7777, t.Host.Settings.GetInt("Port"));
        Assert.Equal("DeathMatch", t.Host.Settings.GetString("MatchFormat"));
        Assert.Equal("Lobby1", t.Host.Settings.GetString("LobbyName"));
        Assert.Equal(players, t.Host.Settings.GetInt("MaxPlayers"));
        // Looks through the scenes loaded so far, not at the active one, which depends on timing.
        Assert.Equal(scene != null, loaded.Contains(Preloader.ServerSceneName));
    }
}
