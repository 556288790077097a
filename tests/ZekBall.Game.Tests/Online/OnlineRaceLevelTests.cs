/*
 * Runs online races with the real race scene and game content on the server and the clients, and
 * checks the level, the result and how players leave. RaceServerAsync prepares a server with a
 * pool of one level, the test adds clients with their own content folder and random seed, and
 * StartRace declares them ready. From there the tests poll with RunUntil, mostly through Built,
 * which stays null until a host's race stands. SignIn and Balance ask the backend as a client
 * would, to check the money. The tests of the level pool need no network: they call
 * OnlineLevel.Choose on one host.
 */
using System.Globalization;
using System.Text;
using ZekBall.Game.Backend;
using ZekBall.Game.Content;
using ZekBall.Game.Hud;
using ZekBall.Game.Menus;
using ZekBall.Game.Online;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Backend;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Online;

/// <summary>
/// The level of an online race over real UDP, with the real race scene on the server and on every client: the
/// server draws it from its pool and tells it with the load, every peer builds the same roads from the same
/// seed and no rival of the game runs; a client that lacks the level leaves and the other wins; the winner's
/// result screen shows the stake the backend settled and no way on to a next level.
/// </summary>
public sealed class OnlineRaceLevelTests
{
    [Fact]
    public async Task Every_peer_builds_the_level_the_server_chose_with_the_same_roads_and_no_rivals()
    {
        await using var peers = await RaceServerAsync(3);
        var content = peers.Server.Resources.ContentFolder;
        // The clients get different seeds, 11 and 23, so equal roads cannot come from equal local
        // randomness; they have to follow from the seed the server sends.
        var a = peers.AddClient("p1", "Alice", peers.AliceId, seed: 11, contentFolder: content, scenes: GameScenes.RegisterOnlineRace);
        var b = peers.AddClient("p2", "Bob", peers.BobId, seed: 23, contentFolder: content, scenes: GameScenes.RegisterOnlineRace);
        StartRace(peers, a, b);

        var hosts = new[] { peers.Server, a.Host, b.Host };
        // The hosts load and build at their own pace, so all three are awaited before any roads
        // are compared.
        Assert.True(peers.RunUntil(() => Array.TrueForAll(hosts, h => Built(h) != null)), "not every peer built the race");
        var roads = Roads(peers.Server);
        foreach (var host in hosts)
        {
            var level = Built(host)!;
            Assert.Equal(3, level.levelNumber);
            Assert.Equal(Roads(peers.Server), Roads(host));
            var rivals = host.Scenes.FindObjectOfType<EnemiesFeature>(includeInactive: true)!;
            // The rivals' component is still in the scene; what must be missing are the two rivals
            // it would run.
            Assert.Null(rivals.leftEnemy);
            Assert.Null(rivals.rightEnemy);
        }

        // Each client shows the other on the left road, in place of a rival.
        var side = Built(a.Host)!.levelSettings.leftRightRoadsXDelta;
        // Checked in both directions, because each client places the other's figure itself. Left
        // is negative X: with a road distance of 2, the figure must stand at -2 to three decimals.
        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            var opponent = me.Net.GetPlayerObject(other.Net.LocalClientId)!;
            Assert.True(peers.RunUntil(() => opponent.Transform.Find("Opponent") != null), "the opponent has no figure");
            Assert.Equal(-side, opponent.Transform.Find("Opponent")!.Position.X, 3);
        }

        // The pre-race panel tells the match, not a single race's level, stakes or bonus banner.
        var hud = a.Host.Scenes.FindObjectOfType<MainScreenFeature>(includeInactive: true)!;
        Assert.Equal(OnlineRaceLogic.OnlineRaceLine, hud.levelNumText!.Text);
        Assert.StartsWith("Run first and you win", hud.levelAwardText!.Text, StringComparison.Ordinal);
        Assert.False(hud.bonusLevelTextPanel!.GameObject.ActiveSelf);

        // A generated level: two or three roads, more than the start blocks on each.
        Assert.InRange(Built(peers.Server)!.levelSettings.roadsNum, 2, 3);
        Assert.Contains("LeftRoad:", roads, StringComparison.Ordinal);
        // The client's log must carry the very seed the server holds, which ties the matching
        // roads to the server's choice.
        Assert.True(a.Logged("online race: the server races level 3 (roads seed " + peers.ServerGame.raceSeed.ToString(CultureInfo.InvariantCulture) + ")"));
        Assert.True(peers.ServerLogged("online race: level 3 (roads seed "));
    }

    [Fact]
    public async Task A_client_without_the_level_leaves_the_match_and_the_other_wins_the_stake_the_backend_settled()
    {
        await using var peers = await RaceServerAsync(5);
        var content = peers.Server.Resources.ContentFolder;
        // The shortened level file goes into a copy of its own, so the shared content stays whole
        // for the other hosts.
        var shortContent = Path.Combine(peers.Fx.Root, "short-content");
        CopyContent(TestHost.ContentFolder, shortContent);
        var lines = File.ReadAllLines(Path.Combine(shortContent, "levelsMiddle.txt"));
        // Keeps the first two lines, which leaves this client with 2 levels while the server races
        // level 5.
        File.WriteAllLines(Path.Combine(shortContent, "levelsMiddle.txt"), lines[..2]);

        var a = peers.AddClient("p1", "Alice", peers.AliceId, seed: 11, contentFolder: shortContent, scenes: GameScenes.RegisterOnlineRace);
        var b = peers.AddClient("p2", "Bob", peers.BobId, seed: 23, contentFolder: content, scenes: GameScenes.RegisterOnlineRace);
        var bobApi = SignIn(peers, b, "bob", BackendClientFixture.BobPassword);
        // Read before the race, so that the prize can be checked as a difference: with 100 before,
        // the balance must be 110 afterwards.
        var balanceBefore = Balance(peers, b, bobApi);
        StartRace(peers, a, b);

        Assert.True(peers.RunUntil(() => a.Logged("online race: the server races level 5, which this game does not have (2 levels); leaving the match")));
        Assert.True(peers.RunUntil(() => !a.Net.IsListening && a.Host.Scenes.ActiveScene.Name == StringHelper.LobbySceneName));
        // Alice left by herself and is not told a result; the loss is not announced to a client
        // that has gone.
        Assert.DoesNotContain(a.Events, e => e.StartsWith("gameover", StringComparison.Ordinal));

        Assert.True(peers.RunUntil(() => b.Events.Contains("gameover True")), "the one left did not win");
        Assert.True(peers.ServerLogged("===== Остался только один игрок в матче, заканчиваю игру ====="));
        // The settlement has to succeed at the backend before the winner's screen can show its
        // amount.
        Assert.True(peers.RunUntil(() => peers.ServerLogged("Запрос на финиш матча прошел: Success")));

        // The winner's screen: the stake as the backend's balance shows it, home, never the single race's way on.
        var screen = b.Host.Scenes.FindObjectOfType<LevelCompleteViewFeature>(includeInactive: true)!;
        // The client asks for the settled amount after the result arrives, so the screen is read
        // once this line is logged.
        Assert.True(peers.RunUntil(() => b.Logged("online race: the backend settled +10 ZEK")), string.Join("\n", b.Log.Recent.Select(l => l.Message)));
        Assert.True(peers.RunUntil(() => screen.HomeButtonPanel!.GameObject.ActiveSelf && screen.endLevelCoinsPanel!.GameObject.ActiveSelf));
        Assert.Equal("You won!", screen.endLevelText!.Text);
        Assert.Equal("+10 ZEK", screen.coinsAmountText!.Text);
        // Asks the backend again instead of trusting the screen, so the text and the account are
        // checked separately.
        Assert.Equal(balanceBefore + 10, Balance(peers, b, bobApi));

        // The runner runs on to the chest after the server's word: no chest bonus, no second result.
        var level = Built(b.Host)!;
        // Raised by hand in place of the runner reaching the chest. The 1.5 seconds after it give
        // a bonus request or a second result time to appear, since the checks below are mostly
        // about things that must not happen.
        level.RaisePlayerReachedChest();
        peers.RunFor(1.5);
        Assert.True(b.Logged("online race: the chest pays no bonus; the match's stake is the prize"));
        Assert.False(b.Logged("Отправляю запрос на продажу"));
        Assert.False(screen.continueButtonPanel!.GameObject.ActiveSelf);
        Assert.False(screen.retryButtonPanel!.GameObject.ActiveSelf);
        Assert.Equal("+10 ZEK", screen.coinsAmountText.Text);
        Assert.Equal(balanceBefore + 10, Balance(peers, b, bobApi));
    }

    [Fact]
    public async Task A_player_who_exits_the_race_leaves_the_match_nobody_new_takes_the_place_and_the_last_one_wins()
    {
        // Three players, so that the race goes on with two after the first exit; in a match of two
        // that exit would already decide it.
        await using var peers = await RaceServerAsync(2, players: 3);
        var content = peers.Server.Resources.ContentFolder;
        var a = peers.AddClient("p1", "Alice", peers.AliceId, seed: 11, contentFolder: content, scenes: GameScenes.RegisterOnlineRace);
        var b = peers.AddClient("p2", "Bob", peers.BobId, seed: 23, contentFolder: content, scenes: GameScenes.RegisterOnlineRace);
        var c = peers.AddClient("p3", "Carol", 3, seed: 31, contentFolder: content, scenes: GameScenes.RegisterOnlineRace);
        StartRace(peers, a, b, c);
        // The exit button belongs to the race scene's HUD, so the race must stand on every host
        // before it is pressed.
        Assert.True(peers.RunUntil(() => Built(a.Host) != null && Built(b.Host) != null && Built(c.Host) != null && Built(peers.Server) != null));

        // Carol exits with true and Alice, further down, with false; both values have to lead out
        // of the match.
        c.Host.Scenes.FindObjectOfType<MainScreenFeature>()!.Click_ExitInLobbyBtn(true);
        Assert.True(c.Logged("online race: the player leaves the match"));
        Assert.True(peers.RunUntil(() => !c.Net.IsListening && c.Host.Scenes.ActiveScene.Name == StringHelper.LobbySceneName));
        Assert.False(c.Logged("Начинаю отправку инфы о конце матча"));

        // There is room again, but a newcomer would have missed the race's level.
        peers.Lobby.Tickets["p4"] = "ticket-p4";
        // The server must have noticed the departure first. Otherwise the newcomer could be
        // refused because the server is full, and the expected reason would not match.
        Assert.True(peers.RunUntil(() => peers.ServerNet.ConnectedClientsCount == 2));
        var late = peers.AddClient("p4", "Dave", 4, waitForAdmission: false);
        Assert.True(peers.RunUntil(() => !late.Net.IsListening), "a newcomer got into a running race");
        Assert.Equal("the race has started", late.Net.LastDisconnectReason);

        // The second exit leaves Bob alone, which is what makes him the winner without crossing
        // the finish.
        a.Host.Scenes.FindObjectOfType<MainScreenFeature>()!.Click_ExitInLobbyBtn(false);
        Assert.True(peers.RunUntil(() => b.Events.Contains("gameover True")), "the one left did not win");
        Assert.DoesNotContain(c.Events, e => e.StartsWith("gameover", StringComparison.Ordinal));
    }

    /// <summary>
    /// Levels count from 1 and these files hold 12. In [40, 2, 0] both 40 and 0 fall outside 1 to
    /// 12, so 2 is the sole level left to draw. An empty list and a file that cannot be parsed end
    /// the same way, with level 1 and a warning. A null warning means that none is checked.
    /// </summary>
    [Theory]
    [InlineData("{ \"levels\": [4] }", 4, null)]
    [InlineData("{ \"levels\": [40, 2, 0] }", 2, "online race: level 40 of 'Settings/OnlineRaceSettings' is not in this server's level files (12 levels); skipped")]
    [InlineData("{ \"levels\": [] }", 1, "online race: no usable level in 'Settings/OnlineRaceSettings'; level 1 is raced")]
    [InlineData("not json", 1, "online race: no usable level in 'Settings/OnlineRaceSettings'; level 1 is raced")]
    public void The_server_draws_a_level_of_its_pool_that_it_has(string file, int level, string? warning)
    {
        var content = ContentWith(file);
        try
        {
            // The fixture is declared inside the try block, so it is disposed before the finally
            // block deletes the folder it reads from.
            using var fx = new HostFixture(contentFolder: content);
            Assert.Equal(level, OnlineLevel.Choose(fx.Host));
            if (warning != null)
            {
                Assert.True(fx.Log.Contains(warning), warning);
            }
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_pool_races_level_1()
    {
        using var fx = new HostFixture(contentFolder: TestHost.ContentFolder);
        // One draw could give level 1 by chance from a larger pool; five draws make another level
        // in the shipped file likely to show.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(1, OnlineLevel.Choose(fx.Host));
        }
    }

    /// <summary>
    /// Builds a full copy of the content with the given settings text in it. The folder name is
    /// unique, so tests running side by side do not meet, and the caller has to delete it.
    /// </summary>
    private static string ContentWith(string onlineRaceSettings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zekball-online-level", Guid.NewGuid().ToString("N"));
        CopyContent(TestHost.ContentFolder, folder);
        // Written after the copy, which would otherwise overwrite it with the shipped settings.
        File.WriteAllText(Path.Combine(folder, "Settings", "OnlineRaceSettings.json"), onlineRaceSettings);
        return folder;
    }

    /// <summary>A match server whose content is the game's (the fixture's backend address kept) racing <paramref name="level"/>.</summary>
    private static async Task<MatchPeers> RaceServerAsync(int level, int players = 2)
    {
        // Three lobby members are registered whatever the player count, so a match of two simply
        // leaves p3 unused.
        var peers = await MatchPeers.StartAsync(players, "p1", "p2", "p3");
        // Copied after the start, because the fixture's own API settings must already lie in the
        // folder for CopyContent to spare them.
        CopyContent(TestHost.ContentFolder, peers.Server.Resources.ContentFolder);
        GameScenes.RegisterOnlineRace(peers.Server);
        // Set in memory in place of the settings file; with one level in the pool, the draw has a
        // certain result.
        peers.ServerGame.onlineRaceSettings = new OnlineRaceSettings { levels = new List<int> { level } };
        return peers;
    }

    private static void StartRace(MatchPeers peers, params MatchPeers.Client[] clients)
    {
        // Waits for the identity records, not just the connections, since a declaration sent
        // earlier would not be counted.
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == clients.Length));
        foreach (var client in clients)
        {
            client.Game.SendAddNewReadyPlayer();
        }
    }

    /// <summary>
    /// Gives the level once the race scene is active and its end block exists, else null. Callers
    /// poll it in RunUntil, so a scene that is still loading or a level without its end has to give
    /// null and not throw.
    /// </summary>
    private static LevelFeature? Built(GameHost host)
    {
        if (host.Scenes.ActiveScene.Name != StringHelper.TestSceneName)
        {
            return null;
        }

        var level = host.Scenes.FindObjectOfType<LevelFeature>();
        return level != null && level.endBlock != null ? level : null;
    }

    /// <summary>Every block of every road, by name and place.</summary>
    private static string Roads(GameHost host)
    {
        // Built must already have succeeded on this host; a null level would throw here.
        var level = Built(host)!;
        var text = new StringBuilder();
        foreach (var road in new[] { level.leftRoad, level.playerRoad, level.rightRoad })
        {
            text.Append(road!.Name).Append(':');
            foreach (var block in road.Transform.Children)
            {
                var p = block.Position;
                text.Append(CultureInfo.InvariantCulture, $" {block.GameObject.Name}@{p.X:F2},{p.Z:F2}");
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    private static LumoApiManager SignIn(MatchPeers peers, MatchPeers.Client client, string user, string password)
    {
        var holder = new GameObject("Backend", client.Host.Scenes.ActiveScene);
        // The race start loads another scene; without this the backend object would go with the
        // old one and the later balance requests would have nothing to run on.
        client.Host.Scenes.KeepAlive(holder);
        var api = holder.AddComponent<LumoApiManager>();
        var signedIn = new TaskCompletionSource<string>();
        // The login is a routine that advances with the host's frames and reports through the
        // completion source, so the hosts must be ticked until it is done.
        api.StartRoutine(api.LoginRequest(user, password, signedIn, false));
        Assert.True(peers.RunUntil(() => signedIn.Task.IsCompleted));
        Assert.Equal("SUCCESS", signedIn.Task.Result);
        return api;
    }

    private static long Balance(MatchPeers peers, MatchPeers.Client client, LumoApiManager api)
    {
        // Null means that no answer has come yet; the callback fills it while the hosts run. A
        // reply that is not a whole number makes the parse throw and so fails the test.
        string? reply = null;
        api.StartRoutine(api.GetBalance(r => reply = r, false));
        Assert.True(peers.RunUntil(() => reply != null));
        return long.Parse(reply!, CultureInfo.InvariantCulture);
    }

    private static void CopyContent(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            // API settings already at the target are kept, because they hold the address of the
            // fixture's backend. In a fresh folder there are none, so the shipped ones are copied
            // like any other file.
            if (relative == Path.Combine("Settings", "ApiSettings.json") && File.Exists(Path.Combine(to, relative)))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            // File.Copy does not create folders, so each file's target folder is made first; for
            // an existing one the call does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
