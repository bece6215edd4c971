/*
 * Runs tweens in a World stepped with fixed frame times and checks values, callback counts and
 * callback order at chosen moments. A tween reads its start value through a getter and writes
 * through a setter on later frames; a sequence takes over the tweens added to it and drives them
 * from its own time. Expected values follow from the number of frames times the step, scaled by
 * the world clock unless the tween ignores it. Tweens move between Update and LateUpdate, so a
 * test can read the result once Frame has returned.
 */
using System.Collections;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class TweenTests : IDisposable
{
    private readonly World world = new();
    public void Dispose() => world.Dispose();

    private void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) world.Frame(dt); }

    /// <summary>
    /// Built from the enum, so a value added to Ease is tested too and has to run from 0 to 1.
    /// Unset and Custom are left out.
    /// </summary>
    public static IEnumerable<object[]> AllEases() =>
        Enum.GetValues<Ease>().Where(e => e is not Ease.Unset and not Ease.Custom).Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and InBounce mirrors OutBounce: 1 - 0.765625 =
    /// 0.234375. InBack, OutBack and OutElastic leave the range 0 to 1, so Evaluate must not clamp
    /// its result.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutBounce, 0.36364f, 1f)]  // first landing at 1/2.75
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.15f, 1.35355f)] // first peak: 1 + 2^-1.5
    public void Ease_mid_values_follow_the_standard_formulas(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Back_overshoot_can_be_tuned()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f, 3f) > Easing.Evaluate(Ease.OutBack, 0.6f));
        // With an overshoot s of 0 the back formula 1 + (s + 1)(t - 1)^3 + s(t - 1)^2 shrinks to 1
        // + (t - 1)^3, which is OutCubic; both give 0.657 at 0.3.
        Assert.Equal(Easing.Evaluate(Ease.OutCubic, 0.3f), Easing.Evaluate(Ease.OutBack, 0.3f, 0f), 5);
    }

    [Fact]
    public void Float_tween_follows_its_ease_and_completes_once()
    {
        float v = 0;
        int completes = 0, kills = 0, starts = 0, updates = 0;
        var t = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear)
            .OnStart(() => starts++).OnUpdate(() => updates++).OnComplete(() => completes++).OnKill(() => kills++);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { world.Frame(0.25f); seen.Add(v); }
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f, 10f, 10f }, seen);
        // Four steps of 0.25 s fill the duration; the two frames after them add no update or
        // callback, which holds updates at 4.
        Assert.Equal((1, 1, 1, 4), (starts, completes, kills, updates));
        Assert.False(t.IsActive());
        t.Complete();
        t.Kill(true);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        float v = 0;
        Tween.To(() => v, x => v = x, 1f, 1f);
        world.Frame(0.25f);
        world.Frame(0.25f);
        Assert.Equal(0.75f, v, 4);
    }

    [Theory]
    [InlineData(false, 1f, 0.3f)]  // killed: stays where it was, no OnComplete
    [InlineData(true, 10f, 0.3f)]  // killed with complete: jumps to the end first
    public void Kill_with_and_without_complete(bool complete, float expectedValue, float dt)
    {
        float v = 1;
        var log = new List<string>();
        var t = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        world.Frame(dt); // still inside the delay
        // Completing works though the tween has not started: the value jumps from 1 to 10,
        // OnComplete fires, then OnKill. A plain kill leaves 1 and fires OnKill alone.
        t.Kill(complete);
        Assert.Equal(expectedValue, v, 4);
        Assert.Equal(complete ? new[] { "complete", "kill" } : new[] { "kill" }, log);
        Frames(10);
        Assert.Equal(expectedValue, v, 4);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void Unscaled_tween_runs_under_time_scale_zero_while_scaled_one_holds()
    {
        float scaled = 0, unscaled = 0;
        Tween.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Over five frames at scale 0 only the unscaled tween gains 0.5 s. Two frames at scale 2
        // then give the scaled one 2 * 0.1 * 2 = 0.4 s and the other 0.2 s, for 0.7 in all.
        world.Clock.timeScale = 0f;
        Frames(5);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        world.Clock.timeScale = 2f;
        Frames(2);
        Assert.Equal(0.4f, scaled, 4);
        Assert.Equal(0.7f, unscaled, 4);
    }

    /// <summary>
    /// Restart ends on the target; Yoyo ends on the start after an even number of loops and on the
    /// target after an odd one; Incremental moves on by 10 per loop, so three loops give 30.
    /// </summary>
    [Theory]
    [InlineData(1, LoopType.Restart, 10f)]
    [InlineData(3, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    [InlineData(3, LoopType.Incremental, 30f)]
    public void Loops_end_on_the_right_value(int loops, LoopType type, float expected)
    {
        float v = 0;
        int steps = 0, completes = 0;
        Tween.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // A loop lasts five frames of 0.1 s; the three spare frames absorb rounding and would show
        // a loop or callback too many.
        Frames(loops * 5 + 3);
        Assert.Equal(expected, v, 3);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Yoyo_loop_plays_backwards()
    {
        float v = 0;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Frames(5, 0.3f); // t = 1.5: half way back
        Assert.Equal(5f, v, 3);
    }

    [Fact]
    public void One_big_step_crossing_several_loops_fires_every_step_complete()
    {
        float v = 0;
        int steps = 0;
        // -1 loops without end. 0.3 / 0.05 = 6, and the step has to report each loop it crosses
        // rather than only the last.
        var t = Tween.To(() => v, x => v = x, 1f, 0.05f).SetLoops(-1).OnStepComplete(() => steps++);
        world.Frame(0.3f); // six loops in one frame
        Assert.Equal(6, steps);
        Assert.True(t.IsPlaying());
        t.Complete(); // infinite loops ignore Complete
        Assert.True(t.IsActive());
    }

    [Fact]
    public void Delay_defers_start_and_start_value_is_read_when_it_ends()
    {
        float v = 0;
        int starts = 0;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.3f).OnStart(() => starts++);
        Frames(2);
        Assert.Equal(0, starts);
        v = 5; // changed during the delay: the tween starts from here
        // This frame uses up the 0.3 s delay, and only now is the start value read, as 5. Five
        // more frames cover half the way to 10: 5 + 5 * 0.5 = 7.5.
        world.Frame(0.1f);
        Assert.Equal(1, starts);
        Frames(5);
        Assert.Equal(7.5f, v, 3);
    }

    [Fact]
    public void Relative_and_from_tweens()
    {
        var go = new GameObject("t");
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.transform.TweenLocalMove(new Vector3(10, 0, 0), 0.5f).SetRelative();
        // Set before the From tween, because the current scale becomes its end value.
        go.transform.localScale = Vector3.One;
        go.transform.TweenScale(0f, 0.5f).From(); // from 0 back to 1, applied at once
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        Frames(6);
        Assert.Equal(new Vector3(11, 2, 3), go.transform.localPosition);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void Integer_count_tween_rounds_and_ends_exactly()
    {
        var seen = new List<int>();
        Tween.Value(0, 25, 1f, seen.Add).SetEase(Ease.Linear);
        // Twelve frames give only ten values, since the setter is not called after the end. Halves
        // round away from zero: 2.5 becomes 3 and 12.5 becomes 13, where rounding to even would
        // give 2 and 12.
        Frames(12);
        Assert.Equal(25, seen[^1]);
        Assert.Equal(new[] { 3, 5, 8, 10, 13, 15, 18, 20, 23, 25 }, seen);
    }

    // ----- sequences -----

    private static Sequence BuildLoggedSequence(List<string> log, out float[] values)
    {
        // A lambda cannot capture an out parameter, so the tweens write to this local, and the
        // caller gets the same array through values.
        var vals = new float[4];
        values = vals;
        Tween T(int i, float d, string name) =>
            Tween.To(() => vals[i], x => vals[i] = x, 1f, d).SetEase(Ease.Linear).OnStart(() => log.Add(name + " start")).OnComplete(() => log.Add(name));
        var s = Tween.Sequence();
        s.Append(T(0, 1f, "A"))                 // 0 .. 1
         .Join(T(1, 0.5f, "B"))                 // 0 .. 0.5
         .AppendCallback(() => log.Add("cb1"))  // 1
         .Append(T(2, 0.5f, "C"))               // 1 .. 1.5
         .Insert(0.25f, T(3, 0.25f, "D"))       // 0.25 .. 0.5
         .InsertCallback(0.6f, () => log.Add("cb2"))
         .OnComplete(() => log.Add("seq"));
        return s;
    }

    /// <summary>
    /// B and D both end at 0.5 and keep the order in which they were added. At 1.0 A ends before
    /// cb1 runs and C starts after it; seq comes last, once C is complete.
    /// </summary>
    private static readonly string[] ExpectedSequenceLog =
    {
        "A start", "B start", "D start", "B", "D", "cb2", "A", "cb1", "C start", "C", "seq",
    };

    /// <summary>
    /// The step sizes fall differently against the event times: with 0.3 the second frame crosses
    /// the ends of B and D and reaches cb2 at 0.6, and they must still fire in time order.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(1f / 3f)]
    public void Sequence_visits_children_and_callbacks_in_time_order(float dt)
    {
        var log = new List<string>();
        var s = BuildLoggedSequence(log, out var values);
        Assert.Equal(1.5f, s.Duration(), 4);
        for (int i = 0; i < 20; i++) world.Frame(dt);
        Assert.Equal(ExpectedSequenceLog, log);
        Assert.All(values, v => Assert.Equal(1f, v, 4));
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Completing_a_sequence_at_once_keeps_the_time_order()
    {
        var log = new List<string>();
        var s = BuildLoggedSequence(log, out var values);
        // No frame has run, so this one call has to fire the starts, ends and callbacks in the
        // same order as normal play.
        s.Complete();
        Assert.Equal(ExpectedSequenceLog, log);
        Assert.All(values, v => Assert.Equal(1f, v, 4));
    }

    [Fact]
    public void Sequence_timing_of_append_join_and_intervals()
    {
        float a = 0, b = 0, c = 0;
        // The first interval makes the tweens begin at 0.2. The joined tween starts with the one
        // before it and adds its own 0.1 s delay, and the next interval counts from the longer
        // tween's end at 0.6.
        var s = Tween.Sequence()
            .PrependInterval(0.2f)
            .Append(Tween.To(() => a, x => a = x, 1f, 0.4f).SetEase(Ease.Linear))          // 0.2 .. 0.6
            .Join(Tween.To(() => b, x => b = x, 1f, 0.2f).SetEase(Ease.Linear).SetDelay(0.1f)) // 0.3 .. 0.5
            .AppendInterval(0.3f)
            .Append(Tween.To(() => c, x => c = x, 1f, 0.2f).SetEase(Ease.Linear));         // 0.9 .. 1.1
        Assert.Equal(1.1f, s.Duration(), 4);
        Frames(4); // 0.4
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(0.5f, b, 3);
        Assert.Equal(0f, c);
        Frames(6); // 1.0
        Assert.Equal(1f, a, 4);
        Assert.Equal(1f, b, 4);
        Assert.Equal(0.5f, c, 3);
        Frames(2);
        Assert.Equal(1f, c, 4);
    }

    [Fact]
    public void Sequential_tweens_on_one_property_start_from_where_the_previous_ended()
    {
        var go = new GameObject("p");
        go.transform.localScale = new Vector3(0.8f);
        // The second tween is created while the scale is still 0.8 but begins at 0.3 s, when the
        // first has brought it to 1.5. The checks fall on the ends of the two tweens, after frames
        // 3 and 8.
        var s = Tween.Sequence()
            .Append(go.transform.TweenScale(1.5f, 0.3f).SetEase(Ease.Linear))
            .Append(go.transform.TweenScale(0.6f, 0.5f).SetEase(Ease.Linear));
        Frames(3);
        Assert.Equal(1.5f, go.transform.localScale.X, 3);
        Frames(5);
        Assert.Equal(0.6f, go.transform.localScale.X, 3);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Looping_sequence_restarts_its_children_each_loop()
    {
        float v = 0;
        int childCompletes = 0, callbacks = 0;
        var s = Tween.Sequence()
            .Append(Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => childCompletes++))
            .AppendCallback(() => callbacks++)
            .SetLoops(3);
        world.Frame(0.3f);
        Assert.Equal(0.6f, v, 3);
        // 0.6 s is 0.1 s into the second loop, and 0.1 / 0.5 = 0.2. To get there the step has to
        // finish the first loop, callback included, and start the child again from 0.
        world.Frame(0.3f); // 0.6: second loop, child restarted from 0
        Assert.Equal(0.2f, v, 3);
        Frames(5, 0.3f);
        Assert.Equal(3, childCompletes);
        Assert.Equal(3, callbacks);
        Assert.Equal(1f, v, 3);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Yoyo_sequence_plays_back_and_ends_at_the_start()
    {
        float v = 0;
        Tween.Sequence().Append(Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear)).SetLoops(2, LoopType.Yoyo);
        Frames(7); // 0.2 s into the backward loop
        Assert.Equal(0.6f, v, 3);
        Frames(5);
        Assert.Equal(0f, v, 4);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_without_completing_them()
    {
        var log = new List<string>();
        var s = BuildLoggedSequence(log, out _);
        // At 0.3 s A, B and D have started and none has ended, so the log may hold only these
        // starts, even 20 frames after the kill.
        Frames(3);
        s.Kill();
        Frames(20);
        Assert.Equal(new[] { "A start", "B start", "D start" }, log);
    }

    [Fact]
    public void Tween_added_to_a_sequence_no_longer_runs_on_its_own()
    {
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 0.2f);
        var s = Tween.Sequence().AppendInterval(1f).Append(t);
        Frames(5);
        Assert.Equal(0f, v);
        // Only the sequence counts as active; its child belongs to it and stays at 0 until the 1 s
        // interval is over.
        Assert.Equal(1, world.Tweens.ActiveCount);
        t.Kill(); // refused inside a sequence
        Frames(8);
        Assert.Equal(1f, v, 4);
    }

    [Fact]
    public void Callback_that_destroys_the_sequence_target_stops_the_sequence()
    {
        var go = new GameObject("copy");
        int after = 0;
        // The destroy happens in a callback at 0.3, and the next callback has the same time. The
        // sequence has to notice the dead link between the two, inside one step, or after would
        // become 1.
        Tween.Sequence().SetLink(go)
            .Append(go.transform.TweenLocalMove(Vector3.One, 0.3f))
            .AppendCallback(() => EngineObject.Destroy(go))
            .AppendCallback(() => after++)
            .Append(Tween.DelayedCall(0.1f, () => after++));
        Frames(10);
        Assert.Equal(0, after);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    // ----- delayed calls, targets, routines -----

    [Fact]
    public void Delayed_call_uses_real_time_by_default_and_can_be_completed_or_killed()
    {
        int a = 0, b = 0, c = 0;
        world.Clock.timeScale = 0f;
        // Real time passes at scale 0, so this call fires in the third frame, while tc follows
        // scaled time and stands still. Completing runs the callback at once; killing drops it.
        Tween.DelayedCall(0.3f, () => a++);
        var tb = Tween.DelayedCall(1f, () => b++);
        var tc = Tween.DelayedCall(1f, () => c++, ignoreTimeScale: false);
        Frames(3);
        Assert.Equal(1, a);
        tb.Complete();
        Assert.Equal(1, b);
        tc.Kill();
        world.Clock.timeScale = 1f;
        Frames(20);
        Assert.Equal((1, 1, 0), (a, b, c));
    }

    [Fact]
    public void Destroying_the_object_kills_its_tweens()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        // Three ties to the child are covered: a transform helper, a link to the object and a
        // target set to its transform. Destroying the parent has to kill these tweens before the
        // call returns.
        int kills = 0;
        child.transform.TweenLocalMove(new Vector3(5, 0, 0), 1f).OnKill(() => kills++);
        float v = 0;
        Tween.To(() => v, x => v = x, 1f, 1f).SetLink(child).OnKill(() => kills++);
        Tween.To(() => v, x => v = x, 1f, 1f).SetTarget(child.transform).OnKill(() => kills++);
        world.Frame(0.1f);
        EngineObject.Destroy(parent);
        Assert.Equal(3, kills);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_of_a_destroyed_component_target_die_in_the_next_step()
    {
        var go = new GameObject("holder");
        var comp = go.AddComponent<RoutineHost>();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetTarget(comp);
        EngineObject.Destroy(comp);
        // v stays 0 although a frame runs, so the dead target has to be noticed before the setter
        // gets a new value.
        world.Frame(0.1f);
        Assert.False(t.IsActive());
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Kill_and_complete_by_target_and_id()
    {
        var go = new GameObject("k");
        float a = 0, b = 0, c = 0;
        Tween.To(() => a, x => a = x, 1f, 1f).SetTarget(go.transform);
        Tween.To(() => b, x => b = x, 1f, 1f).SetId("coins");
        Tween.To(() => c, x => c = x, 1f, 1f).SetId("coins");
        Assert.True(Tween.IsTweening("coins"));
        Assert.Equal(2, Tween.CompleteById("coins"));
        Assert.Equal((1f, 1f), (b, c));
        float d = 0;
        Tween.To(() => d, x => d = x, 1f, 1f).SetLink(go); // linked to the object, not targeting the transform
        // KillTweens on the transform matches the tween that targets it and leaves the linked one,
        // which the call on the object then finds; both return the number killed.
        Assert.Equal(1, go.transform.KillTweens());
        Assert.False(Tween.IsTweening(go.transform));
        Assert.True(Tween.IsTweening(go));
        Assert.Equal(1, go.KillTweens());
        Assert.False(Tween.IsTweening(go));
    }

    [Fact]
    public void Root_tweens_complete_in_creation_order_within_a_frame()
    {
        var log = new List<int>();
        float v = 0;
        for (int i = 0; i < 5; i++)
        {
            // A for loop shares one i among its lambdas, so each needs its own copy. The durations
            // fall from 0.5 to 0.34 s, so later tweens are due earlier, but they end in the same
            // second frame and have to complete in creation order.
            int k = i;
            Tween.To(() => v, x => v = x, 1f, 0.5f - i * 0.04f).OnComplete(() => log.Add(k));
        }
        world.Frame(0.3f);
        world.Frame(0.3f);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, log);
    }

    [Fact]
    public void Routine_waits_for_tween_completion()
    {
        var host = new GameObject("h").AddComponent<RoutineHost>();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 0.3f);
        IEnumerator R() { yield return t.WaitForCompletion(); host.Mark("done"); }
        host.StartCoroutine(R());
        Frames(5);
        // Completes in frame 3 (stage 4); the routine sees it in stage 3 of frame 4.
        Assert.Equal(new[] { ("done", 4, FrameStage.Routines) }, host.log);
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        Frames(2);
        // The five paused frames add nothing: 0.2 s before and 0.3 s after give 0.5, in the value
        // as well as in Elapsed.
        t.Pause();
        Assert.False(t.IsPlaying());
        Frames(5);
        Assert.Equal(0.2f, v, 4);
        t.Play();
        Frames(3);
        Assert.Equal(0.5f, v, 4);
        Assert.Equal(0.5f, t.Elapsed(), 4);
    }

    [Fact]
    public void No_auto_kill_tween_can_be_restarted()
    {
        float v = 0;
        int completes = 0;
        // Without auto kill the finished tween stays active and complete, so Restart can put the
        // value back to 0 at once and run it to a second OnComplete.
        var t = Tween.To(() => v, x => v = x, 1f, 0.2f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        Frames(3);
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete());
        t.Restart();
        Assert.Equal(0f, v);
        Frames(3);
        Assert.Equal(2, completes);
    }

    // ----- special tweens -----

    [Fact]
    public void Punch_scale_swings_and_returns_to_the_start()
    {
        var go = new GameObject("btn");
        float max = 0, min = 1;
        go.transform.TweenPunchScale(new Vector3(0.3f, 0.3f, 0f), 0.3f, vibrato: 6, elasticity: 1f)
            .OnUpdate(() => { max = MathF.Max(max, go.transform.localScale.X); min = MathF.Min(min, go.transform.localScale.X); });
        // 0.4 s covers the 0.3 s punch. The range for max shows a swing of at least half the
        // strength that does not exceed it, and min shows a swing past the start the other way.
        for (int i = 0; i < 40; i++) world.Frame(0.01f);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.InRange(max, 1.15f, 1.3f);
        Assert.True(min < 0.95f);
    }

    [Fact]
    public void Punch_without_elasticity_never_goes_past_the_start()
    {
        for (int i = 0; i <= 100; i++)
        {
            var o = PunchTween.Offset(new Vector3(1, 0, 0), 6, 0f, i / 100f);
            Assert.True(o.X >= 0f);
        }
    }

    [Fact]
    public void Shake_stays_within_strength_and_ends_at_the_start()
    {
        var go = new GameObject("cam");
        go.transform.localPosition = new Vector3(1, 1, 1);
        float maxDist = 0;
        go.transform.TweenShakePosition(0.5f, new Vector3(0.5f, 0.5f, 0f), 20)
            .OnUpdate(() => maxDist = MathF.Max(maxDist, Vector3.Distance(go.transform.localPosition, new Vector3(1, 1, 1))));
        for (int i = 0; i < 60; i++) world.Frame(0.01f);
        Assert.Equal(new Vector3(1, 1, 1), go.transform.localPosition);
        // Two axes of up to 0.5 reach at most 0.5 * sqrt(2), about 0.707, with a little room for
        // rounding. The lower bound shows that the object moved at all.
        Assert.InRange(maxDist, 0.05f, 0.5f * MathF.Sqrt(2) + 1e-4f);
    }

    [Fact]
    public void Catmull_rom_path_passes_through_its_points_at_steady_speed()
    {
        var go = new GameObject("particle");
        var mid = new Vector3(5, 5, 0);
        var end = new Vector3(10, 0, 0);
        float nearestToMid = float.MaxValue;
        var positions = new List<Vector3>();
        go.transform.TweenPath(new[] { mid, end }, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { positions.Add(go.transform.position); nearestToMid = MathF.Min(nearestToMid, Vector3.Distance(go.transform.position, mid)); });
        for (int i = 0; i < 110; i++) world.Frame(0.01f);
        Assert.Equal(end, go.transform.position);
        Assert.True(nearestToMid < 0.2f);
        // Constant speed: successive steps cover nearly the same distance.
        var moving = positions.Take(positions.Count - 1).ToList(); // the last step may be cut short
        var steps = moving.Zip(moving.Skip(1), Vector3.Distance).ToList();
        // The ratio of the longest to the shortest step bounds how far the speed may vary; the
        // linear ease keeps time itself even, so what is left comes from the curve.
        Assert.True(steps.Max() / steps.Min() < 1.3f);
    }

    [Fact]
    public void Rotate_takes_the_shortest_way_and_beyond_360_turns_fully()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.transform.localEulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 the short way is 20 degrees up through 360, so half time reads as 0
        // rather than the 180 of the long way.
        a.transform.TweenLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        // With FastBeyond360 the 360 degrees are kept as a full turn, a quarter of which is 90; by
        // the shortest way there would be nothing to turn.
        b.transform.TweenLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        world.Frame(0.25f);
        Assert.Equal(90f, b.transform.localEulerAngles.Y, 2);
        world.Frame(0.25f);
        // The angle may read back as just under 360, which would compare as far from 0; the small
        // nudge carries it over the wrap first.
        Assert.Equal(0f, EulerMath.Wrap360(a.transform.localEulerAngles.Y + 0.0005f), 2);
        Frames(6, 0.25f);
        Assert.Equal(10f, a.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Colour_and_fade_helpers()
    {
        var mat = new Material("Unlit");
        mat.color = new Color(1, 0, 0, 1);
        ColorTweens.TweenFade(mat, () => mat.color, c => mat.color = c, 0f, 0.5f).SetEase(Ease.Linear);
        world.Frame(0.25f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), mat.color);
        mat.TweenFloat("_Peel", 3f, 1f).SetEase(Ease.Linear);
        Frames(11);
        Assert.Equal(3f, mat.GetFloat("_Peel"), 4);
        Assert.Equal(0f, mat.color.a);
    }

    [Fact]
    public void Custom_curve_ease()
    {
        float v = 0;
        // The curve reaches 1 at half time, so v is already at 2 after 0.5 s, where a linear ease
        // would give 1.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1f), new Keyframe(1, 1));
        Tween.To(() => v, x => v = x, 2f, 1f).SetEase(curve);
        world.Frame(0.25f);
        world.Frame(0.25f);
        Assert.Equal(2f, v, 4);
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_own_tween()
    {
        int before = Debug.ExceptionCount;
        float ok = 0, other = 0;
        // The setter throws when called; the tween dies and is not retried, so six frames add one
        // exception for it and one for the sequence child. The joined sibling still reaches 1.
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        Tween.To(() => ok, x => ok = x, 1f, 0.5f);
        var s = Tween.Sequence()
            .Append(Tween.To(() => 0f, _ => throw new InvalidOperationException("gone too"), 1f, 0.2f))
            .Join(Tween.To(() => other, x => other = x, 1f, 0.5f));
        Frames(6);
        Assert.False(bad.IsActive());
        Assert.Equal(1f, ok);
        Assert.Equal(1f, other);
        Assert.Equal(before + 2, Debug.ExceptionCount);

        var go = new GameObject("x");
        // Completing calls the throwing setter from inside KillTweensOf; the exception has to stay
        // there, and the tween is gone afterwards.
        Tween.To(() => 0f, _ => throw new InvalidOperationException("on complete"), 1f, 1f).SetTarget(go);
        Tween.KillTweensOf(go, complete: true); // must not throw out of the caller
        Assert.False(Tween.IsTweening(go));
    }

    private sealed class LateReader : Behaviour
    {
        public Func<float>? read;
        public readonly List<float> seen = new();
        /// <summary>
        /// Values from Update are stored negated so that the list tells them apart from those of
        /// LateUpdate. read has to be set before the first frame.
        /// </summary>
        protected internal override void Update() => seen.Add(-read!());
        protected internal override void LateUpdate() => seen.Add(read!());
    }

    [Fact]
    public void Tweens_move_between_update_and_late_update()
    {
        float v = 0;
        var reader = new GameObject("r").AddComponent<LateReader>();
        reader.read = () => v;
        Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear);
        world.Frame(0.25f);
        world.Frame(0.25f);
        // Update still sees the value of the frame before and LateUpdate the new one: 0 then 0.5
        // in frame 1, 0.5 then 1 in frame 2.
        Assert.Equal(new[] { -0f, 0.5f, -0.5f, 1f }, reader.seen);
    }
}
