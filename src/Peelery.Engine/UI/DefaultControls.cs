/*
 * Each control is assembled as a small object tree: Root makes the top object, Child hangs parts
 * under it, Stretch or direct anchor settings lay them out, and the behaviour component is then
 * given references to the graphics and rects it works with. The builders share only read-only
 * sizes and colours, so calls don't affect one another. CreateScrollView and CreateDropdown call
 * CreateScrollbar for their bars, then parent and re-anchor the result themselves. Order matters
 * within a builder: Stretch overwrites anchors, pivot, size and position, so adjustments to those
 * must follow it.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Builds the standard controls from code, with the phone engine's default sizes and structure, so that
/// screens and tools made in code get working buttons, sliders, toggles, scroll views, dropdowns and
/// input fields. Sprites come from <see cref="Resources"/> (plain colour where none is given). Every
/// builder returns the control's root object, not yet parented (use SetParent(parent, false)).
/// </summary>
public static class DefaultControls
{
    /// <summary>
    /// Passed by value and handed on unchanged to nested builders, so the bars in a scroll view or
    /// dropdown use the same sprites as their owner. A default instance has null in each field.
    /// Sprites and font are assigned to the components as they are; only a null checkmark changes
    /// the layout.
    /// </summary>
    public struct Resources
    {
        public Sprite? standard;
        public Sprite? background;
        public Sprite? inputField;
        public Sprite? knob;
        public Sprite? checkmark;
        public Sprite? dropdown;
        public Sprite? mask;
        public Font? font;
    }

    private static readonly Vector2 ThickElementSize = new(160f, 30f);
    private static readonly Vector2 ThinElementSize = new(160f, 20f);
    private static readonly Vector2 ImageElementSize = new(100f, 100f);
    private static readonly Color DefaultSelectableColor = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Shared by the panel and the scroll view background. The 0.392 alpha lets what lies behind
    /// show through.
    /// </summary>
    private static readonly Color PanelColor = new(1f, 1f, 1f, 0.392f);
    /// <summary>
    /// Also serves as the tint for the dropdown arrow and for checkmarks drawn without a sprite, so
    /// changing it affects more than labels.
    /// </summary>
    private static readonly Color TextColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    /// <summary>
    /// RectTransform is requested at construction so that the cast on the next statement, and later
    /// ones through Rt, succeed.
    /// </summary>
    private static GameObject Root(string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = size;
        return go;
    }

    /// <summary>
    /// Sets no size or anchors, so the caller has to lay the child out. Passing the parent to the
    /// constructor attaches it at once.
    /// </summary>
    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name, typeof(RectTransform), parent.transform);
        return go;
    }

    private static RectTransform Rt(GameObject go) => (RectTransform)go.transform;

    /// <summary>
    /// Makes a rect fill its parent less the given insets. offsetMin moves the bottom-left corner
    /// and offsetMax the top-right one, so a right or top margin is negative: (10, 6) and (-10, -7)
    /// in a 160 by 30 parent leave 140 by 17. The offsets are written last because the size and
    /// position assignments before them would reset them.
    /// </summary>
    private static void Stretch(RectTransform rt, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.Zero; rt.anchoredPosition = Vector2.Zero;
        rt.offsetMin = offsetMin; rt.offsetMax = offsetMax;
    }

    /// <summary>
    /// Returns the component so that callers can alter it afterwards, as CreateText does with the
    /// font size and CreateInputField with the placeholder's style and colour.
    /// </summary>
    private static Text Label(GameObject go, string text, Resources r, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.font = r.font;
        t.color = TextColor;
        t.alignment = align;
        return t;
    }

    public static GameObject CreatePanel(Resources r)
    {
        var go = Root("Panel", ImageElementSize);
        // Replaces the fixed size given to Root: the panel takes its parent's full size instead of
        // 100 by 100.
        Stretch(Rt(go));
        var img = go.AddComponent<Image>();
        img.sprite = r.background; img.type = Image.Type.Sliced; img.color = PanelColor;
        return go;
    }

    public static GameObject CreateImage(Resources r)
    {
        var go = Root("Image", ImageElementSize);
        go.AddComponent<Image>();
        return go;
    }

    public static GameObject CreateRawImage(Resources r)
    {
        var go = Root("RawImage", ImageElementSize);
        go.AddComponent<RawImage>();
        return go;
    }

    public static GameObject CreateText(Resources r)
    {
        var go = Root("Text", ThickElementSize);
        var t = Label(go, "New Text", r, TextAnchor.UpperLeft);
        t.fontSize = 14;
        return go;
    }

    public static GameObject CreateButton(Resources r)
    {
        var go = Root("Button", ThickElementSize);
        var img = go.AddComponent<Image>();
        img.sprite = r.standard; img.type = Image.Type.Sliced; img.color = DefaultSelectableColor;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        var text = Child("Text", go);
        Stretch(Rt(text));
        Label(text, "Button", r);
        return go;
    }

    public static GameObject CreateToggle(Resources r)
    {
        var go = Root("Toggle", ThinElementSize);
        var toggle = go.AddComponent<Toggle>();
        var bg = Child("Background", go);
        var bgRt = Rt(bg);
        // The box hangs from the root's top-left corner. Its centre is at (10, -10) and it is 20
        // units wide and high, so it touches the left edge and fills the 20-unit height.
        bgRt.anchorMin = new Vector2(0, 1); bgRt.anchorMax = new Vector2(0, 1); bgRt.pivot = new Vector2(0.5f, 0.5f);
        bgRt.sizeDelta = new Vector2(20, 20); bgRt.anchoredPosition = new Vector2(10, -10);
        var bgImg = bg.AddComponent<Image>();
        bgImg.sprite = r.standard; bgImg.type = Image.Type.Sliced;
        var check = Child("Checkmark", bg);
        var checkRt = Rt(check);
        checkRt.sizeDelta = new Vector2(20, 20);
        var checkImg = check.AddComponent<Image>();
        checkImg.sprite = r.checkmark;
        // A checkmark sprite is tinted white to keep its own colours. Without one the image is a
        // plain square, so it is darkened here and cut to 12 by 12 below, smaller than the 20 by
        // 20 box, to keep the box visible around it.
        checkImg.color = r.checkmark == null ? TextColor : Color.white;
        if (r.checkmark == null) checkRt.sizeDelta = new Vector2(12, 12);
        var label = Child("Label", go);
        // The text starts 3 units after the 20-wide box. In the 160 by 20 root this leaves 160 -
        // 23 - 5 = 132 by 17 units.
        Stretch(Rt(label), new Vector2(23, 1), new Vector2(-5, -2));
        Label(label, "Toggle", r, TextAnchor.UpperLeft);
        toggle.isOn = true;
        toggle.graphic = checkImg;
        toggle.targetGraphic = bgImg;
        return go;
    }

    public static GameObject CreateSlider(Resources r)
    {
        var go = Root("Slider", ThinElementSize);
        var bg = Child("Background", go);
        var bgRt = Rt(bg);
        // Anchors at a quarter and three quarters of the height with no extra size give a track
        // half as high as the control, 10 of 20 units.
        bgRt.anchorMin = new Vector2(0, 0.25f); bgRt.anchorMax = new Vector2(1, 0.75f); bgRt.sizeDelta = Vector2.Zero; bgRt.anchoredPosition = Vector2.Zero;
        var bgImg = bg.AddComponent<Image>();
        bgImg.sprite = r.background; bgImg.type = Image.Type.Sliced; bgImg.color = new Color(0.8f, 0.8f, 0.8f, 1f);

        var fillArea = Child("Fill Area", go);
        var faRt = Rt(fillArea);
        // Same vertical band as the track, but 20 units shorter than the root: 140 of 160. With a
        // centred pivot, the shift of -5 makes it span 5 to 145.
        faRt.anchorMin = new Vector2(0, 0.25f); faRt.anchorMax = new Vector2(1, 0.75f); faRt.anchoredPosition = new Vector2(-5, 0); faRt.sizeDelta = new Vector2(-20, 0);
        var fill = Child("Fill", fillArea);
        var fillRt = Rt(fill);
        // The size is added to the span between the fill's anchors, so the fill is 10 units wider
        // than that span.
        fillRt.sizeDelta = new Vector2(10, 0);
        var fillImg = fill.AddComponent<Image>();
        fillImg.sprite = r.standard; fillImg.type = Image.Type.Sliced; fillImg.color = new Color(0.55f, 0.7f, 1f, 1f);

        var handleArea = Child("Handle Slide Area", go);
        var haRt = Rt(handleArea);
        Stretch(haRt);
        // Must follow Stretch, which sets the size to zero. Around the centred pivot it takes 10
        // units off each end, so the area spans 10 to 150 and a 20-wide handle centred on either
        // end stays inside the 160-wide root.
        haRt.sizeDelta = new Vector2(-20, 0);
        var handle = Child("Handle", handleArea);
        var hRt = Rt(handle);
        hRt.sizeDelta = new Vector2(20, 0);
        var hImg = handle.AddComponent<Image>();
        hImg.sprite = r.knob;

        var slider = go.AddComponent<Slider>();
        slider.fillRect = fillRt;
        slider.handleRect = hRt;
        slider.targetGraphic = hImg;
        slider.direction = Slider.Direction.LeftToRight;
        return go;
    }

    public static GameObject CreateScrollbar(Resources r)
    {
        var go = Root("Scrollbar", ThinElementSize);
        var bgImg = go.AddComponent<Image>();
        bgImg.sprite = r.background; bgImg.type = Image.Type.Sliced; bgImg.color = new Color(0.8f, 0.8f, 0.8f, 1f);
        var area = Child("Sliding Area", go);
        // The inset is equal on both axes so that the same tree works as a horizontal or a
        // vertical bar. At 20 units thick the area shrinks to zero thickness, and the handle's
        // size of 20 brings it back to the full thickness of the bar.
        Stretch(Rt(area), new Vector2(10, 10), new Vector2(-10, -10));
        var handle = Child("Handle", area);
        var hRt = Rt(handle);
        hRt.sizeDelta = new Vector2(20, 20);
        var hImg = handle.AddComponent<Image>();
        hImg.sprite = r.standard; hImg.type = Image.Type.Sliced; hImg.color = new Color(0.55f, 0.55f, 0.55f, 1f);
        var bar = go.AddComponent<Scrollbar>();
        bar.handleRect = hRt;
        bar.targetGraphic = hImg;
        return go;
    }

    public static GameObject CreateInputField(Resources r)
    {
        var go = Root("InputField", ThickElementSize);
        var img = go.AddComponent<Image>();
        img.sprite = r.inputField; img.type = Image.Type.Sliced; img.color = DefaultSelectableColor;
        var field = go.AddComponent<InputField>();
        var ph = Child("Placeholder", go);
        // The same insets as the Text child below. Keep the two equal, or typed text will not line
        // up with the placeholder it replaces.
        Stretch(Rt(ph), new Vector2(10, 6), new Vector2(-10, -7));
        var phText = Label(ph, "Enter text...", r, TextAnchor.UpperLeft);
        phText.fontStyle = FontStyle.Italic;
        phText.color = new Color(TextColor.r, TextColor.g, TextColor.b, 0.5f);
        var text = Child("Text", go);
        Stretch(Rt(text), new Vector2(10, 6), new Vector2(-10, -7));
        var t = Label(text, "", r, TextAnchor.UpperLeft);
        // Keeps markup typed by the user as literal characters instead of formatting.
        t.supportRichText = false;
        field.textComponent = t;
        field.placeholder = phText;
        field.targetGraphic = img;
        return go;
    }

    public static GameObject CreateScrollView(Resources r)
    {
        var go = Root("Scroll View", new Vector2(200, 200));
        var bg = go.AddComponent<Image>();
        bg.sprite = r.background; bg.type = Image.Type.Sliced; bg.color = PanelColor;
        var viewport = Child("Viewport", go);
        var vRt = Rt(viewport);
        Stretch(vRt);
        // Set after Stretch, which centres the pivot. With zero size and position the viewport
        // still fills the root.
        vRt.pivot = new Vector2(0, 1);
        viewport.AddComponent<RectMask2D>();
        var content = Child("Content", viewport);
        var cRt = Rt(content);
        // The content is tied to the viewport's top edge and takes its width, so it grows
        // downwards. Its 300 units of height exceed the 200-unit view, which gives a new view
        // something to scroll vertically.
        cRt.anchorMin = new Vector2(0, 1); cRt.anchorMax = new Vector2(1, 1); cRt.pivot = new Vector2(0, 1);
        cRt.sizeDelta = new Vector2(0, 300); cRt.anchoredPosition = Vector2.Zero;

        var hbar = CreateScrollbar(r);
        hbar.name = "Scrollbar Horizontal";
        hbar.transform.SetParent(go.transform, false);
        var hRt = Rt(hbar);
        // Replaces the 160 by 20 size from CreateScrollbar: the bar now runs along the whole
        // bottom edge, 20 units high.
        hRt.anchorMin = Vector2.Zero; hRt.anchorMax = new Vector2(1, 0); hRt.pivot = Vector2.Zero;
        hRt.sizeDelta = new Vector2(0, 20); hRt.anchoredPosition = Vector2.Zero;

        var vbar = CreateScrollbar(r);
        vbar.name = "Scrollbar Vertical";
        vbar.transform.SetParent(go.transform, false);
        var vbRt = Rt(vbar);
        vbRt.anchorMin = new Vector2(1, 0); vbRt.anchorMax = Vector2.One; vbRt.pivot = Vector2.One;
        vbRt.sizeDelta = new Vector2(20, 0); vbRt.anchoredPosition = Vector2.Zero;
        // The component is sure to be found, since CreateScrollbar adds it to the root it returns.
        // The bar is built without a direction, so a vertical one has to set it here.
        vbar.GetComponent<Scrollbar>()!.direction = Scrollbar.Direction.BottomToTop;

        var scroll = go.AddComponent<ScrollRect>();
        scroll.content = cRt;
        scroll.viewport = vRt;
        scroll.horizontalScrollbar = hbar.GetComponent<Scrollbar>();
        scroll.verticalScrollbar = vbar.GetComponent<Scrollbar>();
        scroll.horizontalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        scroll.verticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        return go;
    }

    public static GameObject CreateDropdown(Resources r)
    {
        var go = Root("Dropdown", ThickElementSize);
        var img = go.AddComponent<Image>();
        img.sprite = r.standard; img.type = Image.Type.Sliced; img.color = DefaultSelectableColor;
        var dropdown = go.AddComponent<Dropdown>();

        var label = Child("Label", go);
        // The right inset of 25 keeps the caption clear of the arrow, which with a centred pivot
        // covers 5 to 25 units from the right edge.
        Stretch(Rt(label), new Vector2(10, 6), new Vector2(-25, -7));
        var labelText = Label(label, "", r, TextAnchor.MiddleLeft);

        var arrow = Child("Arrow", go);
        var aRt = Rt(arrow);
        aRt.anchorMin = new Vector2(1, 0.5f); aRt.anchorMax = new Vector2(1, 0.5f); aRt.sizeDelta = new Vector2(20, 20); aRt.anchoredPosition = new Vector2(-15, 0);
        var aImg = arrow.AddComponent<Image>();
        aImg.sprite = r.dropdown;
        aImg.color = TextColor;

        var template = Child("Template", go);
        var tRt = Rt(template);
        // Anchored to the control's bottom edge with its pivot at its own top, so the list opens
        // downwards at the control's width. The y position of 2 makes it overlap the control by 2
        // units.
        tRt.anchorMin = Vector2.Zero; tRt.anchorMax = new Vector2(1, 0); tRt.pivot = new Vector2(0.5f, 1);
        tRt.anchoredPosition = new Vector2(0, 2); tRt.sizeDelta = new Vector2(0, 150);
        var tImg = template.AddComponent<Image>();
        tImg.sprite = r.background; tImg.type = Image.Type.Sliced;

        var viewport = Child("Viewport", template);
        var vRt = Rt(viewport);
        Stretch(vRt);
        // Makes room for the vertical scrollbar. With the pivot then moved to the left edge and
        // the position at zero, the 18 units come off the right side only, and the 20-wide bar
        // covers the last 2 units of the viewport.
        vRt.sizeDelta = new Vector2(-18, 0);
        vRt.pivot = new Vector2(0, 1);
        viewport.AddComponent<RectMask2D>();

        var content = Child("Content", viewport);
        var cRt = Rt(content);
        cRt.anchorMin = new Vector2(0, 1); cRt.anchorMax = Vector2.One; cRt.pivot = new Vector2(0.5f, 1);
        // 28 units hold one 20-unit item with 4 units to spare above and below when it is centred.
        cRt.anchoredPosition = Vector2.Zero; cRt.sizeDelta = new Vector2(0, 28);

        var item = Child("Item", content);
        var iRt = Rt(item);
        iRt.anchorMin = new Vector2(0, 0.5f); iRt.anchorMax = new Vector2(1, 0.5f); iRt.sizeDelta = new Vector2(0, 20);
        var itemToggle = item.AddComponent<Toggle>();
        var itemBg = Child("Item Background", item);
        Stretch(Rt(itemBg));
        var itemBgImg = itemBg.AddComponent<Image>();
        itemBgImg.color = new Color(0.96f, 0.96f, 0.96f, 1f);
        var itemCheck = Child("Item Checkmark", item);
        var icRt = Rt(itemCheck);
        icRt.anchorMin = new Vector2(0, 0.5f); icRt.anchorMax = new Vector2(0, 0.5f); icRt.sizeDelta = new Vector2(20, 20); icRt.anchoredPosition = new Vector2(10, 0);
        var checkImg = itemCheck.AddComponent<Image>();
        checkImg.sprite = r.checkmark;
        checkImg.color = TextColor;
        // The fallback square is smaller than in CreateToggle. The colour is the dark text colour
        // with or without a sprite, so a checkmark sprite is tinted here.
        if (r.checkmark == null) icRt.sizeDelta = new Vector2(8, 8);
        var itemLabel = Child("Item Label", item);
        // The left inset of 20 equals the width kept for the checkmark, so the option text begins
        // where the mark ends.
        Stretch(Rt(itemLabel), new Vector2(20, 1), new Vector2(-10, -2));
        var itemText = Label(itemLabel, "Option", r, TextAnchor.MiddleLeft);
        itemToggle.targetGraphic = itemBgImg;
        itemToggle.graphic = checkImg;
        itemToggle.isOn = true;

        var scroll = template.AddComponent<ScrollRect>();
        scroll.content = cRt;
        scroll.viewport = vRt;
        // The content is exactly as wide as the viewport, so only vertical scrolling has a use.
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;

        var vbar = CreateScrollbar(r);
        vbar.name = "Scrollbar";
        vbar.transform.SetParent(template.transform, false);
        var vbRt = Rt(vbar);
        vbRt.anchorMin = new Vector2(1, 0); vbRt.anchorMax = Vector2.One; vbRt.pivot = Vector2.One; vbRt.sizeDelta = new Vector2(20, 0); vbRt.anchoredPosition = Vector2.Zero;
        vbar.GetComponent<Scrollbar>()!.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = vbar.GetComponent<Scrollbar>();

        // Hidden once its parts are built and wired, so the closed control shows only its caption
        // and arrow. The references assigned below still point into the inactive tree.
        template.SetActive(false);
        dropdown.targetGraphic = img;
        dropdown.template = tRt;
        dropdown.captionText = labelText;
        dropdown.itemText = itemText;
        dropdown.options.Add(new Dropdown.OptionData("Option A"));
        dropdown.options.Add(new Dropdown.OptionData("Option B"));
        dropdown.options.Add(new Dropdown.OptionData("Option C"));
        // Comes after the caption text and the options are assigned, since it needs both: the
        // caption label was created with empty text and takes its content from the selected
        // option.
        dropdown.RefreshShownValue();
        return go;
    }
}
