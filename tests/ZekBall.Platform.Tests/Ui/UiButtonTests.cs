/*
 * Exercises button clicks, hover and pointer targeting through the UI fixture, which turns canvas
 * positions into pointer input and runs the host's frames. Tests place buttons on the fixture's
 * canvas, attach listeners that count or record calls, then press, release or move at chosen
 * points. Whether a click arrives depends on what lies topmost under the pointer and on the
 * button's own state. xUnit creates a new instance of the class for each test case, so no canvas
 * or listener carries over.
 */
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Platform.Tests.Ui;

public sealed class UiButtonTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_press_and_release_over_the_button_clicks_it_once()
    {
        var button = _ui.Button("B", 100f, 100f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _ui.Press(150f, 150f);
        Assert.True(button.Pressed);
        Assert.True(_ui.Host.Input.PointerOverUi);
        Assert.True(_ui.Host.Input.PointerDown);
        Assert.Equal(0, clicks);

        // The release point differs from the press point but is still over the button, which is
        // enough for a click.
        _ui.Release(160f, 140f);
        Assert.Equal(1, clicks);
        Assert.False(button.Pressed);

        // Extra frames without input check that the click is not raised again.
        _ui.Host.RunFrames(5);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tap_clicks_the_button()
    {
        var button = _ui.Button("B", 100f, 100f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // A tap queues its press and release together, and they are handled in separate frames,
        // hence the two frames below.
        _ui.Host.Input.Tap(_ui.Screen(new(150f, 150f)));
        _ui.Host.RunFrames(2);

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("released elsewhere")]
    [InlineData("not interactable")]
    [InlineData("pressed elsewhere")]
    [InlineData("inactive")]
    public void No_click_without_press_and_release_over_an_interactable_button(string situation)
    {
        var button = _ui.Button("B", 100f, 100f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Only the two "elsewhere" cases move the pointer off the button, to x 800. The others
        // press and release at 150, right over it, so only the button's state can hold back the
        // click.
        var (pressX, releaseX) = situation switch
        {
            "released elsewhere" => (150f, 800f),
            "pressed elsewhere" => (800f, 150f),
            _ => (150f, 150f),
        };
        if (situation == "not interactable")
        {
            button.Interactable = false;
        }

        if (situation == "inactive")
        {
            button.GameObject.SetActive(false);
        }

        _ui.Press(pressX, 150f);
        _ui.Release(releaseX, 150f);

        Assert.Equal(0, clicks);
        Assert.False(button.Pressed);
    }

    [Fact]
    public void The_topmost_element_takes_the_pointer()
    {
        var clicks = new List<string>();
        var under = _ui.Button("Under", 100f, 100f);
        var over = _ui.Button("Over", 150f, 150f);
        under.OnClick.AddListener(() => clicks.Add("under"));
        over.OnClick.AddListener(() => clicks.Add("over"));

        // (200, 200) lies on both buttons and goes to the one added later, while (120, 120) is
        // left of and above the second button and reaches only the first.
        _ui.Click(200f, 200f);
        _ui.Click(120f, 120f);
        Assert.Equal(new[] { "over", "under" }, clicks);

        // A canvas with a higher sort order lies above one made later.
        clicks.Clear();
        var top = new GameObject("Top", _ui.Host.Scenes.ActiveScene);
        top.AddComponent<UiCanvas>().SortOrder = 5;
        _ui.Canvas.SortOrder = 10;
        // This button also covers (200, 200), but its canvas has order 5 against 10, so only
        // "over" may be recorded.
        var onLowCanvas = _ui.Button("Low", 100f, 100f, parent: top.Transform);
        onLowCanvas.OnClick.AddListener(() => clicks.Add("low"));
        _ui.Click(200f, 200f);
        Assert.Equal(new[] { "over" }, clicks);
    }

    [Fact]
    public void An_image_over_a_button_blocks_it_unless_it_is_not_a_raycast_target()
    {
        var button = _ui.Button("B", 100f, 100f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The image fills the 1080 by 1920 canvas and is added after the button, so it lies on top
        // and takes the pointer although it has no click action itself.
        var cover = _ui.Element("Cover", _ui.CanvasObject.Transform, 0f, 0f, 1080f, 1920f).AddComponent<UiImage>();

        _ui.Click(150f, 150f);
        Assert.Equal(0, clicks);
        Assert.True(_ui.Host.Input.PointerOverUi || _ui.Host.Ui.ElementUnderPointer == cover);

        cover.RaycastTarget = false;
        _ui.Click(150f, 150f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_under_a_hiding_view_take_no_clicks()
    {
        var panel = _ui.Element("Panel", _ui.CanvasObject.Transform, 0f, 0f, 1080f, 1920f);
        var view = panel.AddComponent<UiView>();
        var button = _ui.Button("B", 100f, 100f, parent: panel.Transform);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        view.Hide();
        // No frames are run between Hide and this click, so the block has to be in place as soon
        // as hiding begins.
        _ui.Click(150f, 150f);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Actions_can_be_added_removed_and_replaced()
    {
        var button = _ui.Button("B", 100f, 100f);
        var calls = new List<string>();
        void A() => calls.Add("a");
        void B() => calls.Add("b");
        button.OnClick.AddListener(A);
        button.OnClick.AddListener(B);
        // Removal works by delegate equality: naming the same local function again gives an equal
        // delegate, so A is found without keeping a reference to it.
        button.OnClick.RemoveListener(A);
        _ui.Click(150f, 150f);
        Assert.Equal(new[] { "b" }, calls);

        // An action that replaces the button's actions takes effect from the next click.
        calls.Clear();
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            calls.Add("first");
            // Replaces the listeners while they are being called. If the new one already ran
            // during this click, the list would hold "second" twice after two clicks.
            button.OnClick.SetListener(() => calls.Add("second"));
        });
        _ui.Click(150f, 150f);
        _ui.Click(150f, 150f);
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_others_still_run()
    {
        _ui.ExpectError("button 'B' action failed");
        var button = _ui.Button("B", 100f, 100f);
        var ran = false;
        // The throwing listener is added first, so the second can only run if the failure does not
        // end the round of calls.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran = true);

        _ui.Click(150f, 150f);

        Assert.True(ran);
        Assert.True(_ui.Host.Log.Contains("boom"));
    }

    [Fact]
    public void Hover_follows_the_pointer()
    {
        var button = _ui.Button("B", 100f, 100f);

        _ui.Move(150f, 150f);
        Assert.True(button.Hovered);
        _ui.Move(900f, 900f);
        Assert.False(button.Hovered);
    }

    [Fact]
    public void A_scaled_parent_shrinks_the_area_that_takes_the_pointer()
    {
        // A 400x400 panel centred on (540, 960), scaled to half about its centre: it covers 440..640.
        var panel = new GameObject("Panel", _ui.CanvasObject.Transform);
        var rect = panel.AddComponent<UiRect>();
        rect.SizeDelta = new(400f, 400f);
        panel.Transform.LocalScale = new(0.5f, 0.5f, 1f);
        var button = panel.AddComponent<UiButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // 360 lies inside the unscaled span of 340 to 740 but outside the scaled one, so this
        // click misses only if hit testing takes the scale into account.
        _ui.Click(360f, 960f);
        Assert.Equal(0, clicks);
        _ui.Click(450f, 960f);
        Assert.Equal(1, clicks);
        // Half of 400 is 200, so the corner sits 100 left of and above the centre: 540 - 100 = 440
        // and 960 - 100 = 860.
        Assert.Equal(new CanvasRect(440f, 860f, 200f, 200f), rect.ScaledRect);
    }
}
