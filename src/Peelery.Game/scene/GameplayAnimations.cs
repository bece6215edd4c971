/*
 * Builds Animator controllers for gameplay interface objects entirely in code, with no asset
 * files. A typical builder creates clips from (time, value) keys, wraps them in named states
 * joined by triggers, and passes the controller to Attach, which puts it on the object and returns
 * the Animator. Callers then drive the animation by setting the triggers by name. Clip paths are
 * relative to the object that carries the Animator: an empty path is that object, any other path
 * names a child, so renaming a child breaks its track. The small setters Alpha and Anchored are
 * what the tracks call to write a value, and Alpha needs the CanvasGroup that Group supplies
 * beforehand.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Scene;

/// <summary>
/// The animator controllers of the gameplay interface, built in code: the bottom panel, tray slots, the
/// combo text, the small pop-in notices, the idle bounce of a booster, tutorial hands and the popups.
/// </summary>
public static class GameplayAnimations
{
    /// <summary>
    /// Reuses an Animator already on the object and replaces its controller, so building twice on
    /// one object does not stack two Animators.
    /// </summary>
    private static Animator Attach(GameObject go, RuntimeAnimatorController controller)
    {
        var a = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    private static void Scale(GameObject g, Vector3 s) => g.transform.localScale = s;

    /// <summary>
    /// Does nothing when the object has no CanvasGroup, so a fade on such an object would fail
    /// silently. Builders that fade their root call Group first for this reason.
    /// </summary>
    private static void Alpha(GameObject g, float a)
    {
        var cg = g.GetComponent<CanvasGroup>();
        if (cg != null) cg.alpha = a;
    }

    /// <summary>
    /// Returns the existing CanvasGroup or adds one, so it can be called again on the same object
    /// without harm.
    /// </summary>
    private static CanvasGroup Group(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();

    /// <summary>
    /// Writes an absolute anchored position, not an offset from the layout. An object animated
    /// through this must therefore have its resting place at the position its clips name, which is
    /// zero for the tray slots.
    /// </summary>
    private static void Anchored(GameObject g, Vector2 p)
    {
        if (g.transform is RectTransform rt) rt.anchoredPosition = p;
    }

    /// <summary>
    /// Cycles through four colours by remainder: 5 gives 5 % 4 = 1, the second one. Remainder 3
    /// falls to white, and so does a negative index, since -1 % 4 is -1 in C#.
    /// </summary>
    public static Color BurstColor(int i) => (i % 4) switch
    {
        0 => GameColors.Hex(0xFFD23F),
        1 => GameColors.Hex(0xFF6B6B),
        2 => GameColors.Hex(0x4ECDC4),
        _ => Color.white,
    };

    // ------------------------------------------------------------ popups and screens

    /// <summary>
    /// The shown/hidden controller of a popup: scale and fade in on "Show", out on "Hide", with the state
    /// names the popup waits for.
    /// </summary>
    public static Animator Popup(GameObject root, string activeState, string inactiveState)
    {
        Group(root);
        // Grows past full size to 1.06 at 0.18 s and settles at 1 by 0.3 s. The fade is done at
        // 0.15 s, so the overshoot is seen at full opacity.
        var show = new AnimationClip("PopupShow")
            .AddLocalScale("", (0f, new Vector3(0.7f)), (0.18f, new Vector3(1.06f)), (0.3f, Vector3.One))
            .AddFloat("", "alpha", Alpha, (0f, 0f), (0.15f, 1f));
        var hide = new AnimationClip("PopupHide")
            .AddLocalScale("", (0f, Vector3.One), (0.2f, new Vector3(0.8f)))
            .AddFloat("", "alpha", Alpha, (0f, 1f), (0.2f, 0f));
        // ShowHide takes the inactive name first, the reverse of this method's own parameter
        // order; swapping them would leave the popup waiting for the wrong state.
        return Attach(root, RuntimeAnimatorController.ShowHide(inactiveState, activeState, show, hide));
    }

    // ------------------------------------------------------------ gameplay screen

    public static void AttachGameView(GameView view) { _ = view; }

    /// <summary>
    /// The bottom panel (tray and boosters) and the tap-to-play prompt. Base layer: Hidden, Tap (panel up,
    /// prompt pulsing), Play, Full (the tray flashes), Out (panel down). Second layer: the almost-full pulse.
    /// </summary>
    public static Animator BottomHud(RectTransform hud)
    {
        // Both names are child paths below hud and have to match the objects built there.
        const string panel = "BottomHUD", prompt = "TapToPlay";
        // The prompt must already exist under hud, or this line throws. With blocksRaycasts off,
        // the prompt lets taps through to whatever lies behind it, even while it is visible.
        Group(hud.Find(prompt)!.gameObject).blocksRaycasts = false;
        // The lowered position of the panel, 520 units under its resting place at zero; the slides
        // run between these two points.
        var down = new Vector2(0, -520);
        var c = new RuntimeAnimatorController("BottomHUD");
        foreach (var t in new[] { "ShowTap", "HideTap", "Show", "Hide", "Full", "Finish", "FinishNoBooster", "AlmostFullShow", "AlmostFullHide" })
            c.AddTrigger(t);
        var layer = c.BaseLayer;
        Action<GameObject, float> promptAlpha = Alpha;
        // Scales x and y together and keeps z at 1.
        Action<GameObject, float> promptScale = (g, v) => g.transform.localScale = new Vector3(v, v, 1f);

        var hidden = layer.AddState("BottomHUD_Hidden", new AnimationClip("Hidden")
            .AddVector2(panel, "anchoredPosition", Anchored, (0f, down))
            .AddFloat(prompt, "alpha", promptAlpha, (0f, 0f)));
        var tapIn = layer.AddState("BottomHUD_TapIn", new AnimationClip("TapIn")
            .AddVector2(panel, "anchoredPosition", Anchored, (0f, down), (0.35f, Vector2.Zero))
            .AddFloat(prompt, "alpha", promptAlpha, (0f, 0f), (0.35f, 1f)));
        // First and last keys are equal, so the 1.2 s pulse repeats without a jump.
        var tap = layer.AddState("BottomHUD_Tap", new AnimationClip("Tap", looping: true)
            .AddVector2(panel, "anchoredPosition", Anchored, (0f, Vector2.Zero))
            .AddFloat(prompt, "alpha", promptAlpha, (0f, 1f))
            .AddFloat(prompt, "scale", promptScale, (0f, 1f), (0.6f, 1.08f), (1.2f, 1f)));
        // Sets the prompt's scale back to 1, because HideTap leaves it swollen to 1.3 when it
        // hands over to this state.
        var play = layer.AddState("BottomHUD_Play", new AnimationClip("Play")
            .AddVector2(panel, "anchoredPosition", Anchored, (0f, Vector2.Zero))
            .AddFloat(prompt, "alpha", promptAlpha, (0f, 0f))
            .AddFloat(prompt, "scale", promptScale, (0f, 1f)));
        var showIn = layer.AddState("BottomHUD_ShowIn", new AnimationClip("ShowIn")
            .AddVector2(panel, "anchoredPosition", Anchored, (0f, down), (0.35f, Vector2.Zero))
            .AddFloat(prompt, "alpha", promptAlpha, (0f, 0f)));
        // Carries no panel track: it is entered from Tap, where the panel already stands at zero.
        var hideTap = layer.AddState("BottomHUD_HideTap", new AnimationClip("HideTap")
            .AddFloat(prompt, "alpha", promptAlpha, (0f, 1f), (0.3f, 0f))
            .AddFloat(prompt, "scale", promptScale, (0f, 1f), (0.3f, 1.3f)));
        // Two swells of 4 percent, peaking at 0.1 s and 0.3 s, ending at normal size. No exit
        // transition is added for this state, so the layer stays in it until another trigger moves
        // it on.
        var full = layer.AddState("BottomHUD_Full", new AnimationClip("Full")
            .AddLocalScale(panel, (0f, Vector3.One), (0.1f, new Vector3(1.04f, 1.04f, 1f)), (0.2f, Vector3.One), (0.3f, new Vector3(1.04f, 1.04f, 1f)), (0.4f, Vector3.One)));
        var outState = layer.AddState("BottomHUD_Out", new AnimationClip("Out")
            .AddVector2(panel, "anchoredPosition", Anchored, (0f, Vector2.Zero), (0.35f, down))
            .AddFloat(prompt, "alpha", promptAlpha, (0f, 0f)));
        layer.defaultState = hidden;

        // With canTransitionToSelf off, a second ShowTap during the slide does not restart it from
        // the lowered position. The other slides below are set the same way.
        layer.AddAnyStateTransition(tapIn, "ShowTap").canTransitionToSelf = false;
        tapIn.AddExitTransition(tap);
        tap.AddTransition(hideTap, "HideTap");
        hideTap.AddExitTransition(play);
        layer.AddAnyStateTransition(showIn, "Show").canTransitionToSelf = false;
        showIn.AddExitTransition(play);
        play.AddTransition(play, "Show");
        layer.AddAnyStateTransition(full, "Full");
        // Three triggers lead to the same slide-out, so callers can tell the endings apart by name
        // while the panel moves identically.
        foreach (var t in new[] { "Hide", "Finish", "FinishNoBooster" })
            layer.AddAnyStateTransition(outState, t).canTransitionToSelf = false;

        // Almost-full pulse of the tray panel.
        var warn = c.AddLayer("Warning");
        Action<GameObject, Color> trayTint = (g, col) =>
        {
            var img = g.GetComponent<Image>();
            if (img != null) img.color = col;
        };
        // A nested path: the tint goes to the TrayPanel child, not to the panel that slides.
        const string tray = panel + "/TrayPanel";
        var normal = GameplayUi.Ink.WithAlpha(0.82f);
        var alarm = GameColors.Hex(0xC0393F).WithAlpha(0.9f);
        // Doubles as the reset: entering it writes the normal colour at once, so a pulse stopped
        // halfway does not leave the tray reddish.
        var calm = warn.AddState("Warning_Off", new AnimationClip("WarnOff").AddColor(tray, "color", trayTint, (0f, normal)));
        var pulse = warn.AddState("Warning_On", new AnimationClip("WarnOn", looping: true)
            .AddColor(tray, "color", trayTint, (0f, normal), (0.5f, alarm), (1f, normal)));
        warn.defaultState = calm;
        warn.AddAnyStateTransition(pulse, "AlmostFullShow").canTransitionToSelf = false;
        warn.AddAnyStateTransition(calm, "AlmostFullHide").canTransitionToSelf = false;

        return Attach(hud.gameObject, c);
    }

    /// <summary>
    /// A tray slot: "Show" pops the picture in; "Undo" lifts it away; "Left", "Middle", "Right" squeeze the
    /// three stickers of a merge towards the middle; every clip ends in the idle state.
    /// </summary>
    public static Animator StorageSlot(GameObject slot, Image picture)
    {
        _ = picture;
        // The state name comes from StorageStickerUi, so both sides keep agreeing on it through
        // the one constant.
        const string idle = StorageStickerUi.STATE_IDLE;
        var c = new RuntimeAnimatorController("StorageSlot");
        foreach (var t in new[] { "Show", "Undo", "Left", "Middle", "Right" }) c.AddTrigger(t);
        var layer = c.BaseLayer;
        // Restores scale and position. Undo ends at scale 0.2 and the merge clips end near zero
        // and shifted sideways, so without these keys the next picture in the slot would appear
        // tiny or out of place.
        var rest = layer.AddState(idle, new AnimationClip("Idle").AddLocalScale("", (0f, Vector3.One)).AddVector2("", "offset", Anchored, (0f, Vector2.Zero)));
        var show = layer.AddState("StorageStickerUIAnim_Show", new AnimationClip("Show")
            .AddLocalScale("", (0f, new Vector3(0.6f)), (0.12f, new Vector3(1.12f)), (0.22f, Vector3.One)));
        var undo = layer.AddState("StorageStickerUIAnim_Undo", new AnimationClip("Undo")
            .AddLocalScale("", (0f, Vector3.One), (0.15f, new Vector3(1.15f)), (0.45f, new Vector3(0.2f))));
        // First draws back by 15 percent of the way and up 6 units, then travels to dx by 0.3 s
        // and shrinks away by 0.42 s. For dx = 100 the x positions are 0, -15, 100, 100. The final
        // scale is 0.01 rather than zero.
        AnimatorState Squeeze(string name, float dx) => layer.AddState("StorageStickerUIAnim_" + name, new AnimationClip(name)
            .AddVector2("", "offset", Anchored, (0f, Vector2.Zero), (0.12f, new Vector2(-dx * 0.15f, 6f)), (0.3f, new Vector2(dx, 0f)), (0.36f, new Vector2(dx, 0f)))
            .AddLocalScale("", (0f, Vector3.One), (0.12f, new Vector3(1.1f)), (0.3f, new Vector3(0.9f)), (0.42f, new Vector3(0.01f))));
        // The left slot moves right by one step and the right slot moves left by one step, so both
        // land on the middle one, which only lifts and shrinks. All three clips last equally long,
        // so slots triggered together vanish together.
        var left = Squeeze("Left", GameView.SLOT_STEP);
        var middle = Squeeze("Middle", 0f);
        var right = Squeeze("Right", -GameView.SLOT_STEP);
        layer.defaultState = rest;
        // Each action can start from any state, cutting off whatever is running, and returns to
        // rest when its clip ends.
        foreach (var (state, trig) in new[] { (show, "Show"), (undo, "Undo"), (left, "Left"), (middle, "Middle"), (right, "Right") })
        {
            layer.AddAnyStateTransition(state, trig);
            state.AddExitTransition(rest);
        }
        return Attach(slot, c);
    }

    /// <summary>The combo text: "Great" and "Awesome" both pop it in, hold and fade it out.</summary>
    public static Animator Combo(GameObject root)
    {
        // Hides the text right away, before the Animator has applied its first frame.
        Group(root).alpha = 0f;
        var c = new RuntimeAnimatorController("Combo").AddTrigger("Great").AddTrigger("Awesome");
        var layer = c.BaseLayer;
        var hidden = layer.AddState("Combo_Hidden", new AnimationClip("Hidden").AddFloat("", "alpha", Alpha, (0f, 0f)));
        // Visible from 0.1 s, held to 1.0 s and faded out by 1.2 s, while the position drifts from
        // 180 to 240 units above the anchor for the whole time.
        var pop = new AnimationClip("Pop")
            .AddLocalScale("", (0f, new Vector3(0.3f)), (0.18f, new Vector3(1.2f)), (0.3f, Vector3.One), (1.0f, Vector3.One), (1.2f, new Vector3(1.1f)))
            .AddFloat("", "alpha", Alpha, (0f, 0f), (0.1f, 1f), (1.0f, 1f), (1.2f, 0f))
            .AddVector2("", "rise", Anchored, (0f, new Vector2(0, 180)), (1.2f, new Vector2(0, 240)));
        // Both states play the same clip object, so a change to pop alters Great and Awesome
        // alike.
        var great = layer.AddState("Combo_Great", pop);
        var awesome = layer.AddState("Combo_Awesome", pop);
        layer.defaultState = hidden;
        layer.AddAnyStateTransition(great, "Great");
        layer.AddAnyStateTransition(awesome, "Awesome");
        great.AddExitTransition(hidden);
        awesome.AddExitTransition(hidden);
        return Attach(root, c);
    }

    /// <summary>A notice that pops in on "Show" and out on "Hide" (also after a few seconds on its own).</summary>
    public static Animator PopInOut(GameObject root)
    {
        Group(root);
        var show = new AnimationClip("In")
            .AddLocalScale("", (0f, new Vector3(0.5f)), (0.15f, new Vector3(1.08f)), (0.25f, Vector3.One))
            .AddFloat("", "alpha", Alpha, (0f, 0f), (0.12f, 1f));
        var hide = new AnimationClip("Out")
            .AddLocalScale("", (0f, Vector3.One), (0.2f, new Vector3(0.8f)))
            .AddFloat("", "alpha", Alpha, (0f, 1f), (0.2f, 0f));
        // State names are built from the object's name at this moment, so the name has to be final
        // before the call.
        return Attach(root, RuntimeAnimatorController.ShowHide(root.name + "_Inactive", root.name + "_Active", show, hide));
    }

    /// <summary>A short message: "Show" pops it in, it stays for <paramref name="hold"/> seconds and leaves.</summary>
    public static Animator Toast(GameObject root, float hold = 1.6f)
    {
        Group(root).alpha = 0f;
        var c = new RuntimeAnimatorController("Toast").AddTrigger("Show").AddTrigger("Hide");
        var layer = c.BaseLayer;
        var hidden = layer.AddState(root.name + "_Hidden", new AnimationClip("Hidden").AddFloat("", "alpha", Alpha, (0f, 0f)));
        // The later keys shift with hold. With the default 1.6 the toast is at rest from 0.25 s to
        // 1.85 s and gone at 2.05 s, when the exit transition returns it to hidden.
        var shown = layer.AddState(root.name + "_Shown", new AnimationClip("Toast")
            .AddLocalScale("", (0f, new Vector3(0.5f)), (0.15f, new Vector3(1.08f)), (0.25f, Vector3.One), (0.25f + hold, Vector3.One), (0.45f + hold, new Vector3(0.85f)))
            .AddFloat("", "alpha", Alpha, (0f, 0f), (0.12f, 1f), (0.25f + hold, 1f), (0.45f + hold, 0f)));
        layer.defaultState = hidden;
        layer.AddAnyStateTransition(shown, "Show");
        // Hide goes directly to the hidden state; the gentle fade belongs to the end of the shown
        // clip.
        layer.AddAnyStateTransition(hidden, "Hide").canTransitionToSelf = false;
        shown.AddExitTransition(hidden);
        return Attach(root, c);
    }

    /// <summary>Soft red flash behind the screen for the health warning.</summary>
    public static Animator Fade(GameObject root, Color shown)
    {
        // Fades the Image's own colour instead of a CanvasGroup; an object without an Image is
        // left unchanged.
        Action<GameObject, Color> tint = (g, col) => { var img = g.GetComponent<Image>(); if (img != null) img.color = col; };
        // Starts from the same colour at zero alpha, so the hue stays constant during the fade.
        // The alpha of shown sets the peak strength.
        var show = new AnimationClip("In").AddColor("", "color", tint, (0f, shown.WithAlpha(0f)), (0.25f, shown));
        var hide = new AnimationClip("Out").AddColor("", "color", tint, (0f, shown), (0.25f, shown.WithAlpha(0f)));
        return Attach(root, RuntimeAnimatorController.ShowHide("HealthBG_Inactive", "HealthBG_Active", show, hide));
    }

    /// <summary>The idle bounce of a booster button ("Bounce"), back to rest on "Active".</summary>
    public static Animator Bounce(GameObject body)
    {
        var c = new RuntimeAnimatorController("BoosterBounce").AddTrigger("Bounce").AddTrigger("Active");
        var layer = c.BaseLayer;
        var rest = layer.AddState("Booster_Active", new AnimationClip("Rest").AddLocalScale("", (0f, Vector3.One)));
        // Squashes wide and flat, stretches tall, and is back to normal at 0.45 s; the equal keys
        // up to 1.4 s make a pause of 0.95 s between bounces.
        var bounce = layer.AddState("Booster_Bounce", new AnimationClip("Bounce", looping: true)
            .AddLocalScale("", (0f, Vector3.One), (0.15f, new Vector3(1.12f, 0.9f, 1f)), (0.3f, new Vector3(0.95f, 1.08f, 1f)), (0.45f, Vector3.One), (1.4f, Vector3.One)));
        layer.defaultState = rest;
        rest.AddTransition(bounce, "Bounce");
        bounce.AddTransition(rest, "Active");
        // Each state also accepts its own trigger. Under the usual Animator rules a trigger stays
        // set until a transition takes it, so without these a repeated Active could linger and cut
        // short a later bounce.
        rest.AddTransition(rest, "Active");
        bounce.AddTransition(bounce, "Bounce");
        return Attach(body, c);
    }

    /// <summary>A hand swaying sideways or up and down (rotate hints), looping once shown.</summary>
    public static Animator Sway(GameObject root, bool horizontal)
    {
        var c = new RuntimeAnimatorController("Sway").AddTrigger("Show");
        var layer = c.BaseLayer;
        // One end of the swing; the clip runs to the opposite end and back, 320 units each way in
        // 0.8 s. The moving picture must be a child called Hand.
        var a = horizontal ? new Vector2(-160, 0) : new Vector2(0, -160);
        var sway = layer.AddState("Sway_Loop", new AnimationClip("Sway", looping: true)
            .AddVector2("Hand", "pos", Anchored, (0f, a), (0.8f, -a), (1.6f, a)));
        // The loop is the default state, so the hand moves without waiting for a trigger; Show
        // leads back into the same state.
        layer.defaultState = sway;
        sway.AddTransition(sway, "Show");
        return Attach(root, c);
    }

    /// <summary>
    /// The overlay's pointing hand: "Loop" makes its picture (child "Image") press down and lift again and
    /// again, as a finger tapping; "Idle" holds it still.
    /// </summary>
    public static Animator TapHand(GameObject hand)
    {
        var c = new RuntimeAnimatorController("TapHand").AddTrigger("Loop").AddTrigger("Idle");
        var layer = c.BaseLayer;
        // Puts scale and position back, so stopping in the middle of a press does not leave the
        // picture shrunk or shifted. The clips touch the Image child alone, which leaves the
        // hand's own position free for code that aims it.
        var idle = layer.AddState("Hand_Idle", new AnimationClip("HandIdle")
            .AddLocalScale("Image", (0f, Vector3.One))
            .AddVector2("Image", "pos", Anchored, (0f, Vector2.Zero)));
        // Presses until 0.35 s, holds to 0.5 s and lifts by 0.9 s. The move up and to the left
        // goes with the shrink and ends with it.
        var loop = layer.AddState("Hand_Loop", new AnimationClip("HandLoop", looping: true)
            .AddLocalScale("Image", (0f, Vector3.One), (0.35f, new Vector3(0.86f, 0.86f, 1f)), (0.5f, new Vector3(0.86f, 0.86f, 1f)), (0.9f, Vector3.One))
            .AddVector2("Image", "pos", Anchored, (0f, Vector2.Zero), (0.35f, new Vector2(-14, 14)), (0.5f, new Vector2(-14, 14)), (0.9f, Vector2.Zero)));
        layer.defaultState = idle;
        idle.AddTransition(loop, "Loop");
        loop.AddTransition(idle, "Idle");
        loop.AddTransition(loop, "Loop");
        idle.AddTransition(idle, "Idle");
        return Attach(hand, c);
    }

    /// <summary>
    /// The flying bubble: "Show" pops it in and leaves it wobbling softly while it drifts; "Hide" bursts it
    /// (a quick swell and fade) into the hidden state.
    /// </summary>
    public static Animator FlyingBubble(GameObject bubble)
    {
        Group(bubble).alpha = 0f;
        var c = new RuntimeAnimatorController("FlyingBubble").AddTrigger("Show").AddTrigger("Hide");
        var layer = c.BaseLayer;
        var hidden = layer.AddState(FlyingItemView.STATE_HIDDEN, new AnimationClip("Hidden")
            .AddLocalScale("", (0f, new Vector3(0.01f)))
            .AddFloat("", "alpha", Alpha, (0f, 0f)));
        // Ends at scale 1 and full alpha, the first keys of Floating, so the handover shows no
        // jump.
        var showing = layer.AddState("FlyingItem_Showing", new AnimationClip("Showing")
            .AddLocalScale("", (0f, new Vector3(0.2f)), (0.22f, new Vector3(1.15f)), (0.34f, new Vector3(0.95f)), (0.42f, Vector3.One))
            .AddFloat("", "alpha", Alpha, (0f, 0f), (0.15f, 1f)));
        // Width and height change in opposite directions, which reads as a wobble rather than a
        // pulse.
        var floating = layer.AddState(FlyingItemView.STATE_FLOATING, new AnimationClip("Floating", looping: true)
            .AddLocalScale("", (0f, Vector3.One), (0.45f, new Vector3(1.06f, 0.95f, 1f)), (0.9f, new Vector3(0.96f, 1.05f, 1f)), (1.4f, Vector3.One))
            .AddFloat("", "alpha", Alpha, (0f, 1f)));
        var hiding = layer.AddState("FlyingItem_Hiding", new AnimationClip("Hiding")
            .AddLocalScale("", (0f, Vector3.One), (0.08f, new Vector3(1.12f)), (0.22f, new Vector3(1.45f)))
            .AddFloat("", "alpha", Alpha, (0f, 1f), (0.08f, 0.9f), (0.22f, 0f)));
        layer.defaultState = hidden;
        layer.AddAnyStateTransition(showing, "Show").canTransitionToSelf = false;
        showing.AddExitTransition(floating);
        layer.AddAnyStateTransition(hiding, "Hide").canTransitionToSelf = false;
        hiding.AddExitTransition(hidden);
        return Attach(bubble, c);
    }

    /// <summary>A slow endless turn (the light rays behind a booster on its popups).</summary>
    public static Animator Spin(GameObject root, float secondsPerTurn)
    {
        var c = new RuntimeAnimatorController("Spin");
        var layer = c.BaseLayer;
        // A full turn ends on the same orientation it began with, so the loop has no seam; the
        // negative z angle turns clockwise. secondsPerTurn should be above zero, as zero would put
        // both keys at the same time.
        layer.defaultState = layer.AddState("Spin_Loop", new AnimationClip("Spin", looping: true)
            .AddLocalEulerAngles("", (0f, Vector3.Zero), (secondsPerTurn, new Vector3(0f, 0f, -360f))));
        return Attach(root, c);
    }

    /// <summary>A gentle looping pulse (zoom hint).</summary>
    public static Animator Pulse(GameObject root)
    {
        var c = new RuntimeAnimatorController("Pulse").AddTrigger("Show");
        var layer = c.BaseLayer;
        // Moves two children, HandA and HandB, apart and together again: the distance between them
        // goes from 80 to 240 units and back in 1.4 s.
        var loop = layer.AddState("Pulse_Loop", new AnimationClip("Pulse", looping: true)
            .AddVector2("HandA", "a", Anchored, (0f, new Vector2(-40, 0)), (0.7f, new Vector2(-120, 0)), (1.4f, new Vector2(-40, 0)))
            .AddVector2("HandB", "b", Anchored, (0f, new Vector2(40, 0)), (0.7f, new Vector2(120, 0)), (1.4f, new Vector2(40, 0))));
        layer.defaultState = loop;
        loop.AddTransition(loop, "Show");
        return Attach(root, c);
    }
}
