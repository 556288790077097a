/*
 * Raises race events by hand and counts the clips and vibration pulses that the test host's audio
 * records. No race is actually run: each test builds level 2, sets the options on the level where
 * it needs to, raises an event and lets one frame pass before it looks. SoundsLogic plays one-shot
 * sounds as child copies that are switched off again later, while the running sound is a single
 * lasting source that start and stop events control.
 */
using ZekBall.Game.Audio;
using ZekBall.Game.Content;
using ZekBall.Game.Player;
using ZekBall.Game.Session;
using ZekBall.Platform.Audio;

namespace ZekBall.Game.Tests.Playing;

/// <summary>The race's sound and vibration cues under the player's options.</summary>
public sealed class RaceSoundsTests
{
    /// <summary>
    /// The options are 0 or 1 and double as the expected counts. All four pairs are tried, because
    /// sound and vibration must not depend on each other.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void A_shake_sounds_a_loud_hit_and_pulses_heavily_only_where_the_options_allow(int sounds, int vibration)
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        level.sounds = sounds;
        level.vibration = vibration;
        var hands = t.Host.Scenes.FindObjectOfType<HandsFeature>()!;
        var logic = t.Host.Scenes.FindObjectOfType<SoundsLogic>()!;
        // Clips already played while the race was built are left out of the count.
        var before = t.Host.Audio.Played.Count;

        hands.RaisePlayerShaked();
        t.Host.RunFrames(1);

        // Either of two clips may be picked for a hit, so their counts are added. The next check
        // makes sure nothing else sounded along with it.
        Assert.Equal(sounds, t.Host.Audio.CountPlayed("loudHit1") + t.Host.Audio.CountPlayed("loudHit2"));
        Assert.Equal(sounds, t.Host.Audio.Played.Count - before);
        Assert.Equal(sounds, Playing(logic));
        Assert.Equal(vibration, t.Host.Audio.Haptics.Count(HapticKind.Heavy));
        Assert.Equal(0, t.Host.Audio.Haptics.Count(HapticKind.Light));

        // The copy goes two seconds later.
        t.Host.RunSeconds(2.1f);
        Assert.Equal(0, Playing(logic));
    }

    [Fact]
    public void The_running_sound_follows_the_run_and_ignores_it_with_sounds_off()
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        var hands = t.Host.Scenes.FindObjectOfType<HandsFeature>()!;
        var run = t.Host.Scenes.FindObjectOfType<SoundsLogic>()!.runSound!;

        level.RaiseStartGame();
        t.Host.RunFrames(1);
        Assert.True(t.Host.Audio.IsClipPlaying(SoundTemplates.RunClip));
        hands.RaiseStopRun();
        t.Host.RunFrames(1);
        Assert.False(run.IsPlaying);

        // With sounds off a start is ignored, and so is a stop: the run begun while they were on
        // keeps playing after the last stop. The option counts at the moment the event is raised,
        // as no frame passes between the start and switching it off.
        level.sounds = 0;
        hands.RaiseStartRun();
        t.Host.RunFrames(1);
        Assert.False(run.IsPlaying);
        level.sounds = 1;
        hands.RaiseStartRun();
        level.sounds = 0;
        hands.RaiseStopRun();
        t.Host.RunFrames(1);
        Assert.True(run.IsPlaying);
    }

    [Fact]
    public void The_race_events_each_sound_their_own_clip()
    {
        using var t = new TestHost();
        var level = t.BuildRace(RaceMode.SingleRace, 2, 2, 0);
        var hands = t.Host.Scenes.FindObjectOfType<HandsFeature>()!;
        var events = new (Action Raise, string Clip)[]
        {
            (level.RaiseBallHitTargetNonGlass, "targetHit"),
            (level.RaiseBallHitIdealTarget, "targetIdealCoin"),
            (level.RaiseBallHitGlass, "glassTarget"),
            (level.RaiseWinScreenShowed, "victoryWin"),
            (level.RaiseConfettiSound, "confettiWhoosh"),
            (level.RaiseCoinCollectedLevelCompleteScreen, "endLevelCoins"),
            (hands.RaiseFinishSound, "finishWin"),
            (hands.RaiseSpeedIncreaseSound, "speedWhoosh"),
        };

        // Counts run from the creation of the host, so a clip that an earlier event had already
        // set off would fail at its own turn with a count of 2.
        foreach (var (raise, clip) in events)
        {
            raise();
            t.Host.RunFrames(1);
            Assert.True(t.Host.Audio.CountPlayed(clip) == 1, clip + " did not sound once");
        }

        hands.RaiseBallHitEnemy();
        t.Host.RunFrames(1);
        // Exactly one light pulse in the whole test, so none of the eight sound events before it
        // gave one.
        Assert.Equal(1, t.Host.Audio.Haptics.Count(HapticKind.Light));
    }

    // Copies of one-shot sounds that play now; the others wait, switched off, in their pool.
    private static int Playing(SoundsLogic logic)
    {
        var n = 0;
        foreach (var child in logic.Transform.Children)
        {
            n += child.GameObject.ActiveSelf ? 1 : 0;
        }

        return n;
    }
}
