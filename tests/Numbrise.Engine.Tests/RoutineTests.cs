/*
 * Checks how a scene's routines run: which frame a wait ends in, in what order routines resume,
 * and what stops them. Every test builds its own scene and drives it by hand with scene.Step(),
 * which the expected numbers put at 1/60 s of real time a frame. Starting a routine runs its body
 * at once up to the first yield, so entries logged before any step carry the current frame count.
 * The later tests cover a kept Routine and a DelayedCall, which are started again instead of
 * created anew; they run one scenario in both styles and compare the two logs. Stopping a routine
 * ends it at once, but it stays queued until a later step sweeps it.
 */
using System.Collections;
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Adds no behaviour: a routine needs a component as its owner, and the tests disable,
    /// deactivate or destroy that owner to see the routine end with it.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// The first MoveNext runs during StartRoutine and only hands over the wait; done is called
    /// when the scene resumes the body after that wait, so the frame read inside done is the frame
    /// the wait ended in.
    /// </summary>
    private static IEnumerator WaitThen(YieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>Frames until a one-second wait of each kind ends, at a time scale.</summary>
    [Theory]
    [InlineData(1f, 60, 60)]
    [InlineData(3.5f, 18, 60)]   // game time runs 3.5 times faster: 60/3.5 rounded up
    [InlineData(0.5f, 120, 60)]
    public void Game_time_waits_stretch_with_the_time_scale_and_real_time_waits_do_not(float scale, int gameFrames, int realFrames)
    {
        using var scene = TestScene.New();
        var host = scene.Create("h").AddComponent<Host>();
        scene.Time.TimeScale = scale;
        // Starts at -1 so that a wait that never ends can't be mistaken for one that ended at
        // frame 0.
        long gameDone = -1, realDone = -1;
        host.StartRoutine(WaitThen(Wait.Seconds(1), () => gameDone = scene.Time.FrameCount));
        host.StartRoutine(WaitThen(Wait.RealSeconds(1), () => realDone = scene.Time.FrameCount));
        // 200 steps outlast the longest case, the 120 frames that one game second takes at scale
        // 0.5.
        for (var i = 0; i < 200; i++) scene.Step();
        Assert.Equal(gameFrames, gameDone);
        Assert.Equal(realFrames, realDone);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_waits_but_not_real_ones()
    {
        using var scene = TestScene.New();
        var host = scene.Create("h").AddComponent<Host>();
        scene.Time.TimeScale = 0;
        bool game = false, real = false;
        host.StartRoutine(WaitThen(Wait.Seconds(0.1f), () => game = true));
        host.StartRoutine(WaitThen(Wait.RealSeconds(0.1f), () => real = true));
        // 600 frames are ten real seconds, a hundred times the wait, yet at scale 0 no game time
        // passes.
        for (var i = 0; i < 600; i++) scene.Step();
        Assert.False(game);
        Assert.True(real);
        scene.Time.TimeScale = 1;
        // The frozen wait is still pending and goes on from here: 0.1 s is 6 frames of 1/60 s, and
        // the seventh step leaves room for rounding.
        for (var i = 0; i < 7; i++) scene.Step();
        Assert.True(game);
    }

    [Fact]
    public void Null_waits_one_frame_until_waits_for_a_condition_and_nested_routines_run_inline()
    {
        using var scene = TestScene.New();
        var host = scene.Create("h").AddComponent<Host>();
        var log = new List<string>();
        var gate = false;
        IEnumerator Inner()
        {
            log.Add($"inner@{scene.Time.FrameCount}");
            yield return null;
            log.Add($"inner-end@{scene.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            log.Add($"start@{scene.Time.FrameCount}");
            yield return null;
            log.Add($"after-null@{scene.Time.FrameCount}");
            // The nested body starts in the frame that yields it (inner@1), and when it ends the
            // outer body goes on within that same frame. The Until wait is therefore reached in
            // frame 2, not 3.
            yield return Inner();
            yield return Wait.Until(() => gate);
            log.Add($"gate@{scene.Time.FrameCount}");
        }
        host.StartRoutine(Outer());
        Assert.Equal(new[] { "start@0" }, log); // runs at once up to its first wait
        for (var i = 0; i < 5; i++) scene.Step();
        // Five steps have run, so the condition is first seen true in the sixth, giving gate@6.
        // The lambda reads the captured variable itself, which is why setting it here reaches the
        // waiting routine.
        gate = true;
        scene.Step();
        Assert.Equal(new[] { "start@0", "after-null@1", "inner@1", "inner-end@2", "gate@6" }, log);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_by_handle()
    {
        using var scene = TestScene.New();
        var obj = scene.Create("h");
        var host = obj.AddComponent<Host>();
        int ticks = 0, other = 0;
        // Calls its action once in StartRoutine and once per frame after that. For the second
        // counter that is 1 at the start and 2 after one step, where the stop by handle leaves it.
        IEnumerator Count(Action a) { while (true) { a(); yield return null; } }
        var r = host.StartRoutine(Count(() => ticks++));
        var handle = host.StartRoutine(Count(() => other++));
        scene.Step();
        host.StopRoutine(handle);
        scene.Step();
        Assert.True(handle.IsDone);
        Assert.Equal(2, other);

        obj.SetActive(false);
        var before = ticks;
        scene.Step();
        Assert.True(r.IsDone);
        Assert.Equal(before, ticks);
        obj.SetActive(true);
        scene.Step();
        Assert.Equal(before, ticks); // not restarted by reactivation

        var restarted = host.StartRoutine(Count(() => ticks++));
        obj.Destroy();
        scene.Step();
        Assert.True(restarted.IsDone);
        // The step before ended the routine; this one gives the scene a further frame to sweep it
        // out of its list before the count is read.
        scene.Step();
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void An_inactive_owner_cannot_start_a_routine_and_invoke_is_a_delayed_call()
    {
        using var scene = TestScene.New();
        var obj = scene.Create("h");
        var host = obj.AddComponent<Host>();
        var called = 0;
        host.Invoke(() => called++, 0.5f);
        // 0.5 s is 30 frames: after 29 the call must still be pending, and the thirtieth step
        // makes it.
        for (var i = 0; i < 29; i++) scene.Step();
        Assert.Equal(0, called);
        scene.Step();
        Assert.Equal(1, called);

        obj.SetActive(false);
        var r = host.StartRoutine(WaitThen(Wait.Seconds(0), () => called++));
        Assert.True(r.IsDone);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Waiting_on_a_task_does_not_block_the_frame()
    {
        using var scene = TestScene.New();
        var host = scene.Create("h").AddComponent<Host>();
        var tcs = new TaskCompletionSource<int>();
        var got = 0;
        // Result would block on an unfinished task, so it is read only after the wait has seen the
        // task complete.
        IEnumerator Body() { yield return Wait.ForTask(tcs.Task); got = tcs.Task.Result; }
        host.StartRoutine(Body());
        for (var i = 0; i < 10; i++) scene.Step();
        Assert.Equal(0, got);
        tcs.SetResult(42);
        scene.Step();
        Assert.Equal(42, got);
    }

    /// <summary>
    /// Yields the same wait object on each turn, so the body itself creates nothing while it loops;
    /// the scene has to begin the wait afresh each time it is yielded.
    /// </summary>
    private static IEnumerator Ticking(WaitSeconds wait, Action tick)
    {
        while (true)
        {
            tick();
            yield return wait;
        }
    }

    private static IEnumerator AfterOther(Routine other, Action done)
    {
        yield return other;
        done();
    }

    [Fact]
    public void A_routine_on_a_reused_wait_allocates_nothing_per_step_and_waiting_on_a_routine_still_works()
    {
        using var scene = TestScene.New();
        var host = scene.Create("h").AddComponent<Host>();
        var ticks = 0;
        host.StartRoutine(Ticking(new WaitSeconds(0.02f, realTime: false), () => ticks++));
        var first = host.StartRoutine(WaitThen(Wait.Seconds(0.5f), () => { }));
        var followed = false;
        host.StartRoutine(AfterOther(first, () => followed = true));
        // These 60 frames also serve as warm-up: the 0.5 s routine and its follower finish, and
        // first-run costs are paid before the allocation count is taken.
        for (var i = 0; i < 60; i++) scene.Step();
        Assert.True(followed);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var ticksBefore = ticks;
        for (var i = 0; i < 120; i++) scene.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a zero that only means nothing ran. A wait of 0.02 s is longer than one
        // frame of 1/60 s, so a tick every second frame gives about 60 in 120 steps.
        Assert.True(ticks - ticksBefore >= 50, $"only {ticks - ticksBefore} ticks");
    }

    /// <summary>A body that can be rewound: logs its name, waits its wait, logs again.</summary>
    private sealed class Rewindable : IEnumerator
    {
        private readonly List<string> _log;
        private readonly Func<long> _frame;
        /// <summary>
        /// One wait serves each run of this body; Set changes its Duration, so nothing new is
        /// created for a restart.
        /// </summary>
        private readonly WaitSeconds _wait = new(0, realTime: false);
        private string _name = "";
        private int _step;
        public Rewindable(List<string> log, Func<long> frame) { _log = log; _frame = frame; }
        public object? Current { get; private set; }
        /// <summary>
        /// Rewinds by setting the step back to 0, and returns the body so that it can be passed
        /// straight to a start call. It changes the object in place, and as an argument it takes
        /// effect before Restart decides whether to accept.
        /// </summary>
        public Rewindable Set(string name, float seconds) { _name = name; _wait.Duration = seconds; _step = 0; return this; }
        public bool MoveNext()
        {
            _log.Add($"{_name}{_step}@{_frame()}");
            Current = _wait;
            // Compares the step before raising it: step 0 gives true and waits, step 1 gives false
            // and ends. A run "a" of 0.5 s started at frame 0 thus logs a0@0 and a1@30.
            return _step++ == 0;
        }
        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// The same runs, one started on new routines and one on a kept routine restarted: the frames and the
    /// order against routines started in between must not differ. A restart at frame 10 stops the running
    /// one and starts it again in the same call, from outside the routines or from a routine that comes
    /// before it in the list, just after starting a routine "c" that waits as long: a new routine runs
    /// after "c", so the kept one must too.
    /// </summary>
    [Theory]
    [InlineData(0f, "", 5)]
    [InlineData(0.5f, "", 5)]
    [InlineData(0.5f, "outside", 7)]
    [InlineData(0.5f, "routine", 7)]
    [InlineData(0f, "outside", 8)]   // the first run is over and swept by then
    [InlineData(0f, "routine", 8)]
    public void A_kept_routine_restarted_runs_in_the_same_frames_and_order_as_a_new_one(float seconds, string restartFrom, int entries)
    {
        // Plays the whole scenario in a scene of its own and returns its log, so the two styles
        // share no state and their logs can be compared entry by entry.
        List<string> Run(bool kept)
        {
            using var scene = TestScene.New();
            var host = scene.Create("h").AddComponent<Host>();
            var log = new List<string>();
            var body = new Rewindable(log, () => scene.Time.FrameCount);
            var routine = new Routine(host);
            Routine? fresh = null;
            void Go(string name)
            {
                if (kept) Assert.True(scene.Routines.Restart(routine, body.Set(name, seconds)));
                else fresh = host.StartRoutine(new Rewindable(log, () => scene.Time.FrameCount).Set(name, seconds));
            }
            void StopAndGo(string name)
            {
                host.StartRoutine(WaitThen(Wait.Seconds(seconds), () => log.Add($"c@{scene.Time.FrameCount}")));
                // The stop has to come before Go, because Restart refuses a routine that is still
                // running and Go asserts that it was accepted. "fresh" is set by then, since
                // Go("a") precedes each path that leads here.
                if (kept) routine.Stop();
                else fresh!.Stop();
                Go(name);
            }
            IEnumerator Driver()
            {
                // Ten one-frame waits bring the driver to frame 10, the same frame in which the
                // "outside" case restarts after its ten steps.
                for (var i = 0; i < 10; i++) yield return null;
                StopAndGo("r");
            }
            // Started before "a" so that it stands ahead of that routine in the list.
            if (restartFrom == "routine") host.StartRoutine(Driver());
            Go("a");
            host.StartRoutine(WaitThen(Wait.Seconds(seconds), () => log.Add($"other@{scene.Time.FrameCount}")));
            for (var i = 0; i < 10; i++) scene.Step();
            if (restartFrom == "outside") StopAndGo("r");
            for (var i = 0; i < 40; i++) scene.Step();
            Go("b");
            for (var i = 0; i < 40; i++) scene.Step();
            return log;
        }
        var fresh = Run(kept: false);
        // Keeps two equally short logs from passing. With 0.5 s and a restart, "a" is stopped
        // before its second entry: a0, r0, other, c, r1, b0, b1 make 7. With 0 s "a" has already
        // ended, so a1 is logged too and makes 8.
        Assert.Equal(entries, fresh.Count);
        Assert.Equal(fresh, Run(kept: true));
    }

    [Fact]
    public void A_kept_routine_is_refused_while_it_runs_is_taken_back_once_stopped_and_stops_with_its_owner()
    {
        using var scene = TestScene.New();
        var host = scene.Create("h").AddComponent<Host>();
        var log = new List<string>();
        var body = new Rewindable(log, () => scene.Time.FrameCount);
        var routine = new Routine(host);
        Assert.True(routine.IsDone);
        Assert.True(scene.Routines.Restart(routine, body.Set("a", 1)));
        // Running: a restart would rewind the body under it.
        Assert.False(scene.Routines.Restart(routine, body.Set("b", 1)));
        // Stopped but not yet swept: taken back at once, and held once, not twice.
        routine.Stop();
        // Stop marks the routine as done but leaves it in the scene's list until a step sweeps it,
        // so IsDone and IsQueued can both be true.
        Assert.True(routine.IsQueued);
        var held = scene.Routines.Count;
        Assert.True(scene.Routines.Restart(routine, body.Set("c", 1)));
        Assert.Equal(held, scene.Routines.Count);
        Assert.Contains("c0@0", log);
        routine.Stop();
        scene.Step();
        Assert.False(routine.IsQueued);
        Assert.True(scene.Routines.Restart(routine, body.Set("d", 1)));
        host.Enabled = false;
        for (var i = 0; i < 120; i++) scene.Step();
        Assert.True(routine.IsDone);
        Assert.DoesNotContain("d1@60", log);
        Assert.DoesNotContain(log, e => e.StartsWith("a1", StringComparison.Ordinal));
        // An inactive owner starts nothing, as with a new routine.
        Assert.True(scene.Routines.Restart(routine, body.Set("e", 1)));
        // True from Restart says only that the routine was free to be taken, not that it runs;
        // with a disabled owner the body is never entered, and IsDone is what tells the caller.
        Assert.True(routine.IsDone);
        Assert.DoesNotContain(log, e => e.StartsWith('e'));
    }

    [Fact]
    public void A_kept_routine_cannot_restart_itself_from_its_own_body()
    {
        using var scene = TestScene.New();
        var host = scene.Create("h").AddComponent<Host>();
        var routine = new Routine(host);
        var answers = new List<bool>();
        var otherRan = false;
        IEnumerator Other()
        {
            otherRan = true;
            yield return null;
        }
        IEnumerator Body()
        {
            routine.Stop();
            // Runs inside the routine's own step, where even a stopped routine is refused. Calling
            // Other() only creates the enumerator; its code runs on the first MoveNext, so
            // otherRan stays false after a refusal.
            answers.Add(scene.Routines.Restart(routine, Other()));
            yield return null;
        }
        Assert.True(scene.Routines.Restart(routine, Body()));
        for (var i = 0; i < 3; i++) scene.Step();
        Assert.Equal(new[] { false }, answers);
        Assert.False(otherRan);
        Assert.True(routine.IsDone);
        // Once its step is over it is taken back as usual.
        Assert.True(scene.Routines.Restart(routine, Other()));
        // No step is needed before this check, because an accepted Restart runs the new body at
        // once up to its first yield.
        Assert.True(otherRan);
    }

    /// <summary>A delayed call calls in the frame, and in the order, that a new routine waiting the same wait calls.</summary>
    [Theory]
    [InlineData(0f, false, 1f)]
    [InlineData(0.5f, false, 1f)]
    [InlineData(0.5f, false, 2f)]
    [InlineData(0.5f, true, 0f)]
    public void A_delayed_call_calls_in_the_same_frame_and_order_as_a_new_routine(float seconds, bool realTime, float timeScale)
    {
        List<string> Run(bool kept)
        {
            using var scene = TestScene.New();
            scene.Time.TimeScale = timeScale;
            var host = scene.Create("h").AddComponent<Host>();
            var log = new List<string>();
            // The callback is given once here and takes its value from each start, so one object
            // serves both "a" and "b".
            var call = new DelayedCall<string>(host, name => log.Add($"{name}@{scene.Time.FrameCount}"), realTime);
            void Go(string name)
            {
                if (kept) Assert.True(call.TryStart(scene.Routines, seconds, name));
                else host.StartRoutine(WaitThen(realTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds), () => log.Add($"{name}@{scene.Time.FrameCount}")));
            }
            Go("a");
            // Waits in real time whatever the case, as a fixed mark to order against. At scale 2
            // "a" is called at frame 15, ahead of it at 30; at scale 1 both fall in frame 30 and
            // the order of starting decides.
            host.StartRoutine(WaitThen(Wait.RealSeconds(seconds), () => log.Add($"other@{scene.Time.FrameCount}")));
            for (var i = 0; i < 40; i++) scene.Step();
            Go("b");
            for (var i = 0; i < 40; i++) scene.Step();
            return log;
        }
        var fresh = Run(kept: false);
        Assert.Equal(3, fresh.Count);
        Assert.Equal(fresh, Run(kept: true));
    }

    [Fact]
    public void A_busy_delayed_call_refuses_a_new_start_and_keeps_the_value_it_waits_with()
    {
        using var scene = TestScene.New();
        var host = scene.Create("h").AddComponent<Host>();
        var got = new List<int>();
        var call = new DelayedCall<int>(host, got.Add);
        Assert.True(call.TryStart(scene.Routines, 0.2f, 1));
        Assert.False(call.TryStart(scene.Routines, 0.2f, 2));
        // 0.2 s is 12 frames, so 20 steps are enough for the call; the refused 2 must neither
        // replace the 1 nor follow it.
        for (var i = 0; i < 20; i++) scene.Step();
        Assert.Equal(new[] { 1 }, got);
        Assert.True(call.TryStart(scene.Routines, 0f, 3));
        scene.Step();
        Assert.Equal(new[] { 1, 3 }, got);
        // Stopped with its owner: nothing is called.
        Assert.True(call.TryStart(scene.Routines, 0.1f, 4));
        host.Enabled = false;
        // Well past the 6 frames that 0.1 s takes, so a call that outlived its owner would have
        // added the 4 by now.
        for (var i = 0; i < 20; i++) scene.Step();
        Assert.Equal(new[] { 1, 3 }, got);
    }
}
