/*
 * Tests routines: bodies that run in steps on the host's RoutineScheduler and say with each yield
 * what they wait for. A routine is started through its owning component, runs its first step
 * inside StartRoutine and is then resumed in the frame, fixed or end of frame phase. The helper
 * iterators at the bottom count steps, wait once or throw, and the RoutineBody classes do the same
 * work without an iterator so that they can be pooled. Several tests rest on exact step counts, in
 * which the first step at the start counts as one.
 */
using System.Collections;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Owns nearly all the routines below. A Recorder serves only because a component is needed;
    /// its journal is not read.
    /// </summary>
    private readonly Recorder _owner;

    public RoutineTests()
    {
        _fx.Host.Scenes.Register("S", s => new GameObject("owner", s).AddComponent<Recorder>());
        _owner = _fx.Host.Scenes.LoadScene("S").Scene!.RootObjects[0].GetComponent<Recorder>()!;
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// One wait of each kind, with a nested routine last, so the order of the entries shows when
    /// each wait ended.
    /// </summary>
    private IEnumerator Steps()
    {
        _log.Add("first");
        yield return null;
        _log.Add("next frame");
        yield return Wait.Seconds(1f);
        _log.Add("after 1s");
        yield return Inner();
        _log.Add("after inner");
    }

    private IEnumerator Inner()
    {
        _log.Add("inner");
        yield return Wait.FixedStep;
        _log.Add("inner fixed");
    }

    [Fact]
    public void First_step_runs_at_once_then_waits_as_yielded()
    {
        var r = _owner.StartRoutine(Steps());
        Assert.Equal(new[] { "first" }, _log);
        _fx.Host.Tick(1f / 60f);
        Assert.Equal(new[] { "first", "next frame" }, _log);
        // The one second wait began in the tick above: at 0.9 s it still holds, and at 1.05 s it
        // is over.
        _fx.Host.RunSeconds(0.9f);
        Assert.Equal(2, _log.Count);
        _fx.Host.RunSeconds(0.15f);
        // The nested routine waits for the physics step of the same frame, then the outer one goes on.
        Assert.Equal(new[] { "first", "next frame", "after 1s", "inner", "inner fixed", "after inner" }, _log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Game_clock_waits_stand_still_at_time_scale_zero_and_realtime_waits_do_not()
    {
        var gameDone = false;
        var realDone = false;
        _owner.StartRoutine(WaitThen(Wait.Seconds(0.5f), () => gameDone = true));
        _owner.StartRoutine(WaitThen(Wait.Realtime(0.5f), () => realDone = true));
        // Set after both waits have begun, so the clock stops under a running wait. Two seconds
        // pass for the realtime wait alone, and the game wait needs its full 0.5 s once the scale
        // is back at 1.
        _fx.Host.Time.TimeScale = 0f;
        _fx.Host.RunSeconds(2f);
        Assert.False(gameDone);
        Assert.True(realDone);
        _fx.Host.Time.TimeScale = 1f;
        _fx.Host.RunSeconds(0.6f);
        Assert.True(gameDone);
    }

    [Fact]
    public void Routines_stop_when_their_owner_is_disabled_or_destroyed()
    {
        var ticks = 0;
        var r1 = _owner.StartRoutine(Forever(() => ticks++));
        _fx.Host.RunFrames(3);
        // One step at the start and one in each of three frames make 4.
        Assert.Equal(4, ticks);
        _owner.Enabled = false;
        _fx.Host.RunFrames(3);
        Assert.Equal(4, ticks);
        Assert.False(r1.IsRunning);

        _owner.Enabled = true;
        var r2 = _owner.StartRoutine(Forever(() => ticks++));
        _fx.Host.Destroy(_owner.GameObject);
        _fx.Host.RunFrames(3);
        // The second routine added its first step, 4 + 1 = 5, and the destroyed owner allows no
        // more.
        Assert.Equal(5, ticks);
        Assert.False(r2.IsRunning);

        // An inactive owner cannot start one at all.
        var dead = _owner.StartRoutine(Forever(() => ticks++));
        Assert.False(dead.IsRunning);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void Stopping_by_handle_and_waiting_on_conditions_tasks_and_other_routines()
    {
        var flag = false;
        var tcs = new TaskCompletionSource();
        var order = new List<string>();
        // Each routine waits on another kind of thing: a condition, a task, the handle of another
        // routine, and a time it never sees end because it is stopped.
        var waiter = _owner.StartRoutine(WaitThen(Wait.Until(() => flag), () => order.Add("until")));
        var taskWaiter = _owner.StartRoutine(WaitThen(tcs.Task, () => order.Add("task")));
        var chained = _owner.StartRoutine(WaitThen(waiter, () => order.Add("after routine")));
        var stopped = _owner.StartRoutine(WaitThen(Wait.Seconds(0.1f), () => order.Add("never")));
        stopped.Stop();

        _fx.Host.RunFrames(5);
        Assert.Empty(order);
        flag = true;
        _fx.Host.RunFrames(3);
        tcs.SetResult();
        _fx.Host.RunFrames(2);
        // The chained routine follows the one it waits on within the same three frames, before the
        // task is completed.
        Assert.Equal(new[] { "until", "after routine", "task" }, order);
        Assert.False(taskWaiter.IsRunning || chained.IsRunning);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_hurting_the_loop()
    {
        _fx.ExpectError("routine of Recorder failed: System.InvalidOperationException: boom");
        // Throws yields once first, so the exception comes in a frame and not inside StartRoutine.
        var r = _owner.StartRoutine(Throws());
        _fx.Host.RunFrames(2);
        Assert.False(r.IsRunning);
        Assert.True(_fx.Host.Log.Contains("boom"));
    }

    [Fact]
    public void A_routine_started_in_awake_runs_and_stops_when_the_object_goes_off_before_its_on_enable()
    {
        var ticks = 0;
        var obj = new GameObject("a", _fx.Host.Scenes.ActiveScene);
        // Body is set before the component is added, because outside a build Awake runs within
        // AddComponent.
        var starter = new StartsInAwake { Body = () => Forever(() => ticks++) };
        obj.AddComponent(starter);
        _fx.Host.RunFrames(2);
        Assert.True(starter.Routine.IsRunning);
        // One step in Awake and two frames make 3.
        Assert.Equal(3, ticks);
        Assert.False(_fx.Host.Log.Contains("routine not started"));

        // In a build, a later Awake switches the object off before any OnEnable ran.
        StartsInAwake? built = null;
        _fx.Host.Instantiate(new Prefab("p", root =>
        {
            built = (StartsInAwake)root.AddComponent(new StartsInAwake { Body = () => Forever(() => ticks += 100) });
            // Awakes after the starter above and switches off the object that both share, so the
            // routine already running has to end although its owner never had OnEnable.
            root.AddComponent(new StartsInAwake { SwitchOff = true });
        }));
        _fx.Host.RunFrames(2);
        Assert.False(built!.Routine.IsRunning);
        // The first starter goes on, 3 + 2 = 5, and the built one adds 100 once, for its step in
        // Awake. A second step would give 205.
        Assert.Equal(105, ticks);
    }

    [Fact]
    public void A_stale_handle_neither_stops_nor_reports_the_routine_that_reused_its_object()
    {
        var ticks = 0;
        // Ends on the next frame, which leaves its routine object spare for the next start.
        var first = _owner.StartRoutine(WaitThen(Wait.NextFrame, () => { }));
        _fx.Host.RunFrames(2);
        Assert.False(first.IsRunning);
        var spare = _fx.Host.Routines.SpareCount;
        Assert.True(spare > 0);

        var second = _owner.StartRoutine(Forever(() => ticks++));
        // One spare fewer: the second routine has taken over an object the pool held, while the
        // old handle is still around.
        Assert.Equal(spare - 1, _fx.Host.Routines.SpareCount);
        // Both ways of stopping through the old handle must leave the new run alone, as the handle
        // stands for a run and not for the object.
        first.Stop();
        _owner.StopRoutine(first);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);

        // Waits on the ended run end on the next frame, whether the handle is yielded or its completion.
        var order = new List<string>();
        _owner.StartRoutine(WaitThen(first, () => order.Add("boxed")));
        _owner.StartRoutine(WaitThen(first.WaitForCompletion(), () => order.Add("completion")));
        _owner.StartRoutine(WaitThen(second.WaitForCompletion(), () => order.Add("second ended")));
        _fx.Host.RunFrames(3);
        Assert.Equal(new[] { "boxed", "completion" }, order);
        // Four steps of the second routine: one at the start and three frames, so neither call
        // above cost it a step.
        Assert.Equal(4, ticks);

        second.Stop();
        _fx.Host.RunFrames(2);
        Assert.Equal(new[] { "boxed", "completion", "second ended" }, order);
        // A handle that was never given out reads as not running, and stopping it does nothing.
        Assert.False(default(Routine).IsRunning);
        default(Routine).Stop();
    }

    [Fact]
    public void Warm_starts_waits_and_ends_of_pooled_bodies_allocate_nothing()
    {
        // Driven phase by phase as the host's frame does (the rest of a test host's frame allocates). A routine
        // starts every frame and lives three, so a few run at once; the first round fills the pools.
        var routines = _fx.Host.Routines;
        var pool = new RoutineBodyPool<TimedBody>();
        long allocated = 0;
        // The figure is overwritten in each round, so only the second round, with filled pools, is
        // held to zero.
        for (var round = 0; round < 2; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 64; i++)
            {
                _owner.StartRoutine(pool.Rent().With(0.25f));
                RunPhases(routines, frames: 1);
            }

            // Lets the last routines finish within the measurement, so that ending them and
            // handing back their bodies is counted too.
            RunPhases(routines, frames: 10);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        Assert.Equal(0, routines.Count);
        Assert.InRange(routines.SpareCount, 2, 8);
        Assert.InRange(pool.SpareCount, 2, 8);
    }

    /// <summary>
    /// The iterator and the body log the frame number and, where it matters, whether a fixed step
    /// is running. Equal logs therefore mean that both were resumed in the same frame and phase,
    /// not just in the same order.
    /// </summary>
    [Fact]
    public void A_hand_written_body_resumes_at_the_same_frames_and_phases_as_its_iterator()
    {
        var fromIterator = new List<string>();
        var fromBody = new List<string>();
        var pool = new RoutineBodyPool<StepsBody>();
        _owner.StartRoutine(StepsIterator(fromIterator));
        var body = pool.Rent().With(fromBody, _fx.Host.Time);
        var handle = _owner.StartRoutine(body);
        _fx.Host.RunSeconds(1.5f);

        Assert.Equal(5, fromIterator.Count);
        Assert.Equal(fromIterator, fromBody);
        Assert.False(handle.IsRunning);
        Assert.Equal(1, pool.SpareCount);
        // A body that has ended refuses to be stepped, which guards a pooled one against a caller
        // still holding it.
        Assert.Throws<InvalidOperationException>(() => body.MoveNext());

        // Reused by the next rent. A body whose routine was stopped midway, or whose owner went, comes back once
        // the scheduler's pass dropped the routine, not while it could still be stepped.
        var again = pool.Rent();
        Assert.Same(body, again);
        var count = fromBody.Count;
        var stopped = _owner.StartRoutine(again.With(fromBody, _fx.Host.Time));
        stopped.Stop();
        // Stopping alone does not return the body; the scheduler hands it back in its next pass,
        // here one frame later.
        Assert.Equal(0, pool.SpareCount);
        _fx.Host.RunFrames(1);
        Assert.Equal(1, pool.SpareCount);
        // Only the "start" line came from the stopped run.
        Assert.Equal(count + 1, fromBody.Count);

        var routines = _fx.Host.Routines;
        // The scheduler keeps one pool for each body type, separate from the one made in this
        // test.
        Assert.Same(routines.Bodies<StepsBody>(), routines.Bodies<StepsBody>());
        _owner.StartRoutine(routines.Bodies<StepsBody>().Rent().With(fromBody, _fx.Host.Time));
        _fx.Host.Destroy(_owner.GameObject);
        _fx.Host.RunFrames(1);
        Assert.Equal(1, routines.Bodies<StepsBody>().SpareCount);

        // An owner that cannot start it hands it back at once.
        Assert.False(_owner.StartRoutine(routines.Bodies<StepsBody>().Rent().With(fromBody, _fx.Host.Time)).IsRunning);
        Assert.Equal(1, routines.Bodies<StepsBody>().SpareCount);
    }

    /// <summary>
    /// Must stay step for step the same as StepsBody, since the test compares their logs line by
    /// line.
    /// </summary>
    private IEnumerator StepsIterator(List<string> log)
    {
        var clock = _fx.Host.Time;
        log.Add("start " + clock.FrameCount);
        yield return null;
        log.Add("frame " + clock.FrameCount);
        yield return Wait.Seconds(0.5f);
        log.Add("seconds " + clock.FrameCount + " " + clock.InFixedStep);
        yield return Wait.FixedStep;
        log.Add("fixed " + clock.FrameCount + " " + clock.InFixedStep);
        yield return Wait.EndOfFrame;
        log.Add("end of frame " + clock.FrameCount);
    }

    /// <summary>
    /// Runs the scheduler's phases in the order frame, fixed, end of frame, with 0.1 s for each
    /// pass. TimedBody's wait of 0.25 s thus ends in the third pass.
    /// </summary>
    private void RunPhases(RoutineScheduler routines, int frames)
    {
        for (var f = 0; f < frames; f++)
        {
            _fx.Host.Time.BeginFrame(0.1f);
            routines.RunFramePhase();
            routines.RunFixedPhase();
            routines.RunEndOfFramePhase();
        }
    }

    /// <summary>
    /// Equal lengths on the same clock share one wait object, so a repeated wait needs no new one;
    /// the game clock and the realtime clock are kept apart even at the same length.
    /// </summary>
    [Fact]
    public void Waits_of_a_length_are_shared_and_keep_their_clock()
    {
        Assert.Same(Wait.Seconds(0.37f), Wait.Seconds(0.37f));
        Assert.NotSame(Wait.Seconds(0.37f), Wait.Realtime(0.37f));
        Assert.False(Wait.Seconds(0.37f).Realtime);
        Assert.True(Wait.Realtime(0.37f).Realtime);
        Assert.Equal(0.37f, Wait.Realtime(0.37f).Seconds);
    }

    /// <summary>
    /// Goes through three kinds of wait and then ends. With is called after each rent, since a
    /// reused body still has the length of its last run.
    /// </summary>
    private sealed class TimedBody : RoutineBody
    {
        private float _seconds;

        public TimedBody With(float seconds)
        {
            _seconds = seconds;
            return this;
        }

        /// <summary>
        /// Line tells where to go on. Yield takes the wait and the line to resume at, and false
        /// ends the run.
        /// </summary>
        protected override bool Resume() => Line switch
        {
            0 => Yield(Wait.Seconds(_seconds), 1),
            1 => Yield(Wait.FixedStep, 2),
            2 => Yield(null, 3),
            _ => false,
        };
    }

    private sealed class StepsBody : RoutineBody
    {
        private List<string>? _log;
        private GameClock? _clock;

        /// <summary>
        /// Returns the body itself, so that renting, filling and starting fit in one expression.
        /// </summary>
        public StepsBody With(List<string> log, GameClock clock)
        {
            _log = log;
            _clock = clock;
            return this;
        }

        protected override bool Resume()
        {
            switch (Line)
            {
                case 0:
                    _log!.Add("start " + _clock!.FrameCount);
                    return Yield(null, 1);
                case 1:
                    _log!.Add("frame " + _clock!.FrameCount);
                    return Yield(Wait.Seconds(0.5f), 2);
                case 2:
                    _log!.Add("seconds " + _clock!.FrameCount + " " + _clock.InFixedStep);
                    return Yield(Wait.FixedStep, 3);
                case 3:
                    _log!.Add("fixed " + _clock!.FrameCount + " " + _clock.InFixedStep);
                    return Yield(Wait.EndOfFrame, 4);
                default:
                    _log!.Add("end of frame " + _clock!.FrameCount);
                    return false;
            }
        }

        /// <summary>
        /// Lets go of the list and the clock, so a body waiting in the pool keeps neither alive;
        /// With has to set both again before the next start.
        /// </summary>
        protected override void OnEnded()
        {
            _log = null;
            _clock = null;
        }
    }

    /// <summary>
    /// Takes any object as the wait, so one helper serves waits, tasks and routine handles; a
    /// handle is boxed on the way in.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Ticks before it yields, so starting it already counts one.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private sealed class StartsInAwake : Component
    {
        public Func<IEnumerator>? Body { get; set; }

        public bool SwitchOff { get; set; }

        /// <summary>
        /// Stays the default handle, which reads as not running, when no Body is given.
        /// </summary>
        public Routine Routine { get; private set; }

        protected internal override void Awake()
        {
            if (Body != null)
            {
                Routine = StartRoutine(Body());
            }

            // Comes after the start, so a component with both properties set would switch off an
            // object whose routine is already under way.
            if (SwitchOff)
            {
                GameObject.SetActive(false);
            }
        }
    }
}
