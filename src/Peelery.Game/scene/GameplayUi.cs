/*
 * Creates the interface objects that the screen and popup builders are assembled from. Rect,
 * Stretch and Template make a bare RectTransform; Img and Txt add one graphic to a rect, and
 * ShadowTxt, Btn and Icon are composed from those two. Positions are offsets from an anchor point
 * of the parent, in reference units with y upwards. Siblings draw in creation order, so whatever
 * belongs behind has to be created first.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Scene;

/// <summary>Small helpers that build the gameplay interface at the 1080 x 1920 reference.</summary>
internal static class GameplayUi
{
    public static readonly Color Ink = GameColors.Hex(0x4A3B35);
    public static readonly Color Cream = GameColors.Hex(0xFFF8EE);
    public static readonly Color Orange = GameColors.Hex(0xFF8A3D);
    public static readonly Color Green = GameColors.Hex(0x5BC236);
    public static readonly Color GreenDark = GameColors.Hex(0x3E9A22);
    public static readonly Color Blue = GameColors.Hex(0x41A7F5);
    public static readonly Color BlueDark = GameColors.Hex(0x2D7FC4);
    public static readonly Color Purple = GameColors.Hex(0x9B6BFF);
    public static readonly Color Red = GameColors.Hex(0xF2545B);
    /// <summary>
    /// Black at 18 percent opacity, so what lies under a shadow still shows through.
    /// </summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.18f);

    /// <summary>
    /// Both anchors are the same point, so sizeDelta is the real size and pos runs from that point
    /// to the pivot. With Bottom and pos (0, 360) a centred rect has its middle 360 units above the
    /// parent's lower edge.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Anchors on opposite corners with zero offsets make the rect cover its parent and follow it
    /// when it is resized, unlike the fixed size that Rect gives.
    /// </summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// The root of a screen or popup template: the whole 1080 x 1920 play area, centred in its parent.
    /// Children are laid out against this size when the template is built, so the root keeps it.
    /// </summary>
    public static RectTransform Template(string name)
    {
        var go = GameObject.CreateTemplate(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.anchorMin = new Vector2(0.5f, 0.5f);
        rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(UIFactory.REFERENCE_WIDTH, UIFactory.REFERENCE_HEIGHT);
        return rt;
    }

    /// <summary>
    /// Adds the image to an existing rect. Raycasts are off unless asked for, so decoration does
    /// not take presses meant for something beneath it.
    /// </summary>
    public static Image Img(RectTransform rt, string sprite, Color color, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = GameplaySprites.Get(sprite);
        // Reads the border of the sprite just assigned, so it must follow that line. A sprite with
        // a border is sliced and keeps its corners at any size; one without is simply stretched.
        img.type = img.sprite.border != Vector4.Zero ? Image.Type.Sliced : Image.Type.Simple;
        img.color = color;
        img.raycastTarget = raycast;
        return img;
    }

    public static Image Img(string name, Transform parent, string sprite, Color color, Vector2 anchor, Vector2 pos, Vector2 size) =>
        Img(Rect(name, parent, anchor, pos, size), sprite, color);

    /// <summary>
    /// Overflow in both directions means the box only places the text through its alignment: long
    /// text runs past the edges instead of wrapping or being cut. A caller that needs line breaks
    /// changes horizontalOverflow on the result.
    /// </summary>
    public static Text Txt(string name, Transform parent, string text, int size, Color color, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var rt = Rect(name, parent, anchor, pos, box);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Text with a soft drop shadow (a darker copy behind it); returns the front text.</summary>
    public static Text ShadowTxt(string name, Transform parent, string text, int size, Color color, Color shadow, Vector2 anchor, Vector2 pos, Vector2 box,
        out Text shadowText)
    {
        // Created before the front text so that it draws behind it, 6 units lower.
        shadowText = Txt(name + "Shadow", parent, text, size, shadow, anchor, pos + new Vector2(0, -6), box);
        var front = Txt(name, parent, text, size, color, anchor, pos, box);
        // The mirror needs the front text as its source, so it can be attached only once both
        // texts exist.
        shadowText.gameObject.AddComponent<TextMirror>().source = front;
        return front;
    }

    /// <summary>A round or pill button with a darker lip under its face.</summary>
    public static Button Btn(string name, Transform parent, string sprite, Color face, Color lip, Vector2 anchor, Vector2 pos, Vector2 size,
        out RectTransform body, out Image faceImage, out Image lipImage)
    {
        var root = Rect(name, parent, anchor, pos, size);
        // Same size as the face but 8 units lower, so a strip 8 units high stays visible along the
        // bottom.
        lipImage = Img(Rect("Lip", root, new Vector2(0.5f, 0.5f), new Vector2(0, -8), size), sprite, lip);
        // Created after the lip to cover it. Labels are parented to this body, which keeps them
        // with the face and apart from the lip.
        body = Rect("Body", root, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        faceImage = Img(body, sprite, face, raycast: true);
        var btn = root.gameObject.AddComponent<Button>();
        btn.targetGraphic = faceImage;
        return btn;
    }

    /// <summary>
    /// For buttons whose parts the caller does not need; adding a label to the body takes the
    /// longer overload.
    /// </summary>
    public static Button Btn(string name, Transform parent, string sprite, Color face, Color lip, Vector2 anchor, Vector2 pos, Vector2 size) =>
        Btn(name, parent, sprite, face, lip, anchor, pos, size, out _, out _, out _);

    public static Image Icon(string name, Transform parent, string sprite, Color color, Vector2 pos, float size) =>
        Img(name, parent, sprite, color, new Vector2(0.5f, 0.5f), pos, new Vector2(size, size));

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Anchors are fractions of the parent, with y = 1 at its upper edge, so an offset from Top
    /// needs a negative y to move inwards.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}
