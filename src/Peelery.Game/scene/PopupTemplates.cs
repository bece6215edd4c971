/*
 * Builds popup templates in code: Frame makes the full-screen root with its canvas group, animator
 * and panel, and each animated popup adds its own component, texts and button to that.
 * PopupController supplies the animation, driving the scale of the child named "Panel" and the
 * alpha of the root through SetAlpha. The state and trigger names come from the caller and must
 * match the ones the popup's component uses at run time. The loading popup goes without the frame
 * and so has no animation.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Meta;

namespace Peelery.Game.Scene;

/// <summary>Templates of the popups, and the animator controller every popup uses.</summary>
public static partial class PopupTemplates
{
    public const float SHOW_SECONDS = 0.25f;
    public const float HIDE_SECONDS = 0.2f;

    /// <summary>
    /// A popup's animator: it rests in an idle state, the show trigger plays the entrance and lands in
    /// <paramref name="activeState"/>; the hide trigger (from any state) plays the exit and lands in
    /// <paramref name="inactiveState"/>. The entrance grows the "Panel" child and fades the popup in.
    /// </summary>
    public static RuntimeAnimatorController PopupController(string activeState, string inactiveState, string showTrigger, string hideTrigger)
    {
        var c = new RuntimeAnimatorController("Popup");
        c.AddTrigger(showTrigger).AddTrigger(hideTrigger);
        var layer = c.BaseLayer;
        // The resting pose equals the first key of the entrance, scale 0.85 and alpha 0, so the
        // popup is invisible before the show trigger and starts without a jump.
        var idle = layer.AddState("PopupIdle", new AnimationClip("PopupIdle")
            .AddLocalScale("Panel", (0f, new Vector3(0.85f, 0.85f, 1f)))
            .AddFloat("", "alpha", SetAlpha, (0f, 0f)));
        // With 0.25 seconds the panel overshoots to 1.04 at 0.175 and settles at 1 at 0.25, while
        // the alpha is already full at 0.15.
        var showing = layer.AddState("PopupShowing", new AnimationClip("PopupShowing")
            .AddLocalScale("Panel", (0f, new Vector3(0.85f, 0.85f, 1f)), (SHOW_SECONDS * 0.7f, new Vector3(1.04f, 1.04f, 1f)), (SHOW_SECONDS, Vector3.One))
            .AddFloat("", "alpha", SetAlpha, (0f, 0f), (SHOW_SECONDS * 0.6f, 1f)));
        var active = layer.AddState(activeState, new AnimationClip(activeState)
            .AddLocalScale("Panel", (0f, Vector3.One))
            .AddFloat("", "alpha", SetAlpha, (0f, 1f)));
        var hiding = layer.AddState("PopupHiding", new AnimationClip("PopupHiding")
            .AddLocalScale("Panel", (0f, Vector3.One), (HIDE_SECONDS, new Vector3(0.85f, 0.85f, 1f)))
            .AddFloat("", "alpha", SetAlpha, (0f, 1f), (HIDE_SECONDS, 0f)));
        // Holds alpha 0 and leaves the scale alone. No transition leads out of this state, so one
        // controller runs through a single show and hide.
        var inactive = layer.AddState(inactiveState, new AnimationClip(inactiveState)
            .AddFloat("", "alpha", SetAlpha, (0f, 0f)));
        layer.defaultState = idle;
        idle.AddTransition(showing, showTrigger);
        // An exit transition needs no trigger: it is taken when the entrance clip has played to
        // its end.
        showing.AddExitTransition(active);
        active.AddTransition(hiding, hideTrigger);
        // The hide trigger is also wired from the entrance and the idle state, so a popup told to
        // close early still reaches the inactive state.
        showing.AddTransition(hiding, hideTrigger);
        idle.AddTransition(hiding, hideTrigger);
        hiding.AddExitTransition(inactive);
        return c;
    }

    /// <summary>
    /// Target of the alpha tracks; an object without a canvas group is left unchanged.
    /// </summary>
    private static void SetAlpha(GameObject go, float alpha)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = alpha;
    }

    /// <summary>The common frame of a popup: a full-screen root with an animator and a centred panel.</summary>
    public static (GameObject root, GameObject panel) Frame(string name, Vector2 panelSize, string activeState, string inactiveState,
        string showTrigger, string hideTrigger)
    {
        var root = GameObject.CreateTemplate(name, typeof(RectTransform));
        UIFactory.Stretch(UIFactory.Rect(root));
        root.AddComponent<CanvasGroup>();
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = PopupController(activeState, inactiveState, showTrigger, hideTrigger);
        // The name has to stay "Panel", because the scale tracks of the controller find this child
        // by it.
        var panel = UIFactory.CreateBox("Panel", root.transform, panelSize, Vector2.Zero);
        UIFactory.AddImage(panel, UIFactory.PanelColor);
        return (root, panel);
    }

    private static void Label(GameObject panel, string name, string text, int size, Vector2 box, Vector2 offset)
    {
        var go = UIFactory.CreateBox(name, panel.transform, box, offset);
        UIFactory.AddText(go, "Text", text, size, UIFactory.TextColor);
    }

    public static GameObject GeneralPopup()
    {
        // In an expression the bare name GeneralPopup would mean this method, so the trigger
        // constants of the class are reached through Meta.
        var (root, panel) = Frame("GeneralPopup", new Vector2(860, 560), Parameter.STATE_ACTIVE, Parameter.STATE_INACTIVE,
            Meta.GeneralPopup.TRIGGER_SHOW, Meta.GeneralPopup.TRIGGER_HIDE);
        var popup = root.AddComponent<GeneralPopup>();
        popup.anim = root.GetComponent<Animator>();
        Label(panel, "Title", GameAssembly.PRODUCT_NAME, 72, new Vector2(780, 120), new Vector2(0, 170));
        popup.okButton = UIFactory.CreateButton("OkButton", panel.transform, "OK", new Vector2(360, 140), new Vector2(0, -160));
        return root;
    }

    public static GameObject NoInternetPopup()
    {
        var (root, panel) = Frame("NoInternetPopup", new Vector2(860, 620), Parameter.STATE_ACTIVE, Parameter.STATE_INACTIVE,
            Meta.GeneralPopup.TRIGGER_SHOW, Meta.GeneralPopup.TRIGGER_HIDE);
        var popup = root.AddComponent<NoInternetPopup>();
        popup.anim = root.GetComponent<Animator>();
        Label(panel, "Title", "No Connection", 72, new Vector2(780, 120), new Vector2(0, 200));
        Label(panel, "Message", "Please check your internet connection and try again.", 44, new Vector2(760, 200), new Vector2(0, 30));
        popup.retryButton = UIFactory.CreateButton("RetryButton", panel.transform, "Retry", new Vector2(360, 140), new Vector2(0, -190));
        return root;
    }

    public static GameObject LoadingPopup()
    {
        var root = GameObject.CreateTemplate("LoadingPopup", typeof(RectTransform));
        UIFactory.Stretch(UIFactory.Rect(root));
        root.AddComponent<LoadingPopup>();
        var box = UIFactory.CreateBox("Panel", root.transform, new Vector2(500, 200), Vector2.Zero);
        UIFactory.AddImage(box, UIFactory.PanelColor);
        UIFactory.AddText(box, "Text", "Loading...", 56, UIFactory.TextColor);
        return root;
    }
}
