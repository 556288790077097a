using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Tests.Rivals;

/// <summary>
/// A built race scene with its level hub, rivals hub and logic components, on a <see cref="TestHost"/>. Levels
/// come from the shipped content: tournament level 1 has two roads, level 2 three.
/// </summary>
public sealed class RivalsRace : IDisposable
{
    public RivalsRace(RaceMode mode = RaceMode.TournamentRace, int level = 2, int numInList = 2, int seed = 1)
    {
        T = new TestHost(seed);
        Level = T.BuildRace(mode, level, numInList, mode == RaceMode.TournamentRace ? 12 : 0);
        Enemies = T.Host.Scenes.FindObjectOfType<EnemiesFeature>()!;
        Behavior = Enemies.GetComponent<EnemiesBehaviorLogic>()!;
        Move = Enemies.GetComponent<EnemiesMoveLogic>()!;
        Collisions = Enemies.GetComponent<EnemiesCollisionLogic>()!;
        Level.BallHitTarget += target => Hits.Add(target);
        Level.PlayerEndGame += won => EndGames.Add(won);
        Level.PlayerLosed += () => Losses++;
    }

    public TestHost T { get; }

    public GameHost Host => T.Host;

    public LevelFeature Level { get; }

    public EnemiesFeature Enemies { get; }

    public EnemiesBehaviorLogic Behavior { get; }

    public EnemiesMoveLogic Move { get; }

    public EnemiesCollisionLogic Collisions { get; }

    public List<TargetRefs> Hits { get; } = new();

    public List<bool> EndGames { get; } = new();

    public int Losses { get; private set; }

    public EnemyRefs Left => Enemies.leftEnemy!;

    public HandsFeature? Hands => Host.Scenes.FindObjectOfType<HandsFeature>();

    /// <summary>Copies a block template (side list by default) as a loose object at <paramref name="position"/>.</summary>
    public RoadBlockRefs Block(int index, Vector3 position, bool middle = false)
    {
        var list = middle ? Level.middleRoadBlockTemplates3Roads : Level.roadBlockTemplates;
        return Host.Instantiate(list[index], position, Quaternion.Identity).GetComponent<RoadBlockRefs>()!;
    }

    /// <summary>Puts the rival at <paramref name="z"/> on its road, without moving it through the physics step.</summary>
    public static void Place(EnemyRefs enemy, float z)
    {
        var p = enemy.Transform.Position;
        enemy.Transform.Position = new Vector3(p.X, p.Y, z);
    }

    public void Dispose() => T.Dispose();
}
