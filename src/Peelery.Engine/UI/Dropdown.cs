/*
 * Holds a list of options and an index into it, mirrors the chosen option in the caption, and
 * builds a temporary list of rows on demand. Writes through value and SetValueWithoutNotify meet
 * in Set, which clamps the index, redraws the caption and may notify. Show copies the template,
 * makes one row per option, sizes and places the result, and adds the blocker. Hide destroys both
 * objects and runs after a pick, a cancel, a click on the blocker or a disable. The list field
 * doubles as the open state, so Show and Hide have to keep it exact.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// A dropdown: shows the chosen option in <see cref="captionText"/>; a click opens a list made from the
/// inactive <see cref="template"/> (which holds a <see cref="Toggle"/> item whose label is
/// <see cref="itemText"/>), drawn above everything with a full-screen blocker behind it that closes the
/// list. Picking an item sets <see cref="value"/> and runs <see cref="onValueChanged"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Plain mutable data: changing an entry that is already in options shows nothing until
    /// RefreshShownValue runs or the list is next opened.
    /// </summary>
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;
        public OptionData() : this("") { }
        public OptionData(string text) { this.text = text; }
        public OptionData(Sprite? image) { text = ""; this.image = image; }
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
    }

    public sealed class DropdownEvent : EngineEvent<int> { }

    public RectTransform? template;
    public Text? captionText;
    public Image? captionImage;
    public Text? itemText;
    public Image? itemImage;
    public List<OptionData> options = new();
    /// <summary>
    /// Index into options, 0 when there are none. The options list is public and can shrink without
    /// passing through here, so readers check the range again.
    /// </summary>
    private int valueField;
    public DropdownEvent onValueChanged = new();

    /// <summary>
    /// Non-null means open. Hide clears it right after asking for the destruction, so the open
    /// state does not depend on when the object really goes.
    /// </summary>
    [NonCloned] private GameObject? list;
    [NonCloned] private GameObject? blocker;
    /// <summary>
    /// Row toggles in option order: items[i] stands for options[i], which lets a row report its
    /// pick by index.
    /// </summary>
    [NonCloned] private readonly List<Toggle> items = new();

    /// <summary>Sorting order of the opened list (above ordinary canvases).</summary>
    public const int ListSortingOrder = 30000;

    public int value
    {
        get => valueField;
        set => Set(value, true);
    }

    public bool IsExpanded => list != null;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool send)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is split off because
        // Math.Clamp throws when the maximum (-1) is below the minimum.
        int v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        // Writing the index already held redraws the caption but does not notify, so a listener
        // that writes the same value back causes no loop.
        if (v == valueField && options.Count > 0) { RefreshShownValue(); return; }
        // Stored before the event is sent, so a listener that reads value sees the new index.
        valueField = v;
        RefreshShownValue();
        if (send) onValueChanged.Invoke(v);
    }

    protected internal override void Start()
    {
        base.Start();
        template?.gameObject.SetActive(false);
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        // The blocker hangs under the root canvas, not under this object, so it would stay and
        // cover the screen if the list were not closed here.
        Hide();
        base.OnDisable();
    }

    public void RefreshShownValue()
    {
        // An index outside the list yields null data, which blanks the caption instead of
        // throwing.
        var data = options.Count > 0 && valueField >= 0 && valueField < options.Count ? options[valueField] : null;
        if (captionText != null) captionText.text = data?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = data?.image;
            captionImage.enabled = data?.image != null;
        }
    }

    public void AddOptions(List<OptionData> add) { options.AddRange(add); RefreshShownValue(); }
    public void AddOptions(List<string> add) { foreach (var s in add) options.Add(new OptionData(s)); RefreshShownValue(); }
    public void AddOptions(List<Sprite> add) { foreach (var s in add) options.Add(new OptionData(s)); RefreshShownValue(); }
    /// <summary>
    /// Resets the index directly rather than through Set, so listeners are not told.
    /// </summary>
    public void ClearOptions() { options.Clear(); valueField = 0; RefreshShownValue(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        // A second call while the list is open does nothing, which keeps it to one copy and one
        // blocker.
        if (!IsActive() || !IsInteractable() || list != null) return;
        if (template == null || itemText == null)
        {
            Debug.LogError($"Dropdown {name} has no template or item text; it cannot open");
            return;
        }
        // The true argument includes inactive objects; the template is normally inactive, so its
        // toggle would be missed otherwise.
        var templateToggle = template.GetComponentInChildren<Toggle>(true);
        if (templateToggle == null || !itemText.transform.IsChildOf(template))
        {
            Debug.LogError($"Dropdown {name}: the template needs a toggle item containing the item text");
            return;
        }
        var root = GetComponentInParent<Canvas>()?.rootCanvas;
        // The parts are located in the template and then found again in each copy by name path,
        // for example "Viewport/Content/Item".
        string itemPath = RelativePath(templateToggle.transform, template);
        string labelPath = RelativePath(itemText.transform, templateToggle.transform);
        string? imagePath = itemImage != null && itemImage.transform.IsChildOf(templateToggle.transform) ? RelativePath(itemImage.transform, templateToggle.transform) : null;

        // The template is switched on for the moment of copying so that the copy starts active,
        // then put back to its earlier state.
        bool wasActive = template.gameObject.activeSelf;
        template.gameObject.SetActive(true);
        list = Instantiate(template.gameObject, template.parent);
        template.gameObject.SetActive(wasActive);
        list.name = "Dropdown List";
        var listRect = (RectTransform)list.transform;
        listRect.anchoredPosition = template.anchoredPosition;
        var listCanvas = list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        // Above its own canvas too, when that canvas already draws over the usual list order.
        listCanvas.sortingOrder = ListOrder(root);

        if (list.transform.Find(itemPath) is not RectTransform itemProto || itemProto.parent is not RectTransform content)
        {
            // Names with '/' cannot be found again in the copy; the template needs plain names.
            Debug.LogError($"Dropdown {name}: the item '{itemPath}' of the template was not found in its copy; the list does not open");
            // Dropping the half-built copy and clearing the field leaves the dropdown closed, so a
            // later Show can try again.
            Destroy(list);
            list = null;
            return;
        }
        // Measured while the content still has its template size. With content 28 high and an item
        // 20 high, the padding is 8.
        float itemHeight = itemProto.rect.height;
        float contentPadding = content.rect.height - itemHeight;
        // Distance from the content's top edge to the item's top edge, kept for every row.
        float topGap = content.rect.yMax - (itemProto.localPosition.Y + itemProto.rect.yMax);
        // The copied item serves as the pattern for the rows and must not show as a row itself, so
        // each row is switched on after cloning.
        itemProto.gameObject.SetActive(false);
        items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var go = Instantiate(itemProto.gameObject, content);
            go.SetActive(true);
            go.name = $"Item {i}: {options[i].text}";
            var toggle = go.GetComponent<Toggle>()!;
            // Marked silently, and before the listener is added below, so building the list does
            // not count as a pick.
            toggle.SetIsOnWithoutNotify(i == valueField);
            // An empty path means the label sits on the toggle's own object, so there is no child
            // to look for.
            var label = labelPath.Length == 0 ? go.GetComponent<Text>() : go.transform.Find(labelPath)?.GetComponent<Text>();
            if (label != null) label.text = options[i].text;
            if (imagePath != null)
            {
                var img = go.transform.Find(imagePath)?.GetComponent<Image>();
                if (img != null) { img.sprite = options[i].image; img.enabled = options[i].image != null; }
            }
            // A for loop shares one variable between its closures; without this copy each row
            // would report the final count.
            int index = i;
            // The new toggle state is ignored on purpose of the pick: clicking the chosen row
            // turns it off, yet still selects it and closes the list.
            toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
            items.Add(toggle);
        }
        // With rows of 20, padding 8 and three options the content becomes 68 high. This comes
        // before the placing loop, which reads the resized rectangle.
        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, itemHeight * options.Count + contentPadding);
        for (int i = 0; i < items.Count; i++)
        {
            var rt = (RectTransform)items[i].transform;
            // With the content's top at 0, a gap of 4 and rows of 20, row 0 starts at -4 and row 2
            // at -44. Subtracting the row's own yMax makes this hold for any pivot.
            float top = content.rect.yMax - topGap - i * itemHeight;
            var lp = rt.localPosition;
            rt.localPosition = new Vector3(lp.X, top - rt.rect.yMax, lp.Z);
        }
        // Shrinks a list taller than its content: 150 against 68 takes off 82. A longer content
        // leaves the list at its template height.
        float extra = listRect.rect.height - content.rect.height;
        if (extra > 0) listRect.sizeDelta = new Vector2(listRect.sizeDelta.X, listRect.sizeDelta.Y - extra);

        // Open upwards when the list would leave the screen at the bottom.
        if (root != null)
        {
            listRect.GetWorldCorners(out var bl, out _, out _, out _);
            root.rectTransform.GetWorldCorners(out var rootBl, out _, out _, out _);
            if (bl.Y < rootBl.Y - 0.5f)
            {
                // Mirrors anchors, pivot and offset vertically: anchors at 0, pivot 1 and offset 2
                // become anchors at 1, pivot 0 and offset -2. The flipped position is not tested
                // against the top edge.
                var amin = listRect.anchorMin; var amax = listRect.anchorMax; var p = listRect.pivot; var ap = listRect.anchoredPosition;
                listRect.anchorMin = new Vector2(amin.X, 1 - amax.Y);
                listRect.anchorMax = new Vector2(amax.X, 1 - amin.Y);
                listRect.pivot = new Vector2(p.X, 1 - p.Y);
                listRect.anchoredPosition = new Vector2(ap.X, -ap.Y);
            }
            // Needs a root canvas to hang on; without one the list opens with no blocker behind
            // it.
            blocker = CreateBlocker(root);
        }
    }

    /// <summary>
    /// A root order of 5 gives 30000, and 30000 gives 30002. The step of two leaves room for the
    /// blocker, one below the list and still above the root.
    /// </summary>
    private static int ListOrder(Canvas? root) => Math.Max(ListSortingOrder, (root?.sortingOrder ?? 0) + 2);

    private GameObject CreateBlocker(Canvas root)
    {
        var go = new GameObject("Blocker", typeof(RectTransform), root.transform);
        var rt = (RectTransform)go.transform;
        // Anchors at the corners with no size offset stretch the blocker over the whole root
        // canvas.
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero; rt.anchoredPosition = Vector2.Zero;
        var c = go.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = ListOrder(root) - 1;
        // Invisible, but it gives the pointer raycast something to hit, so clicks outside the list
        // reach the button.
        var img = go.AddComponent<Image>();
        img.color = Color.clear;
        var b = go.AddComponent<Button>();
        b.transition = Transition.None;
        b.onClick.AddListener(Hide);
        return go;
    }

    private void OnSelectItem(int index)
    {
        if (index < 0 || index >= items.Count) return;
        var toggle = items[index];
        // Clicking the current row has just switched it off, so it is switched back on without
        // running the listener again.
        if (!toggle.isOn) toggle.SetIsOnWithoutNotify(true);
        // Assigned before Hide, so listeners of onValueChanged run while the list still exists.
        value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list != null) Destroy(list);
        if (blocker != null) Destroy(blocker);
        list = null;
        blocker = null;
        items.Clear();
        // Gives the selection back to the dropdown, even if no list was open. The guard keeps a
        // disabled or non-interactable dropdown from taking it.
        if (isActiveAndEnabled && IsInteractable()) Select();
    }

    /// <summary>
    /// Walks up from t and puts each name in front, leaving out root itself: Item under Content
    /// under root gives "Content/Item", and t equal to root gives an empty string.
    /// </summary>
    private static string RelativePath(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var c = t; c != null && c != root; c = c.parent) parts.Insert(0, c.name);
        return string.Join('/', parts);
    }
}
