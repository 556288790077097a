using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Rivals;

/// <summary>The rivals' contact rules, on real block templates placed away from the level's roads.</summary>
public class RivalContactTests
{
    private const float Far = 300f;

    private static RivalsRace Race()
    {
        var race = new RivalsRace(level: 1, numInList: 1);
        race.Left.targets.Clear();
        race.Left.jars.Clear();
        race.Left.playerHummers.Clear();
        return race;
    }

    private static Collider Tagged(RoadBlockRefs block, string tag) =>
        block.GameObject.GetComponentsInChildren<Collider>(includeInactive: true).First(c => c.GameObject.Tag == tag);

    [Fact]
    public void A_knock_back_door_stops_and_pauses_the_rival_then_puts_the_block_s_target_first()
    {
        using var race = Race();
        var block = race.Block(1, new Vector3(-30f, 0f, Far));
        var other = race.Block(3, new Vector3(-30f, 0f, Far + 8f)).target!;
        race.Left.targets.Add(other);
        RivalsRace.Place(race.Left, Far + 3.8f);
        race.Left.GetComponent<CapsuleCollider>()!.Enabled = false;

        race.Collisions.EnemyCollided(Tagged(block, "KnockBack"), race.Left);

        Assert.Equal([block.target!, other], race.Left.targets);
        Assert.True(race.Left.isBehaviourPaused);
        Assert.True(race.Left.anim!.GetBool("Fall"));
        Assert.True(race.Left.stunEffect!.ActiveSelf);
        race.Host.RunSeconds(0.6f);
        Assert.Equal(block.stopLine!.Transform.Position.Z, race.Left.Transform.Position.Z, 3);
        Assert.True(race.Left.isBehaviourPaused);
        race.Host.RunSeconds(0.2f);
        Assert.False(race.Left.isBehaviourPaused);
        Assert.False(race.Left.anim.GetBool("Fall"));
        Assert.Null(race.Left.primaryTarget);
        Assert.Same(race.Left.GameObject, block.obstacle!.objectInStopLine);
        Assert.Equal(0f, race.Left.speed);
        race.Host.RunSeconds(2.5f);
        Assert.False(race.Left.stunEffect.ActiveSelf);
    }

    [Fact]
    public void A_two_sided_door_moves_the_rival_to_the_left_stop_line_and_names_the_target_when_the_fall_ends()
    {
        using var race = Race();
        var block = race.Block(2, new Vector3(0f, 0f, Far), middle: true);
        RivalsRace.Place(race.Left, Far + 3.6f);
        race.Left.GetComponent<CapsuleCollider>()!.Enabled = false;

        race.Collisions.EnemyCollided(Tagged(block, "TwoSidedDoor"), race.Left);
        race.Host.RunSeconds(0.6f);
        Assert.Null(race.Left.primaryTarget);
        Assert.Equal(block.leftStopLine!.Transform.Position.Z, race.Left.Transform.Position.Z, 3);
        race.Host.RunSeconds(0.2f);
        Assert.Same(block.target, race.Left.primaryTarget);
        Assert.False(race.Left.isBehaviourPaused);
    }

    public static TheoryData<int, string, bool> KnockDowns => new()
    {
        { 3, "Target", true },
        { 6, "Press", false },
        { 4, "JarBall", false },
        { 5, "Hummer", false },
    };

    [Theory]
    [MemberData(nameof(KnockDowns))]
    public void Glass_presses_jar_balls_and_hammers_knock_the_rival_three_units_back(int blockIndex, string tag, bool hitsTarget)
    {
        using var race = Race();
        var block = race.Block(blockIndex, new Vector3(-30f, 0f, Far));
        RivalsRace.Place(race.Left, Far + 3f);
        race.Left.GetComponent<CapsuleCollider>()!.Enabled = false;
        race.Left.speed = 2f;
        var knocked = 0;
        race.Enemies.KnockDownEnemy += () => knocked++;

        race.Collisions.EnemyCollided(Tagged(block, tag), race.Left);

        Assert.Equal(1, knocked);
        Assert.Equal(0f, race.Left.speed);
        Assert.True(race.Left.isBehaviourPaused);
        Assert.True(race.Left.anim!.GetBool("Fall"));
        Assert.Equal(hitsTarget ? [block.target!] : [], race.Hits);
        race.Host.RunSeconds(0.25f);
        Assert.True(race.Left.isBehaviourPaused);
        race.Host.RunSeconds(0.1f);
        Assert.Equal(Far, race.Left.Transform.Position.Z, 3);
        Assert.Equal(5f, race.Left.speed);
        Assert.False(race.Left.isBehaviourPaused);
        Assert.True(race.Left.anim.GetBool("Fall"));
        race.Host.RunSeconds(0.4f);
        Assert.False(race.Left.anim.GetBool("Fall"));

        switch (tag)
        {
            case "JarBall":
                Assert.All(block.obstacle!.jarBalls, b => Assert.Equal("Untagged", b.Tag));
                break;
            case "Hummer":
                Assert.All(block.obstacle!.hummerRenderers, r => Assert.Equal("Untagged", r.GameObject.Tag));
                break;
            case "Press":
                Assert.False(Tagged(block, "Press").Enabled);
                race.Host.RunSeconds(0.3f);
                Assert.Equal(9f, block.obstacle!.Transform.Position.Y, 3);
                break;
        }
    }

    [Fact]
    public void Speed_roads_and_the_finish_line()
    {
        using var race = Race();
        var road = race.Block(8, new Vector3(-30f, 0f, Far)).obstacle!;
        var finished = new List<EnemyRefs>();
        race.Level.EnemyFinished += finished.Add;

        race.Collisions.EnemyCollided(road.GetComponent<Collider>()!, race.Left);
        Assert.Same(road, race.Left.currentRoad);
        race.Collisions.EnemyExitCollider(race.Level.endBlock!.GameObject.GetComponentsInChildren<Collider>().First(), race.Left);
        Assert.Same(road, race.Left.currentRoad);
        race.Collisions.EnemyExitCollider(road.GetComponent<Collider>()!, race.Left);
        Assert.Null(race.Left.currentRoad);

        var line = race.Level.endBlock!.GameObject.GetComponentsInChildren<Collider>().First(c => c.GameObject.Tag == "FinishLine");
        race.Collisions.EnemyCollided(line, race.Left);
        race.Collisions.EnemyCollided(line, race.Left);
        Assert.True(race.Left.finished);
        Assert.Equal([race.Left, race.Left], finished);
    }
}
