using ZekBall.Game.Autoplay;
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Game.Session;

namespace ZekBall.Game.Tests.Playing;

/// <summary>The scripted player through whole levels: the race, the result screen and on, against the backend.</summary>
public sealed class AutoplayRunTests
{
    [Fact]
    public async Task From_the_main_menu_it_plays_level_one_goes_on_from_the_result_screen_into_level_two_and_stops()
    {
        await using var b = await PlayingBackend.StartAsync("dana", seed: 3);
        var player = AutoPlayer.Add(b.Test.Host, 1f, levels: 2);
        var ends = new List<bool>();
        var chests = 0;
        void Watch(ZekBall.Platform.Scenes.Scene scene)
        {
            var level = b.Test.Host.Scenes.FindObjectOfType<LevelFeature>();
            if (level != null)
            {
                level.PlayerEndGame += ends.Add;
                level.PlayerReachedChest += () => chests++;
            }
        }

        b.Test.Host.Scenes.SceneLoaded += Watch;

        // From the main menu of the real menu scene: the single race, the level start screen, its start.
        LobbyLayout.Register(b.Test.Host);
        var data = b.Test.Session.Data;
        b.Test.Host.Scenes.LoadScene(StringHelper.LobbySceneName);

        Assert.True(b.RunUntil(() => b.Test.Host.QuitRequested, 240), "the run did not end; played: " + string.Join(" | ", player.results));

        // Level 1 is always won at the finish; level 2 is whatever it was, and only the one level after it started.
        Assert.Equal(2, player.levelsPlayed);
        Assert.True(ends[0]);
        Assert.Equal(2, ends.Count);
        Assert.StartsWith("autoplay: level 1 won, balance ", player.results[0]);
        Assert.StartsWith("autoplay: level 2 " + (ends[1] ? "won" : "lost") + ", balance ", player.results[1]);

        // The backend settled each level once, with its stakes (level 1 is played for nothing) and the chest when one
        // was opened.
        var expected = 30 + (ends[1] ? 1 : -1) + chests;
        Assert.Equal(expected, b.Balance());
        Assert.Equal(ends[1] ? 2 : 1, b.LastLevel());
        Assert.Equal("autoplay: level 2 " + (ends[1] ? "won" : "lost") + ", balance " + expected, player.results[1]);
        Assert.Equal(2, data.currentLevelNumber);
        Assert.True(b.Test.Log.Contains("autoplay: single race chosen"));
        Assert.Equal(10, data.avaliableLevelCount);
    }
}
