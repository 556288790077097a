/*
 * Checks what comes out of disposing a HostFixture after components have thrown inside engine
 * hooks. Breaker supplies the errors, from Update or from OnDestroy, and Record.Exception catches
 * what Dispose throws so that its type and message can be compared.
 */
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Core;

/// <summary>The shared host fixture turns an error the engine swallowed into a failed test.</summary>
public sealed class HostFixtureTests
{
    /// <summary>
    /// A null "expected" declares nothing, and a null "failure" means that Dispose must stay quiet.
    /// In the fifth row the declared text does not match the error that came, and the undeclared
    /// line is the one looked for in the message.
    /// </summary>
    [Theory]
    [InlineData(null, false, null)]
    [InlineData(null, true, "1 error line(s) the test did not expect")]
    [InlineData("Breaker on b failed", true, null)]
    [InlineData("Breaker on b failed", false, "an expected error line never came: \"Breaker on b failed\"")]
    [InlineData("something else", true, "1 error line(s) the test did not expect")]
    [InlineData("something else", false, "an expected error line never came: \"something else\"")]
    public void Disposing_fails_on_an_undeclared_error_line_and_on_a_declared_one_that_never_came(
        string? expected, bool breaks, string? failure)
    {
        var fx = new HostFixture();
        if (expected != null)
        {
            fx.ExpectError(expected);
        }

        var breaker = new GameObject("b", fx.Host.Scenes.ActiveScene).AddComponent<Breaker>();
        breaker.Breaks = breaks;
        // One frame is enough for Update to throw. The call stands outside Record.Exception, so an
        // exception escaping the loop would fail the test here.
        fx.Host.RunFrames(1);

        var thrown = Record.Exception(fx.Dispose);

        if (failure == null)
        {
            Assert.Null(thrown);
        }
        else
        {
            Assert.IsType<UnexpectedLogErrorException>(thrown);
            Assert.Contains(failure, thrown.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Errors_while_the_host_shuts_down_count_and_warnings_do_not()
    {
        var fx = new HostFixture();
        // OnDestroy does not run before the host shuts down, so the list is still empty after the
        // frame and the error arises only inside Dispose.
        new GameObject("b", fx.Host.Scenes.ActiveScene).AddComponent<Breaker>().BreaksOnDestroy = true;
        fx.Host.Log.Warning("a warning is no failure");
        fx.Host.RunFrames(1);
        Assert.Empty(fx.UnexpectedErrors);

        var thrown = Assert.IsType<UnexpectedLogErrorException>(Record.Exception(fx.Dispose));

        Assert.Contains("Breaker.OnDestroy on b failed", thrown.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("a warning", thrown.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Throws from the chosen hook; both switches are off at first, so a plain Breaker does
    /// nothing.
    /// </summary>
    private sealed class Breaker : Component
    {
        public bool Breaks { get; set; }

        public bool BreaksOnDestroy { get; set; }

        protected internal override void Update()
        {
            if (Breaks)
            {
                throw new InvalidOperationException("broken");
            }
        }

        protected internal override void OnDestroy()
        {
            if (BreaksOnDestroy)
            {
                throw new InvalidOperationException("broken on the way out");
            }
        }
    }
}
