/*
 * Steps a World frame by frame and checks in which frame and stage coroutines go on. RoutineHost
 * is the probe: routines call Mark, which logs a label with the current frame number and stage,
 * and the tests compare that log with the expected one. StartCoroutine runs a routine's first step
 * at once; later steps come from world.Frame. The first Frame call is frame 1, so expected frame
 * numbers count the calls made in the test.
 */
using System.Collections;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

/// <summary>Host behaviour that records (label, frame, stage) entries.</summary>
internal sealed class RoutineHost : Behaviour
{
    public readonly List<(string label, int frame, FrameStage stage)> log = new();
    /// <summary>
    /// Taken once by the next Update, which lets a test start a routine from inside the Update
    /// stage rather than between frames.
    /// </summary>
    public Func<RoutineHost, IEnumerator>? startInUpdate;
    public bool logUpdates;

    public void Mark(string label) => log.Add((label, Time.frameCount, World.Current!.Stage));

    protected internal override void Update()
    {
        if (logUpdates) Mark("update");
        if (startInUpdate != null)
        {
            // Copied and cleared first, so the start happens in one Update only and a first step
            // that sets the field again is not overwritten.
            var f = startInUpdate;
            startInUpdate = null;
            StartCoroutine(f(this));
        }
    }

    protected internal override void LateUpdate() { if (logUpdates) Mark("late"); }
}

public class RoutineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class per test case, so frame count, clock and routine
    /// records start fresh.
    /// </summary>
    private readonly World world = new();
    public void Dispose() => world.Dispose();

    private RoutineHost NewHost(string name = "host") => new GameObject(name).AddComponent<RoutineHost>();

    [Fact]
    public void First_step_runs_inside_start_coroutine()
    {
        var h = NewHost();
        IEnumerator R() { h.Mark("first"); yield return null; h.Mark("second"); }
        var c = h.StartCoroutine(R());
        Assert.Single(h.log);
        Assert.False(c.isDone);
        world.Frame(0.1f);
        Assert.Equal(2, h.log.Count);
        Assert.True(c.isDone);
    }

    [Fact]
    public void Next_frame_and_end_of_frame_waits_resume_in_their_stages()
    {
        var h = NewHost();
        h.logUpdates = true;
        IEnumerator A(RoutineHost x) { x.Mark("A0"); yield return null; x.Mark("A1"); yield return WaitForEndOfFrame.Instance; x.Mark("A2"); }
        IEnumerator B(RoutineHost x) { x.Mark("B0"); yield return new WaitForEndOfFrame(); x.Mark("B1"); yield return null; x.Mark("B2"); }
        // A is started inside the factory and B by the host after it returns, so A0 is logged
        // before B0 within one Update.
        h.startInUpdate = x => { x.StartCoroutine(A(x)); return B(x); };

        world.Frame(0.1f); // frame 1: both start inside Update
        world.Frame(0.1f); // frame 2
        world.Frame(0.1f); // frame 3

        // The log shows the stage order Update, Routines, LateUpdate, EndOfFrame. B leaves its
        // end-of-frame wait in frame 1 and then yields null, which carries it to the Routines
        // stage of frame 2, where it follows A because A started first.
        var expected = new (string, int, FrameStage)[]
        {
            ("update", 1, FrameStage.Update), ("A0", 1, FrameStage.Update), ("B0", 1, FrameStage.Update),
            ("late", 1, FrameStage.LateUpdate), ("B1", 1, FrameStage.EndOfFrame),
            ("update", 2, FrameStage.Update), ("A1", 2, FrameStage.Routines), ("B2", 2, FrameStage.Routines),
            ("late", 2, FrameStage.LateUpdate), ("A2", 2, FrameStage.EndOfFrame),
            ("update", 3, FrameStage.Update), ("late", 3, FrameStage.LateUpdate),
        };
        Assert.Equal(expected, h.log);
    }

    [Fact]
    public void Routines_resume_in_start_order_even_across_hosts()
    {
        var h1 = NewHost("h1");
        var h2 = NewHost("h2");
        var order = new List<string>();
        IEnumerator R(string n) { while (true) { yield return null; order.Add(n); } }
        h2.StartCoroutine(R("first"));
        h1.StartCoroutine(R("second"));
        h2.StartCoroutine(R("third"));
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Equal(new[] { "first", "second", "third", "first", "second", "third" }, order);
    }

    [Fact]
    public void End_of_frame_yielded_from_end_of_frame_waits_for_the_next_frame()
    {
        var h = NewHost();
        // The second wait is yielded while the EndOfFrame stage is running; if that stage picked
        // it up again, e2 would land in frame 1.
        IEnumerator R() { yield return WaitForEndOfFrame.Instance; h.Mark("e1"); yield return WaitForEndOfFrame.Instance; h.Mark("e2"); }
        h.StartCoroutine(R()); // between frames: the first wait ends in frame 1
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Equal(new[] { ("e1", 1, FrameStage.EndOfFrame), ("e2", 2, FrameStage.EndOfFrame) }, h.log);
    }

    /// <summary>
    /// The wait object is shared, so the time left has to be kept per routine. Routine a starts at
    /// 0 and ends its waits at 1.0 and 2.0 s, frames 10 and 20; b starts at 0.5 s and ends them at
    /// 1.5 and 2.5 s, frames 15 and 25.
    /// </summary>
    [Fact]
    public void One_cached_wait_for_seconds_serves_two_routines_started_at_different_times()
    {
        var h = NewHost();
        var wait = new WaitForSeconds(1f);
        var done = new Dictionary<string, int>();
        IEnumerator R(string n) { yield return wait; done[n] = Time.frameCount; yield return wait; done[n + "2"] = Time.frameCount; }

        h.StartCoroutine(R("a"));             // before frame 1
        for (int i = 0; i < 5; i++) world.Frame(0.1f);
        h.StartCoroutine(R("b"));             // after frame 5 (t = 0.5)
        for (int i = 0; i < 25; i++) world.Frame(0.1f);

        Assert.Equal(10, done["a"]);  // 10 frames of 0.1 s
        Assert.Equal(15, done["b"]);
        Assert.Equal(20, done["a2"]);
        Assert.Equal(25, done["b2"]);
        Assert.Equal(1f, wait.seconds);
    }

    /// <summary>
    /// One frame runs before the start, so the resume frame is 1 plus the frames waited. For 0.15 s
    /// the first step gives too little and the second gives 0.2, hence frame 3. At half speed a
    /// frame adds 0.05 s, so 0.3 s takes six frames, hence frame 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2)]     // zero seconds: next frame
    [InlineData(0.15f, 1f, 3)]  // two frames of 0.1 s
    [InlineData(0.3f, 1f, 4)]   // exact multiple of the frame step
    [InlineData(0.3f, 0.5f, 7)] // half speed: six frames
    public void Wait_for_seconds_counts_scaled_time_from_the_next_frame(float seconds, float timeScale, int expectedFrame)
    {
        var h = NewHost();
        world.Frame(0.1f);
        world.Clock.timeScale = timeScale;
        int resumed = -1;
        IEnumerator R() { yield return new WaitForSeconds(seconds); resumed = Time.frameCount; }
        h.StartCoroutine(R());
        for (int i = 0; i < 10 && resumed < 0; i++) world.Frame(0.1f);
        Assert.Equal(expectedFrame, resumed);
    }

    [Fact]
    public void Realtime_wait_ignores_time_scale_zero_while_scaled_wait_holds()
    {
        var h = NewHost();
        world.Clock.timeScale = 0f;
        bool scaled = false, real = false;
        IEnumerator S() { yield return new WaitForSeconds(0.2f); scaled = true; }
        IEnumerator U() { yield return new WaitForSecondsRealtime(0.2f); real = true; }
        h.StartCoroutine(S());
        h.StartCoroutine(U());
        for (int i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.True(real);
        Assert.False(scaled);
        // The scaled wait has gained nothing in three frames at scale zero, so it still needs its
        // full 0.2 s, which the next two frames give.
        world.Clock.timeScale = 1f;
        for (int i = 0; i < 2; i++) world.Frame(0.1f);
        Assert.True(scaled);
    }

    /// <summary>
    /// Frame 1 logs i1. Frame 2 logs i2, then the inner enumerator ends and the outer one runs on
    /// through o1, the empty enumerator and o2 without losing a frame.
    /// </summary>
    [Fact]
    public void Nested_enumerator_runs_to_its_end_then_outer_goes_on_in_the_same_step()
    {
        var h = NewHost();
        IEnumerator Inner() { h.Mark("i0"); yield return null; h.Mark("i1"); yield return null; h.Mark("i2"); }
        IEnumerator Empty() { yield break; }
        IEnumerator Outer() { h.Mark("o0"); yield return Inner(); h.Mark("o1"); yield return Empty(); h.Mark("o2"); }
        var c = h.StartCoroutine(Outer());
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.True(c.isDone);
        Assert.Equal(new[] { "o0", "i0", "i1", "i2", "o1", "o2" }, h.log.Select(e => e.label));
        Assert.Equal(2, h.log.Single(e => e.label == "o2").frame);
    }

    /// <summary>
    /// The child passes its 0.2 s in frame 2 and ends later in the same frame, at EndOfFrame. The
    /// parent goes on in that same stage, although it did not ask for an end-of-frame wait itself.
    /// </summary>
    [Fact]
    public void Yielding_a_handle_waits_for_that_routine_and_resumes_when_it_ends()
    {
        var h = NewHost();
        IEnumerator Child() { yield return new WaitForSeconds(0.2f); h.Mark("child end"); yield return WaitForEndOfFrame.Instance; h.Mark("child eof"); }
        IEnumerator Parent()
        {
            yield return h.StartCoroutine(Child());
            h.Mark("parent");
        }
        h.StartCoroutine(Parent());
        for (int i = 0; i < 4; i++) world.Frame(0.1f);
        Assert.Equal(new[] { ("child end", 2, FrameStage.Routines), ("child eof", 2, FrameStage.EndOfFrame), ("parent", 2, FrameStage.EndOfFrame) }, h.log);
    }

    [Fact]
    public void Yielding_a_finished_handle_goes_on_at_once()
    {
        var h = NewHost();
        IEnumerator Instant() { yield break; }
        IEnumerator Parent() { yield return h.StartCoroutine(Instant()); h.Mark("after"); }
        // The child is done before its handle is yielded, so the parent reaches its end inside
        // this call, with no frame run.
        h.StartCoroutine(Parent());
        Assert.Single(h.log);
    }

    [Fact]
    public void Stopped_child_releases_its_waiter_in_the_next_frame()
    {
        var h = NewHost();
        Coroutine? child = null;
        IEnumerator Forever() { while (true) yield return null; }
        IEnumerator Parent() { child = h.StartCoroutine(Forever()); yield return child; h.Mark("parent"); }
        h.StartCoroutine(Parent());
        world.Frame(0.1f);
        // Stopping does not run the waiter inside the call, which the empty log shows; the parent
        // goes on in the Routines stage of the following frame.
        h.StopCoroutine(child);
        Assert.Empty(h.log);
        world.Frame(0.1f);
        Assert.Equal(new[] { ("parent", 2, FrameStage.Routines) }, h.log);
    }

    public enum Ending { Destroy, DestroyComponent, Disable, Deactivate, DeactivateParent, StopAll, StopOne }

    [Theory]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.StopAll)]
    [InlineData(Ending.StopOne)]
    public void Routines_end_with_their_host(Ending ending)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("child", parent.transform);
        var h = go.AddComponent<RoutineHost>();
        int steps = 0;
        bool cleanedUp = false;
        IEnumerator R()
        {
            // The loop has no exit, so the finally block can run only if the enumerator is
            // disposed; cleanedUp therefore proves disposal.
            try { while (true) { steps++; yield return null; } }
            finally { cleanedUp = true; }
        }
        var c = h.StartCoroutine(R());
        world.Frame(0.1f);
        Assert.Equal(2, steps);
        switch (ending)
        {
            case Ending.Destroy: EngineObject.Destroy(go); break;
            case Ending.DestroyComponent: EngineObject.Destroy(h); break;
            case Ending.Disable: h.enabled = false; break;
            case Ending.Deactivate: go.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.StopAll: h.StopAllCoroutines(); break;
            case Ending.StopOne: h.StopCoroutine(c); break;
        }
        // Checked with no frame in between, so the ending has to take effect, cleanup included,
        // before its call returns.
        Assert.True(c.isDone);
        Assert.True(cleanedUp);
        // Switching the host back on must not revive the routine: steps stays at 2 over three more
        // frames and the world keeps no record of it.
        if (ending is Ending.Disable) h.enabled = true;
        if (ending is Ending.Deactivate) go.SetActive(true);
        if (ending is Ending.DeactivateParent) parent.SetActive(true);
        for (int i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.Equal(2, steps);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void Routine_that_stops_itself_ends_after_its_step()
    {
        var h = NewHost();
        Coroutine? self = null;
        int after = 0;
        // self is assigned only after StartCoroutine returns, hence the yield before it is used.
        // The stop lets the running step go on to its next yield, so after becomes 1, and the code
        // behind that yield is not reached.
        IEnumerator R() { yield return null; h.StopCoroutine(self); after++; yield return null; after++; }
        self = h.StartCoroutine(R());
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Equal(1, after);
        Assert.True(self.isDone);
    }

    [Fact]
    public void Start_on_inactive_or_disabled_host_logs_and_returns_done_handle()
    {
        var go = new GameObject("off");
        var h = go.AddComponent<RoutineHost>();
        go.SetActive(false);
        var errors = new List<string>();
        Debug.LogCallback cb = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting in later tests.
        Debug.logMessageReceived += cb;
        try
        {
            bool ran = false;
            IEnumerator R() { ran = true; yield break; }
            var c = h.StartCoroutine(R());
            world.Frame(0.1f);
            Assert.True(c.isDone);
            Assert.False(ran);
            Assert.Single(errors);
        }
        finally { Debug.logMessageReceived -= cb; }
    }

    [Fact]
    public void Template_behaviour_cannot_run_routines()
    {
        var t = GameObject.CreateTemplate("tpl");
        var h = t.AddComponent<RoutineHost>();
        IEnumerator R() { yield return null; }
        Assert.True(h.StartCoroutine(R()).isDone);
    }

    [Fact]
    public void Exception_ends_the_routine_and_releases_its_waiter()
    {
        var h = NewHost();
        int before = Debug.ExceptionCount;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Parent() { yield return h.StartCoroutine(Bad()); h.Mark("parent"); }
        h.StartCoroutine(Parent());
        // The exception stays inside Frame and is counted; Bad ends in frame 1 and its waiter goes
        // on in frame 2.
        world.Frame(0.1f);
        Assert.Equal(before + 1, Debug.ExceptionCount);
        world.Frame(0.1f);
        Assert.Equal(new[] { ("parent", 2, FrameStage.Routines) }, h.log);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void Wait_until_and_wait_while_are_tested_once_per_frame_from_the_next_frame()
    {
        var h = NewHost();
        bool flag = true;
        int untilChecks = 0;
        int until = -1, whileDone = -1;
        IEnumerator U() { yield return new WaitUntil(() => { untilChecks++; return flag; }); until = Time.frameCount; }
        IEnumerator W() { yield return new WaitWhile(() => flag); whileDone = Time.frameCount; }
        h.StartCoroutine(U());
        Assert.Equal(0, untilChecks);
        world.Frame(0.1f);
        Assert.Equal(1, until);
        Assert.Equal(1, untilChecks);
        // W starts after frame 1 and finds the flag true in frames 2 and 3; cleared before frame
        // 4, it lets W go on there.
        h.StartCoroutine(W());
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Equal(-1, whileDone);
        flag = false;
        world.Frame(0.1f);
        Assert.Equal(4, whileDone);
    }

    private sealed class Op : AsyncOperation
    {
        public void Finish() => SetDone();
    }

    [Fact]
    public void Yield_operation_is_waited_for_and_completed_event_fires_once()
    {
        var h = NewHost();
        var op = new Op();
        int events = 0;
        op.completed += _ => events++;
        int resumed = -1;
        IEnumerator R() { yield return op; resumed = Time.frameCount; }
        h.StartCoroutine(R());
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Equal(-1, resumed);
        op.Finish();
        // The repeated call must not raise completed again, which keeps events at 1.
        op.Finish();
        world.Frame(0.1f);
        Assert.Equal(3, resumed);
        Assert.Equal(1, events);
        int late = 0;
        // A handler added after completion is called during the subscription, so late is 1 without
        // another frame.
        op.completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Invoke_calls_the_method_after_the_delay()
    {
        var go = new GameObject("inv");
        var h = go.AddComponent<InvokeTarget>();
        // The method is found by name and may be private. Two frames give 0.2 s, short of 0.25;
        // the third gives 0.3 and calls it.
        h.Invoke("Ping", 0.25f);
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Equal(0, h.pings);
        world.Frame(0.1f);
        Assert.Equal(1, h.pings);
    }

    private sealed class InvokeTarget : Behaviour
    {
        public int pings;
        private void Ping() => pings++;
    }

    [Fact]
    public void Finished_records_are_reused_for_new_routines()
    {
        var h = NewHost();
        IEnumerator R() { yield return null; }
        // A round ends its ten routines within one frame, so the next round can take their records
        // from the pool; without reuse the count would be 30 rather than 10.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 10; i++) h.StartCoroutine(R());
            world.Frame(0.1f);
            Assert.Equal(0, world.Routines.Count);
        }
        Assert.Equal(10, world.Routines.PooledRecordCount);
    }

    /// <summary>Posts continuations to the thread pool, as a test runner's or UI toolkit's context may.</summary>
    private sealed class ForeignContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => ThreadPool.QueueUserWorkItem(_ => d(state));
    }

    [Fact]
    public void Work_completed_through_the_main_thread_queue_goes_on_inside_the_frame_even_under_a_foreign_context()
    {
        var saved = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new ForeignContext());
        try
        {
            var h = NewHost();
            int frameThread = Environment.CurrentManagedThreadId;
            // Made without RunContinuationsAsynchronously, so SetResult can run the awaiting code
            // inline on the calling thread. .NET does not inline a ConfigureAwait(false)
            // continuation while a custom context is current, so the frame has to set
            // ForeignContext aside while it runs posted work.
            var reported = new TaskCompletionSource();
            int? resumedOn = null;
            Coroutine? started = null;
            async Task Await()
            {
                await reported.Task.ConfigureAwait(false);
                resumedOn = Environment.CurrentManagedThreadId;
                started = h.StartCoroutine(Idle());
            }
            static IEnumerator Idle() { yield return null; }
            var waiting = Await();
            world.MainThread.Post(() => reported.SetResult());
            world.Frame(0.016f);
            // Read straight after Frame with no waiting, so the continuation must have finished
            // before Frame returned.
            Assert.True(waiting.IsCompleted, "the continuation ran inside the frame");
            Assert.Equal(frameThread, resumedOn);
            Assert.NotNull(started);
            Assert.IsType<ForeignContext>(SynchronizationContext.Current); // the host's own context is back after the frame
        }
        finally { SynchronizationContext.SetSynchronizationContext(saved); }
    }
}
