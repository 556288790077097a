/*
 * Checks how runners are ranked and what happens when the player or a rival reaches the finish.
 * The player's finish is raised as a level event, which decides win and then leads to a
 * celebration or to the lost ending. A rival's finish is passed straight to FinishLogic, whose
 * response depends on the rival's place and on whether the player has already won. Movements and
 * speed changes take game time, so tests run the host and check values on both sides of the
 * expected moment.
 */
using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Game.Session;

namespace ZekBall.Game.Tests.Rivals;

/// <summary>Ranking, the player's finish, the rivals' finish.</summary>
public class FinishAndPlacesTests
{
    private static FinishLogic Finish(RivalsRace race) => race.Level.GetComponent<FinishLogic>()!;

    /// <summary>
    /// The last value is the expected win. A finished left rival costs the player the race at
    /// numInList 2 but not at 1. A finished right rival counts only on three roads: level 1 is
    /// still won with it, level 2 is lost.
    /// </summary>
    [Theory]
    [InlineData(RaceMode.SingleRace, 1, 1, false, false, true)]
    [InlineData(RaceMode.TournamentRace, 1, 1, true, true, true)]
    [InlineData(RaceMode.TournamentRace, 1, 2, false, false, true)]
    [InlineData(RaceMode.TournamentRace, 1, 2, true, false, false)]
    [InlineData(RaceMode.TournamentRace, 1, 2, false, true, true)]
    [InlineData(RaceMode.TournamentRace, 2, 2, false, false, true)]
    [InlineData(RaceMode.TournamentRace, 2, 2, true, false, false)]
    [InlineData(RaceMode.TournamentRace, 2, 2, false, true, false)]
    public void The_finish_is_won_unless_a_rival_of_the_level_crossed_first(
        RaceMode mode, int level, int numInList, bool leftFinished, bool rightFinished, bool wins)
    {
        using var race = new RivalsRace(mode, level, numInList);
        var finishSounds = 0;
        // Hands is missing in some of these setups, so the finish sound is counted and checked
        // only where it exists.
        if (race.Hands != null)
        {
            race.Hands.FinishSound += () => finishSounds++;
        }

        if (race.Enemies.leftEnemy != null)
        {
            race.Enemies.leftEnemy.finished = leftFinished;
        }

        // On two roads a right rival is never considered, even one that has finished.
        if (race.Level.levelSettings.roadsNum == 2 && rightFinished)
        {
            race.Enemies.rightEnemy = race.Host.Instantiate(race.Enemies.enemyTemplate!).GetComponent<EnemyRefs>();
        }

        if (race.Enemies.rightEnemy != null)
        {
            race.Enemies.rightEnemy.finished = rightFinished;
        }

        race.Level.RaisePlayerFinished();

        Assert.Equal(wins, race.Level.win);
        Assert.Equal(wins ? 0 : 1, race.Losses);
        if (numInList > 1)
        {
            Assert.True(race.T.Log.Contains(wins ? FinishLogic.WinLine : FinishLogic.LostLine));
            Assert.False(race.T.Log.Contains(wins ? FinishLogic.LostLine : FinishLogic.WinLine));
        }

        if (race.Hands != null)
        {
            Assert.Equal(wins ? 1 : 0, finishSounds);
        }
    }

    [Fact]
    public void Runners_are_ranked_by_z_every_frame_with_their_share_of_the_road()
    {
        using var race = new RivalsRace(RaceMode.TournamentRace, 2, 2);
        var places = race.Level.GetComponent<PositionPlaceLogic>()!;
        // Starting the game is what makes the ranking take the finish positions from the end
        // block, so this must come before they are read.
        race.Level.RaiseStartGame();
        Assert.True(places.started);
        var end = race.Level.endBlock!;
        Assert.Equal(end.leftFinish!.Position, places.leftFinishPos);
        Assert.Equal(end.rightFinish!.Position, places.rightFinishPos);
        Assert.Equal(end.middleFinish!.Position, places.middleFinishPos);

        var left = race.Enemies.leftEnemy!;
        var right = race.Enemies.rightEnemy!;
        // With their speed at zero the rivals stay where they are placed while frames run, which
        // lets the share be compared exactly.
        left.speed = 0f;
        right.speed = 0f;
        RivalsRace.Place(left, places.leftFinishPos.Z);
        // A z of −3 lies behind the start, so the share is held at 0 and does not go negative.
        RivalsRace.Place(right, -3f);
        race.Host.RunFrames(2);

        Assert.Equal(1f, left.percentZPosition);
        Assert.Equal(0f, right.percentZPosition);
        Assert.Equal(0, left.posHelper!.place);
        // A place is an index into positions, which is sorted by falling z: 0 is the leader and
        // Count − 1 the last runner.
        Assert.Equal(race.Level.positions.Count - 1, right.posHelper!.place);
        Assert.Equal(race.Level.positions.OrderByDescending(p => p.zPosition), race.Level.positions);

        // The left rival on the line already has the full share of 1, so only the raw z can put a
        // runner 5 units past the line ahead of it.
        RivalsRace.Place(right, places.rightFinishPos.Z + 5f);
        race.Host.RunFrames(1);
        Assert.Equal(0, right.posHelper.place);
        Assert.Equal(1, left.posHelper.place);
    }

    [Fact]
    public void On_the_first_level_only_the_player_is_ranked_and_no_side_finish_is_taken()
    {
        using var race = new RivalsRace(RaceMode.SingleRace, 1, 1);
        var places = race.Level.GetComponent<PositionPlaceLogic>()!;
        race.Level.RaiseStartGame();
        race.Host.RunFrames(2);
        Assert.Equal(Vector3.Zero, places.leftFinishPos);
        Assert.Equal(Vector3.Zero, places.rightFinishPos);
        Assert.Equal(race.Level.endBlock!.middleFinish!.Position, places.middleFinishPos);
        // Id 0 is the player's entry, so any other id would mean that a rival had been ranked.
        Assert.All(race.Level.positions, p => Assert.Equal(0, p.id));
    }

    [Fact]
    public void The_leading_rival_walks_to_the_winner_s_spot_and_puts_on_its_crown()
    {
        using var race = new RivalsRace(RaceMode.TournamentRace, 2, 2);
        var left = race.Enemies.leftEnemy!;
        var right = race.Enemies.rightEnemy!;
        // The game is not started in this test, so the places that EnemyFinished goes by are set
        // by hand.
        left.posHelper!.place = 0;
        right.posHelper!.place = 1;
        var spot = race.Level.endBlock!.winnerPosition!.Position;
        RivalsRace.Place(left, race.Level.endBlock.leftFinish!.Position.Z);
        var distance = Vector3.Distance(left.Transform.Position, spot);

        Finish(race).EnemyFinished(left);
        Assert.Equal(0f, left.speed);
        Assert.True(left.body!.IsKinematic);
        Assert.False(left.body.UseGravity);
        Assert.Equal("Untagged", left.GameObject.Tag);
        // The walk is a straight line at constant speed, so it lasts distance / WinnerWalkSpeed.
        // The rival is checked 0.1 s before it arrives and again 0.4 s after, when the dance and
        // the crown must have begun.
        race.Host.RunSeconds((distance / FinishLogic.WinnerWalkSpeed) - 0.1f);
        Assert.False(left.anim!.GetBool("Dance"));
        Assert.False(left.crown!.ActiveSelf);
        race.Host.RunSeconds(0.5f);
        Assert.Equal(spot, left.Transform.Position);
        Assert.True(left.anim.GetBool("Dance"));
        Assert.True(left.crown.ActiveSelf);
        // The crown is switched on first and then grows, so its full scale is checked only after a
        // further 0.3 s.
        race.Host.RunSeconds(0.3f);
        Assert.Equal(Vector3.One, left.crown.Transform.LocalScale);
        Assert.Equal(180f, left.Transform.EulerAngles.Y, 1);
        Assert.Equal(Vector3.Zero, left.ballModel!.Transform.LocalScale);

        // The second rival only slows to a stop over 2 s and dances, no crown.
        right.speed = 5f;
        Finish(race).EnemyFinished(right);
        race.Host.RunSeconds(1f);
        // Slowing evenly from 5 to 0 over 2 s gives 2.5 at the halfway point, and the range leaves
        // room for frame steps.
        Assert.InRange(right.speed, 2f, 3f);
        race.Host.RunSeconds(1.1f);
        Assert.Equal(0f, right.speed);
        Assert.True(right.anim!.GetBool("Dance"));
        Assert.False(right.crown!.ActiveSelf);
    }

    [Fact]
    public void A_leader_finishing_after_the_player_s_win_only_slows_and_dances()
    {
        using var race = new RivalsRace(RaceMode.TournamentRace, 1, 2);
        var left = race.Enemies.leftEnemy!;
        // The win has to be recorded before the rival finishes: with place 0 and no win, the same
        // call would send it to the winner's spot.
        race.Level.RaisePlayerFinished();
        Assert.True(race.Level.win);
        left.posHelper!.place = 0;

        Finish(race).EnemyFinished(left);
        race.Host.RunSeconds(2.5f);
        Assert.Equal(0f, left.speed);
        Assert.True(left.anim!.GetBool("Dance"));
        Assert.False(left.crown!.ActiveSelf);
    }

    [Fact]
    public void A_lost_finish_ends_the_level_1_5_s_after_PlayerLosed_with_the_runner_at_rest()
    {
        using var race = new RivalsRace(RaceMode.TournamentRace, 1, 2);
        race.Level.RaiseStartGame();
        race.Host.RunSeconds(1f);
        race.Left.finished = true;
        // Game time does not go below zero, so −1 stands for an event that has not happened yet.
        var lostAt = -1f;
        var endedAt = -1f;
        race.Level.PlayerLosed += () => lostAt = race.Host.Time.Time;
        race.Level.PlayerEndGame += _ => endedAt = race.Host.Time.Time;

        race.Level.RaisePlayerFinished();
        Assert.True(race.T.Log.Contains(FinishLogic.LostLine));
        Assert.False(race.Level.win);
        Assert.False(race.Level.allowControl);
        // The two runs bracket the delay: nothing may have ended at 1.4 s, and the end must have
        // come by 1.6 s.
        race.Host.RunSeconds(1.4f);
        Assert.Equal(-1f, endedAt);
        race.Host.RunSeconds(0.2f);

        Assert.Equal([false], race.EndGames);
        Assert.Equal(1.5f, endedAt - lostAt, 1);
        Assert.Equal(0f, race.Hands!.player!.speed);
    }

    [Fact]
    public void A_won_finish_celebrates_then_speeds_the_ring_run_up()
    {
        using var race = new RivalsRace(RaceMode.TournamentRace, 1, 2);
        var player = race.Hands!.player!;
        race.Level.RaisePlayerFinished();
        Assert.False(player.allowThrow);
        race.Host.RunSeconds(0.2f);
        Assert.Equal(Vector3.Zero, player.ballModel!.Transform.LocalScale);
        // Either clip may be chosen for the celebration, so the test accepts both.
        Assert.True(player.anim!.IsPlaying(FinishLogic.Clap) || player.anim.IsPlaying(FinishLogic.Five));

        // allowThrow goes false at the finish and returns when the celebration is over, so it
        // marks the start of the ring run. The 5 s limit makes a celebration that never ends fail
        // the test.
        Assert.True(race.Host.RunUntil(() => player.allowThrow, 5f));
        Assert.True(player.windEffect!.ActiveSelf);
        Assert.Equal(new Vector3(0.006f), player.ballModel.Transform.LocalScale);
        // Taken as soon as throwing is allowed again, as the base for the gain of 1.5 that must be
        // complete 0.6 s later.
        var speed = player.speed;
        race.Host.RunSeconds(0.6f);
        Assert.Equal(speed + 1.5f, player.speed, 2);
    }
}
