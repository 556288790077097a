/*
 * Checks the life of a view that fades and scales in and out: when its object is active, what
 * alpha and scale it has, and when its events are raised. The constructor makes one inactive view
 * and counts its completion events in _shown and _hidden. Tests then call Show or Hide and run
 * host time, since an animated change ends only as frames pass, while an instant one ends inside
 * the call. The last two tests cover the rules for adding and removing event handlers.
 */
using System.Numerics;
using ZekBall.Platform.Ui;

namespace ZekBall.Platform.Tests.Ui;

public sealed class UiViewTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly UiView _view;
    private int _shown;
    private int _hidden;

    public UiViewTests()
    {
        var go = _ui.Element("Panel", _ui.CanvasObject.Transform, 0f, 0f, 500f, 500f);
        _view = go.AddComponent<UiView>();
        // The handlers are added after the switch-off, so both counters start at zero whatever the
        // set-up raises.
        go.SetActive(false);
        _view.ShowCompleted += () => _shown++;
        _view.HideCompleted += () => _hidden++;
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void An_animated_show_activates_first_and_reports_its_end_once()
    {
        _view.Show();

        Assert.True(_view.GameObject.ActiveSelf);
        Assert.True(_view.IsShown);
        Assert.True(_view.IsAnimating);
        Assert.Equal(0, _shown);

        // Halfway through, alpha must be strictly between its ends and the scale still below one,
        // which shows that both are animated.
        _ui.Host.RunSeconds(_view.ShowDuration / 2f);
        Assert.Equal(0, _shown);
        Assert.InRange(_view.Alpha, 0.01f, 0.99f);
        Assert.True(_view.Transform.LocalScale.X < 1f);

        // Takes the total to one and a half durations; the extra frames would reveal a second
        // report.
        _ui.Host.RunSeconds(_view.ShowDuration);
        _ui.Host.RunFrames(10);
        Assert.Equal(1, _shown);
        Assert.False(_view.IsAnimating);
        Assert.Equal(1f, _view.Alpha);
        Assert.Equal(Vector3.One, _view.Transform.LocalScale);
    }

    [Fact]
    public void An_instant_show_reports_its_end_at_once()
    {
        _view.Show(animated: false);

        Assert.Equal(1, _shown);
        Assert.True(_view.GameObject.ActiveSelf);
        Assert.Equal(1f, _view.Alpha);
        // No animation may be left running that reports the end again later.
        _ui.Host.RunFrames(30);
        Assert.Equal(1, _shown);
    }

    [Fact]
    public void An_animated_hide_deactivates_only_at_its_end()
    {
        _view.Show(animated: false);
        _view.Hide();

        // IsShown turns false as soon as Hide is called, while the object stays active so that the
        // fade can be seen.
        Assert.False(_view.IsShown);
        Assert.True(_view.GameObject.ActiveSelf);
        _ui.Host.RunSeconds(_view.HideDuration / 2f);
        Assert.True(_view.GameObject.ActiveSelf);
        Assert.Equal(0, _hidden);

        _ui.Host.RunSeconds(_view.HideDuration);
        Assert.False(_view.GameObject.ActiveSelf);
        Assert.Equal(1, _hidden);
        // Scale is back at one after the hide, so the object is not left shrunken while inactive.
        Assert.Equal(Vector3.One, _view.Transform.LocalScale);
    }

    [Fact]
    public void An_instant_hide_deactivates_at_once()
    {
        _view.Show(animated: false);
        _view.Hide(animated: false);

        Assert.False(_view.GameObject.ActiveSelf);
        Assert.Equal(1, _hidden);
    }

    [Fact]
    public void A_hide_during_a_show_cancels_the_show_report()
    {
        _view.Show();
        // Three frames leave the show unfinished. Hide takes over from there, and only its own end
        // is reported.
        _ui.Host.RunFrames(3);
        _view.Hide();
        _ui.Host.RunSeconds(1f);

        Assert.Equal(0, _shown);
        Assert.Equal(1, _hidden);
        Assert.False(_view.GameObject.ActiveSelf);
    }

    [Fact]
    public void Views_animate_while_the_game_clock_is_stopped()
    {
        // Scaled time stands still from here on, so the show can finish only on unscaled time.
        _ui.Host.Time.TimeScale = 0f;
        _view.Show();
        _ui.Host.RunSeconds(1f);

        Assert.Equal(1, _shown);
    }

    [Fact]
    public void A_view_under_an_inactive_parent_still_finishes_its_show()
    {
        var parent = _ui.Element("Parent", _ui.CanvasObject.Transform, 0f, 0f, 10f, 10f);
        _view.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The view's own flag can be on while the view is inactive in the hierarchy, so the
        // animation must not depend on the hierarchy being active.
        parent.SetActive(false);

        _view.Show();
        _ui.Host.RunSeconds(1f);

        Assert.Equal(1, _shown);
        Assert.True(_view.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hidden_view_switched_on_directly_is_fully_visible_and_shows_again_by_animation()
    {
        _view.Show(animated: false);
        _view.Hide();
        _ui.Host.RunSeconds(1f);

        // Switching the object on without Show must not leave it at the faded-out alpha of the
        // finished hide.
        _view.GameObject.SetActive(true);
        Assert.True(_view.IsShown);
        Assert.Equal(1f, _view.Alpha);
        Assert.Equal(Vector3.One, _view.Transform.LocalScale);

        // Switching it off directly also counts as hidden, so the next Show starts again from near
        // zero alpha instead of doing nothing.
        _view.GameObject.SetActive(false);
        _view.Show();
        Assert.True(_view.IsAnimating);
        Assert.True(_view.Alpha < 0.1f);
        _ui.Host.RunSeconds(1f);
        // One report from the instant show and one from the animated show; switching on directly
        // raises none.
        Assert.Equal(2, _shown);
    }

    [Fact]
    public void Handlers_run_in_order_and_changes_made_while_raising_count_from_the_next_raise()
    {
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        Action first = null!;
        first = () =>
        {
            calls.Add("first");
            _view.ShowCompleted -= second;
            _view.ShowCompleted += late;
        };
        _view.ShowCompleted += first;
        _view.ShowCompleted += second;

        // The raise works on the handlers present when it began: second still runs although first
        // has just removed it, and late has to wait.
        _view.Show(animated: false);
        Assert.Equal(["first", "second"], calls);

        // The first handler took the second off and added the late one; removing takes the last match.
        calls.Clear();
        _view.ShowCompleted -= first;
        _view.ShowCompleted += late;
        // Late is subscribed twice at this point and one removal takes off just one, so it runs
        // once below.
        _view.ShowCompleted -= late;
        _view.Hide(animated: false);
        _view.Show(animated: false);
        Assert.Equal(["late"], calls);
        Assert.Equal(2, _shown);
    }

    [Fact]
    public void A_view_takes_more_handlers_than_it_holds_ahead()
    {
        var count = 0;
        // If the view ever sets aside room for nine handlers or more, this count must grow too, or
        // the test no longer covers the growth.
        for (var i = 0; i < 9; i++)
        {
            _view.ShowStarted += () => count++;
        }

        _view.Show(animated: false);
        Assert.Equal(9, count);
    }
}
