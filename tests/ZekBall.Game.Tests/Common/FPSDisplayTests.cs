/*
 * Checks the frame rate text, its screen label and the frame rate target of FPSDisplay. Build
 * places the component in a scene with its two switches already set, and the tests then run frames
 * of a chosen length, which makes the displayed figure predictable.
 */
using System.Numerics;
using ZekBall.Game.Common;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Common;

public sealed class FPSDisplayTests : IDisposable
{
    private readonly SceneHost _sh = new();

    public void Dispose() => _sh.Dispose();

    private FPSDisplay Build(bool show, bool setTo60 = false)
    {
        FPSDisplay? fps = null;
        _sh.Load("Preload", s =>
        {
            // The switches are set while the scene is being built, so they hold their values
            // before the first frame runs.
            fps = new GameObject("FPS", s).AddComponent<FPSDisplay>();
            fps.show = show;
            fps.setTo60FPS = setTo60;
        });
        return fps!;
    }

    [Fact]
    public void The_figure_starts_very_large_and_settles_on_the_real_frame_rate()
    {
        var fps = Build(show: true, setTo60: true);

        _sh.Host.RunFrames(1, 1f / 60f);
        // The figure fits a smoothed frame time that starts at 0 and takes a tenth of the gap each
        // frame: 1/60 s times 0.1 is 1/600 s, shown as 600 fps.
        Assert.Equal(" (600 fps)", fps.Text);
        Assert.Equal(" (600 fps)", fps.Label!.Text);

        // Under that smoothing, 0.9 to the power of 200 leaves practically nothing of the earlier
        // value.
        _sh.Host.RunFrames(200, 1f / 60f);
        Assert.Equal(" (60 fps)", fps.Text);

        _sh.Host.RunFrames(200, 1f / 30f);
        Assert.Equal(" (30 fps)", fps.Label.Text);
        Assert.Equal(60, _sh.Host.Rendering.TargetFrameRate);
    }

    [Fact]
    public void The_label_spans_the_top_of_the_screen_only_when_shown_and_survives_scene_loads()
    {
        var fps = Build(show: false);
        _sh.Host.RunFrames(1);
        Assert.False(fps.Label!.Visible);
        // With setTo60FPS off, the component leaves the target at -1 instead of 60.
        Assert.Equal(-1, _sh.Host.Rendering.TargetFrameRate);

        fps.show = true;
        _sh.Host.RunFrames(1);
        // Kept so the check after the scene change looks for this very label, not a new one.
        var label = fps.Label;
        Assert.True(label.Visible);
        Assert.Equal(Vector2.Zero, label.Position);
        Assert.Equal(new Vector2(540f, 19f), label.Size);
        Assert.Equal(19, label.FontSize);
        Assert.Equal(FPSDisplay.TextColor, label.Color);

        _sh.Load("Other", s => new GameObject("x", s));
        _sh.Host.RunFrames(1);
        Assert.False(fps.IsDestroyed);
        Assert.Contains(label, _sh.Host.Rendering.ScreenLabels);
    }
}
