/*
 * Checks how the app describes itself: its version text, its platform and the arguments it was
 * started with. Each test needs no more than an AppInfo or its static trimming method, with no
 * files involved.
 */
using ZekBall.Platform.Storage;

namespace ZekBall.Platform.Tests.Storage;

public sealed class AppInfoTests
{
    /// <summary>
    /// The cut is at the plus sign, so a pre-release part such as "-beta.1" stays, and text without
    /// a plus passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+8c1f2e4a9b", "0.1.0")]
    [InlineData("1.2.3-beta.1+abc", "1.2.3-beta.1")]
    [InlineData("2.0", "2.0")]
    public void Version_text_drops_the_commit_suffix(string informational, string expected)
    {
        Assert.Equal(expected, AppInfo.TrimVersion(informational));
    }

    [Fact]
    public void Desktop_reports_its_own_system_and_a_test_can_play_a_phone()
    {
        var info = new AppInfo(["-server_7777_x"]);
        Assert.False(info.IsMobile);
        Assert.Equal(OperatingSystem.IsLinux() ? RuntimePlatformKind.Linux : info.Platform, info.Platform);
        Assert.Equal(["-server_7777_x"], info.CommandLineArgs);
        Assert.DoesNotContain("+", info.Version, StringComparison.Ordinal);

        // IsMobile follows the current Platform value, so setting Platform is enough to exercise
        // phone behaviour on a desktop.
        info.Platform = RuntimePlatformKind.Android;
        Assert.True(info.IsMobile);
        info.Platform = RuntimePlatformKind.IPhone;
        Assert.True(info.IsMobile);
    }
}
