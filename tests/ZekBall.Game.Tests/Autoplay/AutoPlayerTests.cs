using ZekBall.Game.Autoplay;
using ZekBall.Game.Content;
using ZekBall.Game.Hud;
using ZekBall.Game.Race;

namespace ZekBall.Game.Tests.Autoplay;

public sealed class AutoPlayerTests
{
    [Fact]
    public void It_taps_the_start_button_of_each_race_scene_and_leaves_the_race_to_a_bot_of_its_skill()
    {
        using var t = new TestHost();
        var player = AutoPlayer.Add(t.Host, 0.7f);
        GameScenes.OpenLevel(t.Host, 1);
        t.Host.RunSeconds(2f);

        var level = t.Host.Scenes.FindObjectOfType<LevelFeature>()!;
        Assert.True(level.gameStarted);

        // Started through the HUD's own button, as a player's tap starts it.
        Assert.False(t.Host.Scenes.FindObjectOfType<MainScreenFeature>()!.tapToStartButton!.Interactable);
        Assert.Equal(0.7f, t.Host.Scenes.FindObjectOfType<RaceBot>()!.skill);
        Assert.True(t.Log.Contains("autoplay: level 1 started with skill 0.7"));

        // The next race scene gets its own bot; the player itself is the same one.
        GameScenes.RestartLevel(t.Host);
        t.Host.RunSeconds(2f);

        Assert.True(t.Host.Scenes.FindObjectOfType<LevelFeature>()!.gameStarted);
        Assert.Single(t.Host.Scenes.FindObjectsOfType<RaceBot>());
        Assert.Same(player, AutoPlayer.Add(t.Host, 0.7f));
        Assert.Equal(2, player.racesStarted);
    }
}
