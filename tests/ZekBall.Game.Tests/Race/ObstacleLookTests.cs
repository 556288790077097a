/*
 * Watches the visible state of boards, a bridge and a jar while frames run. Hits are raised as
 * level events, so no ball has to be thrown, and each test then steps time to points before,
 * during and after the effect. The bridge and the jar are extra blocks placed 30 units to the side
 * of a running race, where they react to the same events as the level's own blocks.
 */
using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Game.Tests.Player;
using ZekBall.Platform.Rendering;

namespace ZekBall.Game.Tests.Race;

/// <summary>What the obstacles and targets of a built level show while the race runs: pulse, flash, hinge, tip.</summary>
public sealed class ObstacleLookTests
{
    [Fact]
    public void A_board_pulses_only_while_the_player_could_throw_at_it()
    {
        using var race = new RaceDriver();
        var near = race.FirstBlock(1).target!.GetComponent<TargetBoard>()!;
        var far = FarthestBoard(race);
        // A precondition for the checks on the far board: if it were within reach, its resting
        // state would prove nothing.
        Assert.True(far.Transform.Position.Z - race.Z > TargetBoard.Reach, "the farthest board is out of reach");

        // Before the start nothing may be thrown.
        race.Host.RunSeconds(0.5f);
        Assert.False(near.IsPulsing);
        Assert.Equal(Vector3.One, near.board!.LocalScale);
        Assert.False(near.halo!.Visible);

        race.Start();
        var largest = 1f;
        for (var i = 0; i < 30; i++)
        {
            race.Host.RunFrames(1);
            // The pulse swells and shrinks, so one frame could catch the board near its rest size.
            // The largest scale over 30 frames is kept instead.
            largest = MathF.Max(largest, near.board.LocalScale.X);
        }

        Assert.True(near.IsPulsing);
        Assert.True(near.halo.Visible);
        Assert.True(largest > 1.02f, "the board swells, largest scale " + largest);
        Assert.False(far.IsPulsing);
        Assert.Equal(Vector3.One, far.board!.LocalScale);

        // Out of balls, nothing is tappable: the board rests.
        race.Balls.CurrentBallCount = 0;
        race.Host.RunFrames(1);
        Assert.False(near.IsPulsing);
        Assert.Equal(Vector3.One, near.board.LocalScale);
        Assert.False(near.halo.Visible);
    }

    [Fact]
    public void A_hit_flashes_its_own_board_and_the_flash_fades()
    {
        using var race = new RaceDriver();
        var door = race.FirstBlock(1).target!.GetComponent<TargetBoard>()!;
        var other = race.FirstBlock(6).target!.GetComponent<TargetBoard>()!;
        race.Host.RunFrames(1);
        Assert.False(door.flash!.Visible);

        race.Level.RaiseBallHitTarget(door.target!);
        race.Host.RunFrames(1);
        Assert.True(door.flash.Visible);
        // One frame after the hit the fade may already have begun, so a value a little under 1 is
        // accepted.
        Assert.InRange(door.FlashAmount, 0.8f, 1f);
        Assert.True(door.board!.LocalScale.X > 1.1f, "the board pops out on the hit");
        // The event reaches the level's listeners with the target that was hit, and a board must
        // react only to its own.
        Assert.False(other.flash!.Visible);
        Assert.Equal(0f, other.FlashAmount);

        race.Host.RunSeconds(TargetBoard.FlashTime + 0.05f);
        Assert.False(door.flash.Visible);
        Assert.Equal(0f, door.FlashAmount);
        Assert.Equal(Vector3.One, door.board.LocalScale);

        // The logic's colour reaches every coloured ring of the board.
        var open = race.Level.levelSettings.openColor;
        Assert.Equal(open, door.target!.rend!.Material.Color);
        // The logic colours the target's own renderer, and the board has to carry that colour on
        // to its other parts, such as "Bull".
        Assert.Equal(open, door.board.Find("Bull")!.GameObject.GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void A_lowered_bridge_lies_across_its_gap_turned_on_its_hinge_with_its_chains_following()
    {
        using var race = new RaceDriver();
        var at = new Vector3(30f, 0f, 0f);
        var block = race.Host.Instantiate(race.Level.middleRoadBlockTemplates3Roads[7], at, Quaternion.Identity).GetComponent<RoadBlockRefs>()!;
        var deck = block.obstacle!.rotatingBridge!.Transform;
        var hinge = deck.Position;
        var end = deck.Find("ChainEndL")!;
        var chain = block.Transform.Find("ChainL")!.GameObject.GetComponent<BridgeChain>()!;
        // One frame lets the chain place itself between its ends before the raised pose is
        // measured.
        race.Host.RunFrames(1);

        // Raised, the deck's free edge stands over its hinge.
        Assert.Equal(hinge.Z + 0.25f, end.Position.Z, 2);
        Assert.True(end.Position.Y > 2.5f, "raised edge at " + end.Position);
        AssertSpans(chain);

        race.Level.RaiseBallHitTarget(block.target!);
        race.Host.RunSeconds(0.8f);

        // Lowered, the hinge has not moved and the free edge lies on the far side of the gap, at road level.
        Assert.Equal(hinge, deck.Position);
        Assert.InRange(end.Position.Z - at.Z, 5.2f, 5.6f);
        Assert.InRange(end.Position.Y, -0.4f, 0.1f);
        AssertSpans(chain);
    }

    [Fact]
    public void A_broken_jar_tips_over_and_settles_before_its_pieces_fade()
    {
        using var race = new RaceDriver();
        var block = race.Host.Instantiate(race.Level.middleRoadBlockTemplates3Roads[4], new Vector3(-30f, 0f, 0f), Quaternion.Identity)
            .GetComponent<RoadBlockRefs>()!;
        // The broken jar's parts stay inactive until the hit, so only a search that includes
        // inactive objects finds them.
        var tip = block.obstacle!.shatteredGlass!.GetComponentInChildren<JarTip>(includeInactive: true)!;
        race.Host.RunFrames(1);
        Assert.False(tip.IsActiveAndEnabled);

        race.Level.RaiseBallHitTarget(block.target!);
        race.Host.RunSeconds(0.2f);
        Assert.True(tip.Turn > 30f, "tipping, at " + tip.Turn);

        // The times add up from the hit: at 0.2 s the jar is past 30 degrees, at 0.55 s it rests
        // at its final angle with its pieces still drawn, and at 1.15 s no piece is drawn.
        race.Host.RunSeconds(0.35f);
        Assert.Equal(tip.angle, tip.Turn, 3);
        Assert.All(tip.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.IsDrawn));

        race.Host.RunSeconds(0.6f);
        // Inactive pieces are included because a check over an empty list passes, and pieces that
        // were switched off would then go unchecked.
        Assert.All(tip.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.IsDrawn));
    }

    private static TargetBoard FarthestBoard(RaceDriver race)
    {
        TargetBoard? farthest = null;
        foreach (var board in race.Host.Scenes.FindObjectsOfType<TargetBoard>())
        {
            // Boards without a target are passed over, since they can't be thrown at. The level
            // must hold at least one board with a target, or the result is null.
            if (board.target != null && (farthest == null || board.Transform.Position.Z > farthest.Transform.Position.Z))
            {
                farthest = board;
            }
        }

        return farthest!;
    }

    // The chain runs from its pulley to its end on the deck.
    private static void AssertSpans(BridgeChain chain)
    {
        var from = chain.from!.Position;
        var to = chain.to!.Position;
        // The chain's mesh runs along its local Y axis, so three things must agree: its Y size
        // with the distance between the ends, its centre with their midpoint, and its turned Y
        // axis with the direction from one to the other. A dot product of 0.999 allows about 2.5
        // degrees.
        Assert.Equal(Vector3.Distance(from, to), chain.rend!.Size.Y, 3);
        Assert.True(Vector3.Distance((from + to) / 2f, chain.Transform.Position) < 1e-3f);
        var along = Vector3.Transform(Vector3.UnitY, chain.Transform.Rotation);
        Assert.True(Vector3.Dot(along, Vector3.Normalize(to - from)) > 0.999f);
    }
}
