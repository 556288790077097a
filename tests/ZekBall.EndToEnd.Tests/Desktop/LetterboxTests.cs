/*
 * Checks the rectangle Letterbox.Fit chooses for a window, then follows a click from window to
 * view to canvas.
 */
using System.Numerics;
using ZekBall.Desktop.Window;
using ZekBall.Platform.Input;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class LetterboxTests
{
    /// <summary>
    /// At 1920x1080 the height limits: 1080 * 9 / 16 = 607.5, rounded to 608, and (1920 - 608) / 2
    /// = 656 on the left. At 540x2000 the width limits, leaving (2000 - 960) / 2 = 520 above.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(540, 2000, 0, 520, 540, 960)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void The_portrait_view_is_the_largest_centred_9_by_16_rectangle(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Letterbox(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void A_click_in_the_window_maps_to_the_same_canvas_point_at_any_window_size()
    {
        // The centre of the canvas, clicked in a wide window and in the default one.
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080), (800, 2000) })
        {
            var box = Letterbox.Fit(w, h);
            var screen = new ScreenInfo { Width = box.Width, Height = box.Height };
            var windowPoint = new Vector2(box.X + (box.Width / 2f), box.Y + (box.Height / 2f));

            var canvas = screen.ScreenToCanvas(box.WindowToView(windowPoint));

            Assert.Equal(540f, canvas.X, 1f);
            Assert.Equal(960f, canvas.Y, 1f);
            Assert.True(box.Contains(windowPoint));
            // One pixel left of the view is already outside.
            Assert.False(box.Contains(new Vector2(box.X - 1, box.Y)));
        }
    }
}
