/*
 * Drives the developer keys through a HostFixture: a level is opened, Press feeds a key to the
 * host's input and runs frames, and Level looks the scene up afresh, so a reload shows as a new
 * instance and a level change as a new number.
 */
using ZekBall.Desktop;
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Platform.Input;

namespace ZekBall.EndToEnd.Tests.Desktop;

public sealed class DeveloperKeysTests
{
    [Fact]
    public void R_plays_the_level_again_and_N_opens_the_next_one_wrapping_after_the_last()
    {
        using var t = new HostFixture();
        var host = t.Host;
        DeveloperKeys.Add(host);
        GameScenes.Register(host);
        // Starting at 11 lets two presses of N cover both cases: 11 to 12, then 12 back to 1.
        GameScenes.OpenLevel(host, 11);
        host.RunFrames(1);
        var first = Level(host);

        Press(host, Key.R);
        Assert.NotSame(first, Level(host));
        Assert.Equal(11, Level(host).levelNumber);

        Press(host, Key.N);
        Assert.Equal(12, Level(host).levelNumber);
        Press(host, Key.N);
        Assert.Equal(1, Level(host).levelNumber);

        // The keys outlive the scene loads, and other keys do nothing.
        Assert.NotNull(host.Scenes.FindObjectOfType<DeveloperKeys>());
        var level = Level(host);
        Press(host, Key.S);
        Assert.Same(level, Level(host));
    }

    private static LevelFeature Level(ZekBall.Platform.Hosting.GameHost host) => host.Scenes.FindObjectOfType<LevelFeature>()!;

    /// <summary>
    /// Holds the key for one frame and runs two more after the release, so each call counts as a
    /// separate press.
    /// </summary>
    private static void Press(ZekBall.Platform.Hosting.GameHost host, Key key)
    {
        host.Input.PressKey(key);
        host.RunFrames(1);
        host.Input.ReleaseKey(key);
        host.RunFrames(2);
    }
}
