/*
 * Raises hits for the middle road's targets and all rings before starting a level 1 single race,
 * then waits for the chest.
 */
using ZekBall.Game.Hud;
using ZekBall.Game.Race;
using ZekBall.Game.Session;

namespace ZekBall.Game.Tests.Playing;

/// <summary>The ring run leads to the chest when every ring's pane is broken.</summary>
public sealed class ChestReachTests
{
    [Fact]
    public void A_winner_whose_rings_are_all_broken_reaches_the_chest()
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 1, 1, 0);
        var reached = 0;
        level.PlayerReachedChest += () => reached++;
        var rings = t.Host.Scenes.FindObjectsOfType<TargetRefs>().FindAll(x => x.obstacle?.obstacleType == ObstacleRefs.Ring);
        // Pins the count, so a filter that finds no rings cannot leave the loop below with nothing
        // to break.
        Assert.Equal(5, rings.Count);
        foreach (var middle in level.middleTargets)
        {
            level.RaiseBallHitTarget(middle);
        }

        foreach (var ring in rings)
        {
            level.RaiseBallHitTarget(ring);
        }

        t.Host.Scenes.FindObjectOfType<MainScreenFeature>()!.StartGame();
        // Stops on either outcome; a level that ends without the chest leaves the counter at 0 and
        // fails below.
        Assert.True(t.Host.RunUntil(() => reached > 0 || level.isLevelEnd, 120f));
        Assert.Equal(1, reached);
    }
}
