/*
 * Builds the tutorial overlay as a tree under the canvas and returns its TutorialUI with the
 * elements linked. Build creates the layers from back to front, so the order of the calls decides
 * what covers what, and the click cover ends up on top. TextBox and Arrow make the repeated
 * elements, and Authoring attaches the components that a TutorialAuthoringStep refers to. The
 * finished root is deactivated, so nothing shows until it is switched on.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;
using static Peelery.Game.Scene.GameplayUi;

namespace Peelery.Game.Scene;

/// <summary>
/// The tutorial overlay, placed over everything on the main canvas (below the start-up cover): input
/// blocker, spotlight with its four dimming blocks, the two text boxes, the hint hand, the two arrows and
/// the full-screen cover button. It starts hidden.
/// </summary>
public static class TutorialUITemplate
{
    public static readonly Color TextBoxColor = GameColors.Hex(0xFFF8EE);
    public static readonly Color BlurBoxColor = GameColors.Hex(0x2F2A3A).WithAlpha(0.88f);

    public static TutorialUI Build(Transform canvas)
    {
        var root = Stretch("TutorialUI", canvas);
        var ui = root.gameObject.AddComponent<TutorialUI>();

        // Alpha 0 with raycasts on makes an invisible layer that still catches input.
        var blocker = Stretch("BlockOverlay", root);
        Img(blocker, "Dot", Color.white.WithAlpha(0f), raycast: true);
        ui.blockOverlay = blocker.gameObject;

        var spotParent = Stretch("SpotLightParent", root);
        ui.spotLightParent = spotParent;
        ui.spotLight = Rect("SpotLight", spotParent, Center, Vector2.Zero, V(200, 200));
        ui.imageSpotLight = Img(ui.spotLight, "Slot", TutorialUI.BLOCK_COLOR);
        // The four blocks start at zero size and so cover nothing until they are laid out; asking
        // for raycasts lets them catch touches on the area they dim.
        ui.blockTop = Rect("BlockTop", spotParent, Center, Vector2.Zero, Vector2.Zero);
        ui.imageBlockTop = Img(ui.blockTop, "Dot", TutorialUI.BLOCK_COLOR, raycast: true);
        ui.blockBottom = Rect("BlockBottom", spotParent, Center, Vector2.Zero, Vector2.Zero);
        ui.imageBlockBottom = Img(ui.blockBottom, "Dot", TutorialUI.BLOCK_COLOR, raycast: true);
        ui.blockLeft = Rect("BlockLeft", spotParent, Center, Vector2.Zero, Vector2.Zero);
        ui.imageBlockLeft = Img(ui.blockLeft, "Dot", TutorialUI.BLOCK_COLOR, raycast: true);
        ui.blockRight = Rect("BlockRight", spotParent, Center, Vector2.Zero, Vector2.Zero);
        ui.imageBlockRight = Img(ui.blockRight, "Dot", TutorialUI.BLOCK_COLOR, raycast: true);
        // A plain white square tints to the block colour exactly (the round dot would leave corners).
        foreach (var img in new[] { ui.imageBlockTop, ui.imageBlockBottom, ui.imageBlockLeft, ui.imageBlockRight }) img.sprite = null;

        ui.tutorialTextTransform = TextBox(root, "TutorialText", TextBoxColor, GameplayUi.Ink, out ui.bgTutorialtext, out ui.tutorialText, out ui.tutorialTextCanvas);
        ui.tutorialTextBlurTransform = TextBox(root, "TutorialTextBlur", BlurBoxColor, Color.white, out ui.bgTutorialtextBlur, out ui.tutorialTextBlur,
            out ui.tutorialTextBlurCanvas);
        // Both text boxes start at the same place and size, so only the plain one is left visible.
        ui.tutorialTextBlurTransform.gameObject.SetActive(false);

        ui.hintHand = Rect("HintHand", root, Center, Vector2.Zero, V(170, 170));
        var handImage = Rect("Image", ui.hintHand, Center, Vector2.Zero, V(170, 170));
        ui.imageHand = Img(handImage, "HandPointer", Color.white);
        ui.animHand = GameplayAnimations.TapHand(ui.hintHand.gameObject);

        ui.tutorialArrowShortTransform = Arrow(root, "TutorialArrowShort", 160);
        ui.tutorialArrowLongTransform = Arrow(root, "TutorialArrowLong", 320);

        // Created last, so it lies over the other layers; the image is transparent but takes the
        // clicks for the button.
        var cover = Stretch("ButtonOverlayClick", root);
        var coverImage = Img(cover, "Dot", Color.white.WithAlpha(0f), raycast: true);
        ui.buttonOverlayClick = cover.gameObject.AddComponent<Button>();
        ui.buttonOverlayClick.targetGraphic = coverImage;
        // Without a transition, a press does not tint the invisible image.
        ui.buttonOverlayClick.transition = Selectable.Transition.None;

        // The step component refers to the same objects as TutorialUI, so moving an element
        // through either acts on one transform.
        var authoring = root.gameObject.AddComponent<TutorialAuthoringStep>();
        authoring.spotlightObject = Authoring<TutorialAuthoring_SpotlightObject>(ui.spotLight);
        authoring.handObject = Authoring<TutorialAuthoring_HandObject>(ui.hintHand);
        authoring.textBlurObject = Authoring<TutorialAuthoring_TextObject>(ui.tutorialTextBlurTransform);
        authoring.textBlurObject.text = ui.tutorialTextBlur;
        authoring.textObject = Authoring<TutorialAuthoring_TextObject>(ui.tutorialTextTransform);
        authoring.textObject.text = ui.tutorialText;
        authoring.arrowShortObject = Authoring<TutorialAuthoring_BaseObject>(ui.tutorialArrowShortTransform);
        authoring.arrowLongObject = Authoring<TutorialAuthoring_BaseObject>(ui.tutorialArrowLongTransform);

        root.gameObject.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Adds the component to the element itself and sets its rt, the link that the authoring types
    /// share through their base class.
    /// </summary>
    private static T Authoring<T>(RectTransform element) where T : TutorialAuthoring_BaseObject
    {
        var a = element.gameObject.AddComponent<T>();
        a.rt = element;
        return a;
    }

    /// <summary>
    /// Makes a box that starts centred at the default text size. Shadow, background and text are
    /// created in that order so that each draws over the one before; the canvas group sits on the
    /// box, so one alpha fades all three together.
    /// </summary>
    private static RectTransform TextBox(RectTransform root, string name, Color box, Color ink, out Image? background, out Text? text, out CanvasGroup? group)
    {
        var rt = Rect(name, root, Center, Vector2.Zero, TutorialUI.DEFAULT_TEXT_SIZE);
        group = rt.gameObject.AddComponent<CanvasGroup>();
        // The background (and its shadow) fill the box, so sizing the box sizes them.
        var shadow = Stretch("Shadow", rt);
        // Equal offsets on both corners move the stretched shadow 12 down without changing its
        // size.
        shadow.offsetMin = V(0, -12);
        shadow.offsetMax = V(0, -12);
        Img(shadow, "Panel", Shade);
        var bg = Stretch("Background", rt);
        background = Img(bg, "Panel", box);
        var textRect = Stretch("Text", rt);
        // Insets the text by 30 at the sides and 20 at top and bottom, so a box of 600 by 200
        // leaves 540 by 160 for it.
        textRect.offsetMin = V(30, 20);
        textRect.offsetMax = V(-30, -20);
        text = textRect.gameObject.AddComponent<Text>();
        text.fontSize = 50;
        text.color = ink;
        text.alignment = TextAnchor.MiddleCenter;
        text.fontStyle = FontStyle.Bold;
        // Lines wrap at the box width, but text too tall for the box runs over its edge instead of
        // being cut off.
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.raycastTarget = false;
        return rt;
    }

    private static RectTransform Arrow(RectTransform root, string name, float length)
    {
        var rt = Rect(name, root, Center, Vector2.Zero, V(length, 60));
        // For a length of 160 the shaft is 134.4 wide with its centre 67.2 from the left end, so
        // it starts at that end and stops 25.6 short of the other.
        Img("Shaft", rt, "Pill", GameplayUi.Orange, new Vector2(0f, 0.5f), V(length * 0.42f, 0), V(length * 0.84f, 34));
        var head = Img("Head", rt, "Pill", GameplayUi.Orange, new Vector2(1f, 0.5f), V(-26, 0), V(60, 60));
        head.transform.localEulerAngles = new Vector3(0, 0, 45);
        rt.gameObject.SetActive(false);
        return rt;
    }
}
