/*
 * Checks how anchors, pivots, scaling and a scroll list turn into canvas rectangles. Each test
 * builds elements on a fresh UiFixture canvas, taken as 1080x1920, and compares the resulting
 * CanvasRect values exactly. Coordinates grow rightwards and downwards from the top-left corner.
 * The plain rect tests read the result straight after setting properties, while the scroll list
 * tests must run a host frame before the layout or input shows.
 */
using System.Numerics;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Platform.Tests.Ui;

public sealed class UiRectTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// In the fourth row the anchors span the whole canvas, so the size delta is added to the
    /// canvas size: 1080 - 40 = 1040 wide, centred at 540, which puts the left edge at 540 - 520 =
    /// 20. In the third row the anchor and pivot are both the bottom-right corner: 1080 - 10 - 200
    /// = 870 and 1920 - 20 - 100 = 1800.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size delta -> rect inside a 1080x1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 100f, 10f, 20f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 200f, 100f, 870f, 1800f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 20f, 20f, 1040f, 1880f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, 0f, 150f, 0f, 30f, 1080f, 150f)]
    public void Anchors_pivot_and_position_place_the_rect(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var go = new GameObject("E", _ui.CanvasObject.Transform);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new CanvasRect(x, y, w, h), rect.Rect);
    }

    [Fact]
    public void A_child_is_placed_in_its_parent_rect_and_scaled_about_the_parent_pivot()
    {
        var parent = _ui.Element("P", _ui.CanvasObject.Transform, 100f, 200f, 400f, 400f);
        var child = _ui.Element("C", parent.Transform, 0f, 0f, 100f, 100f);
        Assert.Equal(new CanvasRect(100f, 200f, 100f, 100f), child.GetComponent<UiRect>()!.Rect);

        // The parent's pivot is its top-left corner here, so halving it keeps that corner.
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The scale lives on the parent, yet it shows in the child's ScaledRect: 100 x 0.5 = 50
        // each way.
        Assert.Equal(new CanvasRect(100f, 200f, 50f, 50f), child.GetComponent<UiRect>()!.ScaledRect);
    }

    [Fact]
    public void A_scroll_list_stacks_entries_and_scrolls_by_wheel_and_drag_without_clicking()
    {
        var listObject = _ui.Element("List", _ui.CanvasObject.Transform, 0f, 0f, 600f, 500f);
        var list = listObject.AddComponent<UiScrollList>();
        list.Spacing = 10f;
        var clicks = 0;
        var entries = new List<UiRect>();
        for (var i = 0; i < 5; i++)
        {
            var entry = new GameObject("Entry" + i, list.Content);
            var rect = entry.AddComponent<UiRect>();
            // A width delta of 0 still gives a 600 wide entry below, because the list stretches
            // its entries to its own width; only the height counts.
            rect.SizeDelta = new Vector2(0f, 200f);
            entry.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);
            entries.Add(rect);
        }

        _ui.Host.RunFrames(1);
        // Five heights and four gaps make 1040, with no gap after the last entry. The view is 500
        // high, so 540 is left to scroll, and the second entry starts at 200 + 10 = 210.
        Assert.Equal((5 * 200f) + (4 * 10f), list.ContentHeight);
        Assert.Equal(new CanvasRect(0f, 210f, 600f, 200f), entries[1].Rect);
        Assert.Equal(540f, list.MaxScroll);

        _ui.Host.Input.MovePointer(_ui.Screen(new(300f, 100f)));
        // A negative wheel value moves towards the end of the list, so the entries go up by one
        // WheelStep.
        _ui.Host.Input.Scroll(-1f);
        _ui.Host.RunFrames(1);
        Assert.Equal(list.WheelStep, list.ScrollPosition);
        Assert.Equal(210f - list.WheelStep, entries[1].Rect.Y);

        // Dragging up by 100 scrolls down by 100 and the entry under the press is not clicked.
        _ui.Press(300f, 300f);
        // The drag goes in two moves of 50, each seen by its own frame, and the list has to add up
        // both.
        _ui.Move(300f, 250f);
        _ui.Move(300f, 200f);
        _ui.Release(300f, 200f);
        Assert.Equal(list.WheelStep + 100f, list.ScrollPosition);
        Assert.Equal(0, clicks);

        // Far more than the list can scroll, so the position has to stop at MaxScroll.
        _ui.Host.Input.Scroll(-100f);
        _ui.Host.RunFrames(1);
        Assert.Equal(list.MaxScroll, list.ScrollPosition);

        // At scroll 540 the last entry, at 4 x 210 = 840 in the content, begins at 300 on the
        // canvas, so this click hits its top edge. It also shows that the earlier drag did not
        // leave clicks blocked.
        _ui.Click(300f, 300f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_scroll_list_refilled_with_as_many_new_entries_lays_them_out()
    {
        var list = _ui.Element("List", _ui.CanvasObject.Transform, 0f, 0f, 600f, 500f).AddComponent<UiScrollList>();
        list.Spacing = 10f;
        void Fill()
        {
            for (var i = 0; i < 3; i++)
            {
                new GameObject("Entry" + i, list.Content).AddComponent<UiRect>().SizeDelta = new Vector2(0f, 100f);
            }
        }

        Fill();
        _ui.Host.RunFrames(1);

        // The way a list refreshes: every entry destroyed and the same number made again, in one frame.
        for (var i = list.Content.ChildCount - 1; i >= 0; i--)
        {
            _ui.Host.Destroy(list.Content.GetChild(i).GameObject);
        }

        Fill();
        _ui.Host.RunFrames(1);

        // Two entries and two gaps come before it: 2 x (100 + 10) = 220. The child count is the
        // same as before the refill, so a layout redone only on a changed count would leave this
        // entry unplaced.
        var third = list.Content.GetChild(2).GameObject.GetComponent<UiRect>()!;
        Assert.Equal(new CanvasRect(0f, 220f, 600f, 100f), third.Rect);
    }
}
