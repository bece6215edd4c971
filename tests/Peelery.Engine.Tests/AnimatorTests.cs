/*
 * Drives the animator state machine one simulated frame at a time and checks which state it is in,
 * which triggers are still set and what it wrote to the scene. A typical test builds a controller
 * in code, hands it to Popup, which hangs an Animator on a root with one child called Panel, and
 * then advances time through Frames or world.Frame. Clips mostly scale that child, so its
 * localScale.X shows how far a clip or blend has come. The world is created before the test body
 * makes its objects and is disposed afterwards. The last tests also sample curves and clips
 * directly, with no frames run.
 */
using System.Collections;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a world and its frame count
    /// are not shared. Tests that compare Time.frameCount with fixed numbers, such as 4 or 10, rely
    /// on that.
    /// </summary>
    private readonly World world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// With the default step, n frames are n tenths of a second of unscaled time, which is how the
    /// frame counts in the tests turn into clip positions.
    /// </summary>
    private void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) world.Frame(dt); }

    /// <summary>
    /// Two keys, at 0 and at the given seconds, with the same value on all three axes, so checking
    /// X alone is enough. The path is looked up below the animator's object and its default must
    /// match the child name used in Popup.
    /// </summary>
    private static AnimationClip ScaleClip(string name, float from, float to, float seconds, string path = "Panel")
        => new AnimationClip(name).AddLocalScale(path, (0f, new Vector3(from)), (seconds, new Vector3(to)));

    /// <summary>
    /// Builds the hierarchy that the clip paths expect. The controller is assigned before any frame
    /// runs, so the first frame already plays the layer's first state.
    /// </summary>
    private (GameObject root, Animator anim, Transform panel) Popup(RuntimeAnimatorController controller)
    {
        var root = new GameObject("Popup");
        var panel = new GameObject("Panel", root.transform);
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        return (root, anim, panel.transform);
    }

    [Fact]
    public void String_to_hash_is_stable_crc_32_and_states_use_it()
    {
        // 0xCBF43926 is the well-known CRC-32 check value for the text "123456789". Its top bit is
        // set, so the constant only fits an int through an unchecked cast.
        Assert.Equal(unchecked((int)0xCBF43926u), Animator.StringToHash("123456789"));
        Assert.Equal(Animator.StringToHash("PopupBoosterAnim_Active"), Animator.StringToHash("PopupBoosterAnim_Active"));
        Assert.NotEqual(Animator.StringToHash("Show"), Animator.StringToHash("show"));
        Assert.Equal(0, Animator.StringToHash(""));

        var c = new RuntimeAnimatorController();
        c.BaseLayer.AddState("Idle");
        var (_, anim, _) = Popup(c);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Idle"), info.shortNameHash);
        // On the base layer the full path hash equals the short one, so it is taken from the bare
        // state name, even though IsName accepts the name with the layer prefix as well.
        Assert.Equal(info.shortNameHash, info.fullPathHash);
        Assert.True(info.IsName("Idle"));
        Assert.True(info.IsName("Base Layer.Idle"));
        Assert.False(info.IsName("Other"));
    }

    [Fact]
    public void Show_and_hide_triggers_walk_the_popup_states()
    {
        // Four states in a ring: inactive, showing (0.5 s), active, hiding (0.3 s). The two clip
        // lengths decide the frame counts below.
        var ctrl = RuntimeAnimatorController.ShowHide("PopupInactive", "PopupActive",
            ScaleClip("show", 0f, 1f, 0.5f), ScaleClip("hide", 1f, 0f, 0.3f), showingState: "PopupShowing", hidingState: "PopupHiding");
        Assert.Empty(ctrl.Validate());
        var (_, anim, panel) = Popup(ctrl);
        world.Frame(0.1f);
        Assert.True(anim.IsInState("PopupInactive"));
        // The inactive state poses the panel too: its scale is already 0 before any trigger has
        // been set.
        Assert.Equal(0f, panel.localScale.X);

        anim.SetTrigger("Show");
        world.Frame(0.1f);
        Assert.True(anim.IsInState("PopupShowing"));
        // The trigger is cleared in the same frame in which its transition fires.
        Assert.False(anim.IsTriggerSet("Show"));
        Frames(2);
        // The frame that enters a state adds no play time to it, so the two frames after it make
        // 0.2 s of the 0.5 s clip, and 0 to 1 has reached 0.4.
        Assert.Equal(0.4f, panel.localScale.X, 3);
        // Three more frames complete the 0.5 s, and the showing state leaves for the active one by
        // itself. The panel must then keep the clip's last value.
        Frames(3);
        Assert.True(anim.IsInState("PopupActive"));
        Assert.Equal(1f, panel.localScale.X, 4);

        anim.SetTrigger("Show"); // repeated: used up without effect
        Frames(2);
        Assert.True(anim.IsInState("PopupActive"));
        Assert.False(anim.IsTriggerSet("Show"));

        anim.SetTrigger("Hide");
        world.Frame(0.1f);
        Assert.True(anim.IsInState("PopupHiding"));
        // One frame entered the hiding state, and these three play its 0.3 s to the end.
        Frames(3);
        Assert.True(anim.IsInState("PopupInactive"));
        Assert.Equal(0f, panel.localScale.X, 4);
    }

    [Fact]
    public void Routine_waiting_for_the_active_state_at_end_of_frame()
    {
        var ctrl = RuntimeAnimatorController.ShowHide("A_Inactive", "A_Active", ScaleClip("s", 0, 1, 0.3f), ScaleClip("h", 1, 0, 0.3f));
        var (root, anim, _) = Popup(ctrl);
        var host = root.AddComponent<RoutineHost>();
        // Starting at -1 makes a routine that never sees the state fail the frame checks below,
        // since no frame has that number.
        int activeFrame = -1, endFrame = -1;
        IEnumerator WaitUntilState(string state)
        {
            bool seen = false;
            while (!seen)
            {
                // The flag is tested only at the top of the loop, so after seeing the state the
                // routine still yields once more. That is why endFrame is one higher than
                // activeFrame.
                seen = anim.IsInState(state);
                if (seen) activeFrame = Time.frameCount;
                yield return WaitForEndOfFrame.Instance;
            }
            endFrame = Time.frameCount;
        }
        anim.SetTrigger("Show");
        host.StartCoroutine(WaitUntilState("A_Active"));
        Frames(6);
        // Frame 1 enters showing, frames 2..4 play 0.3 s, so the state is active from frame 4 on; the
        // routine sees it at the end of frame 4 and ends after one more end-of-frame wait.
        Assert.Equal(4, activeFrame);
        Assert.Equal(5, endFrame);
    }

    /// <summary>
    /// Two one-second clips that do not loop, joined by a "Go" transition from A to B. The exit
    /// time is a fraction of A's clip, so with 0.1 s frames 0.5 is reached in frame 5 and 1 in
    /// frame 10.
    /// </summary>
    private static (RuntimeAnimatorController c, AnimatorState a, AnimatorState b) TwoStates(bool exitTime, float exitAt = 1f)
    {
        var c = new RuntimeAnimatorController();
        c.AddTrigger("Go");
        var a = c.BaseLayer.AddState("A", new AnimationClip("a") { length = 1f });
        var b = c.BaseLayer.AddState("B", new AnimationClip("b") { length = 1f });
        var t = a.AddTransition(b, "Go");
        if (exitTime) t.WithExitTime(exitAt);
        return (c, a, b);
    }

    [Theory]
    [InlineData(false, 1f, 1)]   // fires in the first step after the trigger
    [InlineData(true, 1f, 10)]   // waits for the end of A's first play
    [InlineData(true, 0.5f, 5)]  // waits for A's half-way point
    public void Trigger_with_and_without_exit_time(bool exitTime, float exitAt, int expectedFrame)
    {
        var (c, _, _) = TwoStates(exitTime, exitAt);
        var (_, anim, _) = Popup(c);
        anim.SetTrigger("Go");
        int entered = -1;
        // Stops at the first frame that finds B. Fifteen frames go past the latest expected entry,
        // frame 10, and a transition that never fires leaves entered at -1.
        for (int i = 0; i < 15 && entered < 0; i++)
        {
            world.Frame(0.1f);
            if (anim.IsInState("B")) entered = Time.frameCount;
        }
        Assert.Equal(expectedFrame, entered);
    }

    [Fact]
    public void Exit_time_below_one_is_tested_on_every_loop()
    {
        var c = new RuntimeAnimatorController();
        c.AddTrigger("Go");
        var a = c.BaseLayer.AddState("A", new AnimationClip("a", looping: true) { length = 0.5f });
        var b = c.BaseLayer.AddState("B");
        // 0.2 of a 0.5 s clip is 0.1 s. An exit time below one comes round again in each loop,
        // next at normalized time 1.2, which is 0.6 s.
        a.AddTransition(b, "Go").WithExitTime(0.2f);
        var (_, anim, _) = Popup(c);
        Frames(3); // past the first 0.2 point (0.1 s)
        anim.SetTrigger("Go");
        Frames(3); // 0.6 s: second loop's 0.2 point (0.6 s) reached
        Assert.True(anim.IsInState("B"));
    }

    [Fact]
    public void Reset_trigger_cancels_a_pending_trigger()
    {
        // The exit time of 1 keeps the trigger waiting for A's end, which leaves time to cancel it
        // after five frames.
        var (c, _, _) = TwoStates(exitTime: true);
        var (_, anim, _) = Popup(c);
        anim.SetTrigger("Go");
        Frames(5);
        anim.ResetTrigger("Go");
        // These frames take A to 1.5 s, well past its exit point, so only the missing trigger can
        // be holding it there.
        Frames(10);
        Assert.True(anim.IsInState("A"));
    }

    [Fact]
    public void A_trigger_is_used_by_one_transition_only()
    {
        var c = new RuntimeAnimatorController();
        c.AddTrigger("Go");
        var a = c.BaseLayer.AddState("A");
        var b = c.BaseLayer.AddState("B");
        var d = c.BaseLayer.AddState("C");
        a.AddTransition(b, "Go");
        // Both links of the chain listen to the same trigger. If firing the first did not use it
        // up, three frames would be enough to run on to C.
        b.AddTransition(d, "Go");
        var (_, anim, _) = Popup(c);
        anim.SetTrigger("Go");
        Frames(3);
        Assert.True(anim.IsInState("B"));
        anim.SetTrigger("Go");
        Frames(1);
        Assert.True(anim.IsInState("C"));
    }

    [Fact]
    public void Unused_trigger_stays_set_until_a_state_can_use_it()
    {
        var c = new RuntimeAnimatorController();
        c.AddTrigger("Hide");
        var intro = c.BaseLayer.AddState("Intro", new AnimationClip("i") { length = 0.3f });
        var shown = c.BaseLayer.AddState("Shown");
        var hidden = c.BaseLayer.AddState("Hidden");
        // This transition has no condition: it fires when Intro's 0.3 s clip has ended.
        intro.AddExitTransition(shown);
        shown.AddTransition(hidden, "Hide");
        var (_, anim, _) = Popup(c);
        anim.SetTrigger("Hide"); // Intro has no use for it
        world.Frame(0.1f);
        Assert.True(anim.IsTriggerSet("Hide"));
        // Intro ends within these frames, and Shown then finds the trigger still set from before
        // the first frame and moves on to Hidden.
        Frames(3);
        Assert.True(anim.IsInState("Hidden"));
    }

    [Fact]
    public void Any_state_transitions_come_first_and_can_skip_self()
    {
        var c = new RuntimeAnimatorController();
        c.AddTrigger("Reset").AddTrigger("Next");
        var idle = c.BaseLayer.AddState("Idle");
        var run = c.BaseLayer.AddState("Run");
        idle.AddTransition(run, "Next");
        var any = c.BaseLayer.AddAnyStateTransition(idle, "Reset");
        // While Idle is current the transition into Idle is passed over and does not use up Reset,
        // so Idle's own Next transition can fire in that frame. Once Run is current, the waiting
        // Reset leads back.
        any.canTransitionToSelf = false;
        var (_, anim, _) = Popup(c);
        anim.SetTrigger("Reset"); // already in Idle: skipped, stays set
        anim.SetTrigger("Next");
        world.Frame(0.1f);
        Assert.True(anim.IsInState("Run"));
        world.Frame(0.1f); // now the any-state transition can use Reset
        Assert.True(anim.IsInState("Idle"));
    }

    /// <summary>
    /// Greater is a strict comparison: 0.5 against a threshold of 0.5 does not move.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    public void Float_conditions(AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var c = new RuntimeAnimatorController();
        c.AddFloat("Speed");
        var a = c.BaseLayer.AddState("A");
        var b = c.BaseLayer.AddState("B");
        // The transition has neither trigger nor exit time, so the float condition alone decides,
        // and it is met or not within the first frame.
        a.AddTransition(b).AddCondition(mode, threshold, "Speed");
        var (_, anim, _) = Popup(c);
        anim.SetFloat("Speed", value);
        world.Frame(0.1f);
        Assert.Equal(moves, anim.IsInState("B"));
    }

    [Theory]
    [InlineData(AnimatorConditionMode.Equals, 3, 3, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3, 3, false)]
    [InlineData(AnimatorConditionMode.Greater, 3, 4, true)]
    public void Int_and_bool_conditions(AnimatorConditionMode mode, int threshold, int value, bool moves)
    {
        var c = new RuntimeAnimatorController();
        c.AddInt("Level").AddBool("Open");
        var a = c.BaseLayer.AddState("A");
        var b = c.BaseLayer.AddState("B");
        // Both conditions must hold. In the first frame the closed bool blocks all three rows, and
        // in the second only the integer comparison still tells them apart.
        a.AddTransition(b).AddCondition(mode, threshold, "Level").WhenBool("Open", true);
        var (_, anim, _) = Popup(c);
        anim.SetInteger("Level", value);
        world.Frame(0.1f);
        Assert.False(anim.IsInState("B")); // the bool is still false
        anim.SetBool("Open", true);
        world.Frame(0.1f);
        Assert.Equal(moves, anim.IsInState("B"));
        Assert.Equal(value, anim.GetInteger("Level"));
        Assert.True(anim.GetBool("Open"));
    }

    [Fact]
    public void Transition_with_duration_blends_and_reports_both_states()
    {
        var c = new RuntimeAnimatorController();
        c.AddTrigger("Go");
        // Each clip holds one constant scale, 1 in A and 3 in B, so a value in between can only
        // come from the blend weight and not from the position within a clip.
        var a = c.BaseLayer.AddState("A", new AnimationClip("a").AddLocalScale("Panel", (0f, new Vector3(1f)), (1f, new Vector3(1f))));
        var b = c.BaseLayer.AddState("B", new AnimationClip("b").AddLocalScale("Panel", (0f, new Vector3(3f)), (1f, new Vector3(3f))));
        // The duration is in seconds, not a fraction of A's clip.
        a.AddTransition(b, "Go").WithDuration(0.4f);
        var (_, anim, panel) = Popup(c);
        anim.SetTrigger("Go");
        world.Frame(0.1f); // transition starts
        Assert.True(anim.IsInTransition(0));
        // Until the blend is over, A remains the current state and B is reported as the next one.
        Assert.True(anim.IsInState("A"));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("B"));
        Frames(2);         // 0.2 of 0.4 s
        // Halfway through the blend the scale is 1 + (3 - 1) * 0.5 = 2.
        Assert.Equal(2f, panel.localScale.X, 3);
        Frames(2);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.IsInState("B"));
        Assert.Equal(3f, panel.localScale.X, 4);
    }

    [Fact]
    public void Disabled_or_inactive_animators_do_not_advance_and_unscaled_ones_ignore_time_scale()
    {
        var c = new RuntimeAnimatorController();
        // The loop is one second long, so normalized time equals the seconds played.
        c.BaseLayer.AddState("Loop", new AnimationClip("l", looping: true) { length = 1f });
        var (_, a1, _) = Popup(c);
        var (root2, a2, _) = Popup(c);
        var (_, a3, _) = Popup(c);
        a3.updateMode = AnimatorUpdateMode.UnscaledTime;
        a1.enabled = false;
        // Half speed applies to a2, while a3 runs on unscaled time. After eight frames a3 stands
        // at 0.8, and a2 has gained 4 * 0.1 * 0.5 = 0.2 before its object is switched off.
        world.Clock.timeScale = 0.5f;
        Frames(4);
        root2.SetActive(false);
        Frames(4);
        Assert.Equal(0f, a1.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // The state can still be read on an inactive object and shows the time it had reached.
        Assert.Equal(0.2f, a2.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.8f, a3.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Deactivation_resets_the_animator_unless_told_to_keep_it()
    {
        var (c, _, _) = TwoStates(exitTime: false);
        var (r1, reset, _) = Popup(c);
        var (r2, kept, _) = Popup(c);
        kept.keepAnimatorStateOnDisable = true;
        reset.SetTrigger("Go");
        kept.SetTrigger("Go");
        world.Frame(0.1f);
        // No frame runs between switching off and on or before the checks, so the reset has to
        // happen within the SetActive calls themselves.
        r1.SetActive(false); r1.SetActive(true);
        r2.SetActive(false); r2.SetActive(true);
        Assert.True(reset.IsInState("A"));
        Assert.True(kept.IsInState("B"));
    }

    [Fact]
    public void Speed_scales_play_and_play_jumps_to_a_state()
    {
        var (c, _, _) = TwoStates(exitTime: false);
        var (_, anim, _) = Popup(c);
        anim.speed = 2f;
        Frames(2);
        // Two frames at double speed play 0.4 s of the one-second clip.
        Assert.Equal(0.4f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // The arguments are state, layer and normalized start time. The jump shows at once,
        // without a frame in between.
        anim.Play("B", 0, 0.5f);
        Assert.True(anim.IsInState("B"));
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Events_fire_once_per_pass_and_every_loop_when_looping()
    {
        int once = 0, looped = 0, messages = 0;
        var c = new RuntimeAnimatorController();
        c.AddTrigger("Go");
        var a = c.BaseLayer.AddState("A", new AnimationClip("a") { length = 0.5f }.AddEvent(0.25f, _ => once++));
        // The loop carries both kinds of event: a delegate at its very start and, at 0.1 s, a
        // method name that is delivered to the components on the animator's object.
        var loop = c.BaseLayer.AddState("L", new AnimationClip("l", looping: true) { length = 0.2f }.AddEvent(0f, _ => looped++).AddEvent(0.1f, "OnStep"));
        a.AddTransition(loop, "Go");
        var (root, anim, _) = Popup(c);
        root.AddComponent<MessageCounter>().onStep = () => messages++;
        // One second is twice A's length, so an event that repeated after the end of a non-looping
        // clip would be counted here.
        Frames(10);
        Assert.Equal(1, once);
        anim.SetTrigger("Go");
        // The first of these ten steps only enters the loop, and the other nine play 0.45 s of it.
        Frames(10, 0.05f); // 0.5 s of a 0.2 s loop entered at 0
        Assert.Equal(3, looped);   // at 0, 0.2, 0.4
        Assert.Equal(2, messages); // at 0.1, 0.3 (0.5 lands on the next step)
    }

    private sealed class MessageCounter : Behaviour
    {
        public Action? onStep;
        /// <summary>
        /// Reached by name from the clip event "OnStep", not by a call in code, so the two names
        /// must stay the same. It is found although it is private.
        /// </summary>
        private void OnStep() => onStep?.Invoke();
    }

    [Fact]
    public void Procedural_motion_gets_normalized_time_on_its_target()
    {
        var seen = new List<(string, float)>();
        var c = new RuntimeAnimatorController();
        // The callback receives the object found at the path and the clip position from 0 to 1.
        c.BaseLayer.AddState("Spin", new AnimationClip("spin") { length = 0.4f }.AddMotion("Panel", (g, t) => seen.Add((g.name, t))));
        Popup(c);
        Frames(5);
        Assert.All(seen, s => Assert.Equal("Panel", s.Item1));
        // Steps of 0.1 s through a 0.4 s clip give quarters. After the end the motion is still
        // called, with the time held at 1. Rounding hides the error of adding up float steps.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1f }, seen.Select(s => MathF.Round(s.Item2, 3)));
    }

    [Fact]
    public void Copies_of_a_template_play_on_their_own()
    {
        var ctrl = RuntimeAnimatorController.ShowHide("Off", "On", ScaleClip("s", 0, 1, 0.2f), ScaleClip("h", 1, 0, 0.2f));
        var template = GameObject.CreateTemplate("Tpl");
        new GameObject("Panel", template.transform);
        template.AddComponent<Animator>().runtimeAnimatorController = ctrl;
        var one = EngineObject.Instantiate(template);
        var two = EngineObject.Instantiate(template);
        one.GetComponent<Animator>()!.SetTrigger("Show");
        // One frame enters the showing state, two play its 0.2 s, and one is spare.
        Frames(4);
        Assert.True(one.GetComponent<Animator>()!.IsInState("On"));
        Assert.True(two.GetComponent<Animator>()!.IsInState("Off"));
        Assert.Equal(1f, one.transform.Find("Panel")!.localScale.X, 4);
        Assert.Equal(0f, two.transform.Find("Panel")!.localScale.X, 4);
        // The template carries an Animator as well, but only the two copies are counted as running
        // in the world.
        Assert.Equal(2, world.Animators.Count);
        EngineObject.Destroy(one);
        world.Frame(0.1f);
        Assert.Equal(1, world.Animators.Count);
    }

    [Fact]
    public void Unknown_parameters_and_missing_targets_are_harmless()
    {
        var warnings = new List<string>();
        Debug.LogCallback cb = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        // The log event is static and outlives the test's world, so the handler has to come off in
        // the finally block even when an assertion fails.
        Debug.logMessageReceived += cb;
        try
        {
            var c = new RuntimeAnimatorController();
            c.BaseLayer.AddState("A", ScaleClip("a", 0, 1, 1f, path: "Missing/Child"));
            var (_, anim, _) = Popup(c);
            anim.SetTrigger("Nope");
            anim.SetTrigger("Nope");
            anim.SetBool("Nope", true);
            Frames(3);
            // Three uses of the unknown name and a clip whose target does not exist add up to a
            // single warning over all the frames.
            Assert.Single(warnings);
            Assert.True(anim.IsInState("A"));
        }
        finally { Debug.logMessageReceived -= cb; }
    }

    [Fact]
    public void Validate_reports_broken_transitions()
    {
        var c = new RuntimeAnimatorController();
        c.AddFloat("Speed");
        var a = c.BaseLayer.AddState("A");
        var b = c.BaseLayer.AddState("B");
        a.AddTransition(b);                  // can never fire
        a.AddTransition(b, "Missing");       // unknown parameter
        a.AddTransition(b, "Speed");         // If on a float
        Assert.Equal(3, c.Validate().Count);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void Curves_hold_their_ends(float t, float expected)
    {
        // A straight line from (0, 0) to (1, 1). Outside its keys the curve does not extrapolate:
        // time 2 gives 1 and time -1 gives 0.
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Constant_track_steps_and_smooth_track_passes_its_keys()
    {
        float stepped = -1, smooth = -1;
        // The setters write to locals instead of a component, so the test sees exactly what each
        // track produced.
        var clip = new AnimationClip("c")
            .AddFloat("", "step", (_, v) => stepped = v, TrackInterpolation.Constant, (0f, 1f), (0.5f, 2f), (1f, 3f))
            .AddFloat("", "smooth", (_, v) => smooth = v, TrackInterpolation.Smooth, (0f, 0f), (0.5f, 2f), (1f, 0f));
        var go = new GameObject("g");
        // Just before the second key a constant track still gives the first value, and exactly on
        // the key it already gives the new one.
        clip.SampleAnimation(go, 0.49f);
        Assert.Equal(1f, stepped);
        clip.SampleAnimation(go, 0.5f);
        Assert.Equal(2f, stepped);
        // The smooth track must hit its middle key exactly, even though the values turn round
        // there.
        Assert.Equal(2f, smooth, 4);
    }

    [Fact]
    public void Layers_run_their_own_states_and_later_layers_write_last()
    {
        var c = new RuntimeAnimatorController();
        c.AddTrigger("Blink");
        c.BaseLayer.AddState("Base", ScaleClip("base", 2f, 2f, 1f));
        var overlay = c.AddLayer("Overlay");
        // Calm has no clip, so while it is current the overlay writes nothing and the base layer's
        // scale shows through.
        var calm = overlay.AddState("Calm");
        var blink = overlay.AddState("Blinking", ScaleClip("blink", 5f, 5f, 0.2f));
        calm.AddTransition(blink, "Blink");
        blink.AddExitTransition(calm);
        var (_, anim, panel) = Popup(c);
        world.Frame(0.1f);
        Assert.Equal(2f, panel.localScale.X);
        anim.SetTrigger("Blink");
        world.Frame(0.1f);
        Assert.True(anim.IsInState("Blinking", 1));
        Assert.True(anim.IsInState("Base", 0));
        // Both layers write the same scale in this frame, and the result is that of layer 1, which
        // comes after the base layer.
        Assert.Equal(5f, panel.localScale.X);
        Assert.Equal("Overlay", anim.GetLayerName(1));
        // Blinking plays out its 0.2 s and returns to Calm, after which the base layer's value of
        // 2 is visible again.
        Frames(3);
        Assert.True(anim.IsInState("Calm", 1));
        Assert.Equal(2f, panel.localScale.X);
    }
}
