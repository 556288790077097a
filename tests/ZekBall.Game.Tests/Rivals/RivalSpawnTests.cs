/*
 * Checks when rivals enter a race, what they are given and how fast they run. The spawn tests load
 * a race through the test host, run one frame and look at the scene, while the later ones use a
 * prepared race with a left rival. Starting the level sets the rivals moving and starts their
 * throwing loops. From then on a rival's step depends on its distance to the runner or, on a speed
 * road, on that road's own correction. The last tests cover the colour text and the running
 * figure.
 */
using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Rivals;
using ZekBall.Game.Session;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Rivals;

public class RivalSpawnTests
{
    /// <summary>
    /// Starts the game as well as loading it, so that a rival created late would be caught too.
    /// </summary>
    [Fact]
    public void The_first_level_of_a_single_race_is_run_alone()
    {
        using var t = new TestHost();
        var level = t.LoadRace(RaceMode.SingleRace, 1, 1, 0);
        var enemies = t.Host.Scenes.FindObjectOfType<EnemiesFeature>()!;
        var spawned = 0;
        enemies.EnemiesSpawned += () => spawned++;
        t.Host.RunFrames(1);

        level.RaiseStartGame();
        t.Host.RunSeconds(1f);

        Assert.Equal(0, spawned);
        Assert.Null(enemies.leftEnemy);
        Assert.Null(enemies.rightEnemy);
        Assert.False(enemies.GetComponent<EnemiesMoveLogic>()!.started);
        // Inactive objects are searched as well, so the rivals must be absent and not just hidden.
        Assert.Empty(t.Host.Scenes.FindObjectsOfType<EnemyRefs>(includeInactive: true));
        Assert.DoesNotContain(level.positions, p => p.id != 0);
    }

    /// <summary>
    /// A road count of 0 in a row means that the level's own setting decides. Two roads bring the
    /// left rival alone, three bring both, with position ids 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(RaceMode.TournamentRace, 1, 1, 2)]
    [InlineData(RaceMode.TournamentRace, 2, 1, 3)]
    [InlineData(RaceMode.SingleRace, 5, 2, 0)]
    public void Rivals_run_in_tournaments_from_the_first_level_and_in_single_races_from_the_second(
        RaceMode mode, int levelNumber, int numInList, int roads)
    {
        using var t = new TestHost(seed: 3);
        var level = t.LoadRace(mode, levelNumber, numInList, mode == RaceMode.TournamentRace ? 12 : 0);
        var enemies = t.Host.Scenes.FindObjectOfType<EnemiesFeature>()!;
        var spawned = 0;
        enemies.EnemiesSpawned += () => spawned++;
        t.Host.RunFrames(1);
        roads = roads == 0 ? level.levelSettings.roadsNum : roads;
        Assert.Equal(roads, level.levelSettings.roadsNum);

        // Counted after a single frame and before the game starts: the rivals are in place by
        // then, and the event comes once for the group, not once per rival.
        Assert.Equal(1, spawned);
        var left = enemies.leftEnemy!;
        Assert.Equal(enemies.enemySettings.leftSpawnPoint, left.Transform.Position);
        Assert.Equal(1, left.posHelper!.id);
        Assert.Contains(left.posHelper, level.positions);

        // Both rivals get the middle road's jars and hammers, in road order.
        var jars = level.middleTargets.Where(x => x.obstacle!.obstacleType == "Jar").ToList();
        var hummers = level.middleTargets.Where(x => x.obstacle!.obstacleType == "Hummer").ToList();
        Assert.Equal(jars, left.jars);
        Assert.Equal(hummers, left.playerHummers);
        if (roads == 3)
        {
            var right = enemies.rightEnemy!;
            Assert.Equal(enemies.enemySettings.rightSpawnPoint, right.Transform.Position);
            Assert.Equal(2, right.posHelper!.id);
            Assert.Equal(jars, right.jars);
            Assert.Equal(hummers, right.playerHummers);
        }
        else
        {
            Assert.Null(enemies.rightEnemy);
            Assert.Single(t.Host.Scenes.FindObjectsOfType<EnemyRefs>());
        }

        // Balls wait in the pool for the rivals' throws as well as the runner's: a long race builds none.
        var ball = t.Host.Scenes.FindObjectOfType<HandsFeature>(includeInactive: true)!.ballTemplate!;
        // Eight balls per rival on top of the runner's share: 8 more on two roads, 16 more on
        // three.
        Assert.Equal(HandsFeature.PrewarmedBalls + ((roads == 3 ? 2 : 1) * 8), t.Host.PooledCount(ball));
    }

    [Fact]
    public void Two_roads_move_only_the_left_rival_and_give_it_its_road_s_targets()
    {
        using var race = new RivalsRace(level: 1, numInList: 1);
        Assert.Equal(2, race.Level.levelSettings.roadsNum);
        race.Level.RaiseStartGame();
        race.Host.RunSeconds(0.5f);

        Assert.True(race.Move.started);
        Assert.True(race.Left.Transform.Position.Z > race.Enemies.enemySettings.leftSpawnPoint.Z);
        Assert.True(race.Left.anim!.GetBool("Run"));
        // The rival holds a list of its own. Its walks remove entries, which would otherwise
        // disappear from the level's list as well.
        Assert.NotSame(race.Level.leftTargets, race.Left.targets);
        Assert.True(race.Left.behaviorSequence.IsRunning);
        Assert.Null(race.Enemies.rightEnemy);
    }

    /// <summary>
    /// Tests the catch-up rule through real movement. One frame of 0.02 seconds at speed 5 gives
    /// 0.1 units, and 0.16 with the factor 1.6 that applies at 2.9 ahead; at exactly 3.0 the factor
    /// is already 1.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 1.6f)]
    [InlineData(3.0f, 1.0f)]
    public void A_rival_close_ahead_of_the_runner_runs_faster(float ahead, float factor)
    {
        using var race = new RivalsRace(level: 1, numInList: 1);
        var player = race.Hands!.player!;
        race.Level.RaiseStartGame();
        // The runner is held still so that the distance set below is the one the measured frame
        // sees.
        player.speed = 0f;
        race.Left.GetComponent<Platform.Physics.CapsuleCollider>()!.Enabled = false;
        race.Host.RunFrames(2, 1f / 50f);
        RivalsRace.Place(race.Left, player.Transform.Position.Z + ahead);
        var from = race.Left.Transform.Position.Z;

        race.Host.RunFrames(1, 1f / 50f);

        Assert.Equal(0.02f * 5f * factor, race.Left.Transform.Position.Z - from, 3);
        Assert.Equal(factor, race.Enemies.enemySettings.leftSpeedCorrection);
    }

    /// <summary>
    /// The rival's Z comes first and the runner's second. Being behind counts as below three units,
    /// so a rival four units back gets the faster factor too: CatchUp(6, 10) is 1.6.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 1.6f)]
    [InlineData(3.0f, 1.0f)]
    [InlineData(-4f, 1.6f)]
    [InlineData(10f, 1.0f)]
    public void The_catch_up_factor_holds_below_three_units_ahead(float ahead, float factor)
    {
        Assert.Equal(factor, EnemiesMoveLogic.CatchUp(10f + ahead, 10f));
    }

    /// <summary>
    /// The road's correction is added to the speed, 5 + 3 = 8 a second, so 30 frames of 0.02
    /// seconds move the rival 4.8 units. The catch-up factor is still stored in the settings,
    /// though it takes no part in the step.
    /// </summary>
    [Fact]
    public void On_a_speed_road_the_factor_is_written_but_not_used()
    {
        using var race = new RivalsRace(level: 1, numInList: 1);
        var road = race.Block(8, new Vector3(-20f, 0f, 0f)).obstacle!;
        road.speedCorrection = 3f;
        race.Left.currentRoad = road;
        race.Level.RaiseStartGame();
        var hands = race.Hands;
        // Without a runner the rival counts as endlessly far ahead, which gives the factor 1.
        var playerZ = hands?.player?.Transform.Position.Z ?? float.NegativeInfinity;
        var from = race.Left.Transform.Position.Z;
        race.Host.RunFrames(30, 1f / 50f);

        var moved = race.Left.Transform.Position.Z - from;
        Assert.Equal(30 * 0.02f * 8f, moved, 2);
        Assert.Equal(EnemiesMoveLogic.CatchUp(from, playerZ), race.Enemies.enemySettings.leftSpeedCorrection);
    }

    [Theory]
    [InlineData("RGBA(0.250, 0.500, 0.750, 1.000)", 0.25f, 0.5f, 0.75f, 1f)]
    [InlineData("RGBA(1.000, 0.000, 0.000, 0.500)", 1f, 0f, 0f, 0.5f)]
    public void SetColor_reads_the_colour_text_with_a_decimal_point(string text, float r, float g, float b, float a)
    {
        using var race = new RivalsRace(level: 1, numInList: 1);
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German number format uses a comma for decimals and a point for grouping, so a parser
        // that followed the current culture would misread "0.250".
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            race.Left.SetColor(text);
        }
        finally
        {
            // Restored even when SetColor throws, so the changed culture cannot leak into whatever
            // runs next on this thread.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal(new Platform.Rendering.Color(r, g, b, a), race.Left.mesh!.Material.Color);
        // The expected text is built after the culture is restored, while the log entry was
        // written under the German one. They match only if the colour's own text does not vary
        // with culture.
        Assert.True(race.T.Log.Contains(text + "/" + new Platform.Rendering.Color(r, g, b, a)));
    }

    /// <summary>
    /// The rows cover too few numbers, a part that is no number, an empty text and a plain word. A
    /// single bad part rejects the whole text, so no colour is half applied, and a warning is
    /// logged instead of an exception thrown.
    /// </summary>
    [Theory]
    [InlineData("RGBA(0.250, 0.500)")]
    [InlineData("RGBA(red, 0.500, 0.750, 1.000)")]
    [InlineData("")]
    [InlineData("blue")]
    public void SetColor_leaves_the_colour_alone_for_a_text_of_another_form(string text)
    {
        using var race = new RivalsRace(level: 1, numInList: 1);
        var before = race.Left.mesh!.Material.Color;

        race.Left.SetColor(text);

        Assert.Equal(before, race.Left.mesh.Material.Color);
        Assert.Contains(race.T.Log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("SetColor", StringComparison.Ordinal));
    }

    /// <summary>
    /// Samples 60 frames and keeps the widest swing, since the angle in any one frame may be near
    /// zero. The legs count as opposed when their angles cancel to within half a degree in each
    /// frame.
    /// </summary>
    [Fact]
    public void A_rival_swings_its_legs_in_opposition_while_running_and_its_colour_reaches_its_sleeves()
    {
        using var race = new RivalsRace(level: 1, numInList: 1);
        var rival = race.Left;
        var legL = rival.Transform.Find("Figure/LegL")!;
        var legR = rival.Transform.Find("Figure/LegR")!;
        rival.anim!.SetBool("Run", true);

        var widest = 0f;
        var opposed = true;
        for (var i = 0; i < 60; i++)
        {
            race.Host.RunFrames(1);
            var l = Signed(Euler.ToEuler(legL.LocalRotation).X);
            var r = Signed(Euler.ToEuler(legR.LocalRotation).X);
            widest = MathF.Max(widest, MathF.Abs(l));
            opposed &= MathF.Abs(l + r) < 0.5f;
        }

        Assert.True(widest > 15f, "the legs swing, widest " + widest);
        Assert.True(opposed, "one leg forward while the other goes back");

        rival.SetColor("RGBA(0.100, 0.800, 0.300, 1.000)");
        var sleeve = rival.Transform.Find("Figure/ArmL/Sleeve")!.GameObject.GetComponent<Platform.Rendering.MeshRenderer>()!;
        Assert.Equal(rival.mesh!.Material.Color, sleeve.Material.Color);
    }

    /// <summary>
    /// Brings an angle between 0 and 360 into the range from -180 to 180, so that opposite swings
    /// add up to zero: 340 becomes -20 and cancels 20, where the raw values would give 360.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
