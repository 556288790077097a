/*
 * Feeds pointer events into the host's input while no frame runs, then steps frames and checks how
 * the queue hands them out. Presses and releases each get a frame of their own, in order, whereas
 * moves are merged into what follows them. One test watches real buttons; the others use a
 * component that writes down the input state it sees on each update.
 */
using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Ui;

/// <summary>Presses and releases fed between two frames (short clicks, fast taps) all reach the game, in order.</summary>
public sealed class PointerQueueTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Two_clicks_that_both_fall_between_two_frames_click_both_buttons_once_in_order()
    {
        var first = _ui.Button("First", 100f, 100f);
        var second = _ui.Button("Second", 100f, 400f);
        var clicks = new List<string>();
        first.OnClick.AddListener(() => clicks.Add("first"));
        second.OnClick.AddListener(() => clicks.Add("second"));
        _ui.Host.RunFrames(1);

        var input = _ui.Host.Input;
        input.PressPointer(_ui.Screen(new(150f, 150f)));
        input.ReleasePointer(_ui.Screen(new(150f, 150f)));
        input.PressPointer(_ui.Screen(new(150f, 450f)));
        input.ReleasePointer(_ui.Screen(new(150f, 450f)));
        // The four queued events need a frame each, so six frames leave room to spare.
        _ui.Host.RunFrames(6);

        Assert.Equal(["first", "second"], clicks);
    }

    /// <summary>
    /// A release frame no longer counts as held. Moves before a press or release are folded into
    /// it, so in the third row x jumps from 10 to 30 and neither 5 nor 20 is seen, while a move
    /// after the last release shows in the next frame. Rows with a trailing idle or held frame also
    /// check that no event is delivered twice.
    /// </summary>
    public static TheoryData<string, string[]> Feeds => new()
    {
        // Fed between two frames -> what each following frame sees: D(own), U(p), H(eld), at x.
        { "press@10 release@10", ["D H 10", "U 10", "- 10"] },
        { "press@10 release@10 press@20 release@20", ["D H 10", "U 10", "D H 20", "U 20", "- 20"] },
        { "move@5 press@10 move@20 move@30 release@30", ["D H 10", "U 30", "- 30"] },
        { "press@10 release@10 move@20", ["D H 10", "U 10", "- 20"] },
        { "press@10", ["D H 10", "H 10"] },
        { "move@10 move@20 move@30", ["- 30", "- 30"] },
    };

    [Theory]
    [MemberData(nameof(Feeds))]
    public void Each_press_and_release_gets_a_frame_of_its_own_at_its_own_position(string feed, string[] frames)
    {
        var seen = new GameObject("Seen", _ui.Host.Scenes.ActiveScene).AddComponent<PointerLog>();
        _ui.Host.RunFrames(1);
        // Drops what was logged in the warm-up frame, so that the first entry belongs to the first
        // frame after the feed.
        seen.Frames.Clear();

        foreach (var step in feed.Split(' '))
        {
            var parts = step.Split('@');
            var at = new Vector2(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 5f);
            switch (parts[0])
            {
                case "press": _ui.Host.Input.PressPointer(at); break;
                case "release": _ui.Host.Input.ReleasePointer(at); break;
                default: _ui.Host.Input.MovePointer(at); break;
            }
        }

        _ui.Host.RunFrames(frames.Length);

        Assert.Equal(frames, seen.Frames);
    }

    [Fact]
    public void A_host_that_stops_ticking_keeps_no_more_than_the_queue_limit()
    {
        var seen = new GameObject("Seen", _ui.Host.Scenes.ActiveScene).AddComponent<PointerLog>();
        for (var i = 0; i < 1000; i++)
        {
            _ui.Host.Input.Tap(new Vector2(i, 0f));
        }

        // Enough frames to empty a full queue at one event per frame, so the count below is
        // limited by the queue and not by the time given.
        _ui.Host.RunFrames(2 * InputLimit + 10);

        // A tap takes two places, a press and a release, so a full queue holds half as many
        // presses as its limit.
        Assert.Equal(InputLimit / 2, seen.Frames.Count(f => f.StartsWith('D')));
    }

    private static int InputLimit => ZekBall.Platform.Input.InputState.MaxQueuedPointerEvents;

    private sealed class PointerLog : Component
    {
        public List<string> Frames { get; } = [];

        protected internal override void Update()
        {
            // Builds one entry per frame in the fixed order D, U, H, then x; a press at x 10 gives
            // "D H 10", and "- " stands for no flag. The invariant culture keeps the number text
            // equal to the expected strings.
            var input = Host.Input;
            var flags = (input.PointerDown ? "D " : "") + (input.PointerUp ? "U " : "") + (input.PointerHeld ? "H " : "");
            Frames.Add((flags.Length == 0 ? "- " : flags) + input.PointerPosition.X.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
