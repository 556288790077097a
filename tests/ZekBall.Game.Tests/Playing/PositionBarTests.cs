/*
 * Checks how the race HUD shows distance: the bar with its markers for runner and rivals, and the
 * two arrows for rivals close by. The bar tests run a race and compare marker places with
 * PositionBarLogic.MarkerX. The arrow tests take a started three-road race from Stood, put rivals
 * at exact offsets with Place and run one frame so the HUD picks up the new positions. Seeds are
 * chosen for the number of roads they produce, and each race asserts that number before relying on
 * it.
 */
using System.Numerics;
using ZekBall.Game.Hud;
using ZekBall.Game.Rivals;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Player;

namespace ZekBall.Game.Tests.Playing;

/// <summary>The position bar and the rival arrows of the real race HUD.</summary>
public sealed class PositionBarTests
{
    /// <summary>
    /// The bar is 290 wide with its middle at 0, so a share maps to (share - 0.5) * 290: 0.5 gives
    /// 0 and 1 gives 145. Shares outside 0 to 1 are held at the ends.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, -145f)]
    [InlineData(0f, -145f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 145f)]
    [InlineData(1.3f, 145f)]
    public void A_share_of_the_road_places_the_marker_along_the_bar(float share, float x) =>
        Assert.Equal(x, PositionBarLogic.MarkerX(share), 3);

    /// <summary>
    /// One road means no rival, two roads add the left one and three add the right one too. The end
    /// labels are the current level and the next, 7 and 8 for level 7.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    [InlineData(7, 3)]
    public void The_bar_shows_its_ends_and_the_markers_of_the_roads_in_play_and_follows_the_runner(int levelNumber, int roads)
    {
        using var t = new TestHost(seed: SeedFor(roads));
        var level = t.BuildRace(RaceMode.SingleRace, levelNumber, levelNumber, 0);
        // Guards the seed: if level generation changes, this fails first and not the marker checks
        // further down.
        Assert.Equal(roads, level.levelSettings.roadsNum);
        var hud = t.Host.Scenes.FindObjectOfType<MainScreenFeature>()!;
        var bar = hud.positionBar!;
        Assert.False(bar.positionBarPanel!.IsShown);

        hud.StartGame();
        t.Host.RunSeconds(2f);

        Assert.True(bar.positionBarPanel.IsShown);
        Assert.Equal(levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.currentLevelText!.Text);
        Assert.Equal((levelNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), bar.nextLevelText!.Text);
        Assert.Equal(roads >= 2, bar.leftEnemyPosition!.GameObject.ActiveSelf);
        Assert.Equal(roads == 3, bar.rightEnemyPosition!.GameObject.ActiveSelf);
        var player = t.Host.Scenes.FindObjectOfType<ZekBall.Game.Player.HandsFeature>()!.player!;
        Assert.True(player.percentZPosition > 0f);
        Assert.Equal(PositionBarLogic.MarkerX(player.percentZPosition), bar.playerPosition!.Transform.LocalPosition.X, 3);

        // The finish stops the bar; the markers stay where they were.
        level.RaisePlayerFinished();
        // Read right after the finish is raised, then compared without tolerance a second later,
        // so even a tiny move fails.
        var last = bar.playerPosition.Transform.LocalPosition.X;
        t.Host.RunSeconds(1f);
        Assert.False(t.Host.Scenes.FindObjectOfType<PositionBarLogic>()!.started);
        Assert.Equal(last, bar.playerPosition.Transform.LocalPosition.X);
    }

    /// <summary>
    /// The gap is 1.4 minus the rival's lead: 1.3 ahead gives 0.1, and 4.5 behind gives 5.9. At a
    /// lead of 1.4 the gap is 0 and the arrow stays hidden. The text is a whole number: 5.9 reads
    /// "6" and 2.5 reads "2".
    /// </summary>
    [Theory]
    [InlineData(1.4f, false, "", 0f)]
    [InlineData(1.3f, true, "0", 0.1f)]
    [InlineData(-4.5f, true, "6", 5.9f)]
    [InlineData(-1.1f, true, "2", 2.5f)]
    public void An_arrow_shows_a_rival_behind_or_just_ahead_with_its_gap_slid_and_turned(float rivalAhead, bool shown, string text, float gap)
    {
        using var race = Stood(out var left, out var right);
        var hud = race.Host.Scenes.FindObjectOfType<MainScreenFeature>()!;
        Place(race, left, rivalAhead);
        Place(race, right, rivalAhead);
        race.Host.RunFrames(1);

        // Both arrows share one height rule but turn in opposite directions. A gap of 5.9 puts
        // them at -727 and turns the left one by 41.3 degrees, the right one by -41.3.
        foreach (var (arrow, sign) in new[] { (hud.leftArrow!, 1f), (hud.rightArrow!, -1f) })
        {
            Assert.Equal(shown, arrow.arrowPanel!.IsShown);
            if (!shown)
            {
                continue;
            }

            Assert.Equal(text, arrow.distanceText!.Text);
            Assert.Equal((gap * -30f) - 550f, ArrowLogic.Height(arrow.arrowPanel), 2);
            Assert.Equal(sign * gap * 7f, Normalised(arrow.arrowToRotate!.Transform.LocalEulerAngles.Z), 1);
        }
    }

    [Fact]
    public void An_arrow_that_reached_the_bottom_stays_there_while_its_number_counts_down()
    {
        using var race = Stood(out var left, out _);
        var arrow = race.Host.Scenes.FindObjectOfType<MainScreenFeature>()!.leftArrow!;

        // A gap of 150, far more than the arrow's slide has room for.
        Place(race, left, -148.6f);
        race.Host.RunFrames(1);
        Assert.Equal("150", arrow.distanceText!.Text);

        Place(race, left, -9f);
        race.Host.RunFrames(1);
        var low = ArrowLogic.Height(arrow.arrowPanel!);
        Assert.True(low <= ArrowLogic.BottomStop, "placed at " + low);
        Assert.Equal("10", arrow.distanceText!.Text);

        // The gap is now 3.4, for which the usual rule would lift the arrow to -652. The height
        // must equal the earlier one exactly while the number still drops to "3".
        Place(race, left, -2f);
        race.Host.RunFrames(1);
        Assert.Equal(low, ArrowLogic.Height(arrow.arrowPanel!));
        Assert.Equal("3", arrow.distanceText.Text);

        // The finish hides both arrows.
        race.Player.finished = true;
        // The flag is set before the event, so whatever listens already finds the player finished.
        race.Level.RaisePlayerFinished();
        race.Host.RunSeconds(0.5f);
        Assert.False(arrow.arrowPanel!.IsShown);
    }

    // A seed whose level 7 has the wanted number of roads (levels after the first draw 2 or 3).
    private static int SeedFor(int roads) => roads == 3 ? 2 : 1;

    // A three-road race, started, with every runner held still so the test places them.
    private static RaceDriver Stood(out EnemyRefs left, out EnemyRefs right)
    {
        var race = new RaceDriver(level: 7, seed: SeedFor(3));
        Assert.Equal(3, race.Level.levelSettings.roadsNum);
        race.Start();
        var enemies = race.Host.Scenes.FindObjectOfType<EnemiesFeature>()!;
        left = enemies.leftEnemy!;
        right = enemies.rightEnemy!;
        return race;
    }

    /// <summary>
    /// Sets a rival the given distance ahead of the runner, or behind for a negative value, keeping
    /// its side and height. Both speeds are zeroed and the rival's behaviour paused, as otherwise
    /// the next frame would shift the gap before the arrow is read.
    /// </summary>
    private static void Place(RaceDriver race, EnemyRefs rival, float ahead)
    {
        race.Player.speed = 0f;
        rival.speed = 0f;
        rival.isBehaviourPaused = true;
        var p = rival.Transform.Position;
        rival.Transform.Position = new Vector3(p.X, p.Y, race.Z + ahead);
    }

    /// <summary>
    /// Brings an angle read back as 0 to 360 into the signed range the test computes: 318.7 becomes
    /// -41.3.
    /// </summary>
    private static float Normalised(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
