/*
 * Holds an editable string with a caret index and a focus flag, and mirrors the string into a Text
 * component. Selection, a left press, a click or a submit leads to ActivateInputField, which keeps
 * a copy of the text; while focused, OnUpdateSelected turns keys and typed characters into edits.
 * An edit ends in DeactivateInputField, reached from Finish, OnDeselect or OnDisable. The string
 * changes along two paths: SetText filters a whole value, while OnUpdateSelected edits in place at
 * the caret. Both refresh the label, which also marks the nested caret graphic for redraw, and
 * that graphic reads the field's state back when it draws.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Peelery.Engine;

/// <summary>
/// A text input: selecting it starts editing; typed characters are inserted at the caret (filtered by
/// <see cref="contentType"/> and <see cref="characterLimit"/>), Backspace and Delete remove, the arrow,
/// Home and End keys move the caret, Return ends a single-line edit (submit), Escape ends it and restores
/// the text it started with. Ending an edit in any way (also by selecting something else) runs
/// <see cref="onEndEdit"/>. The text shows in <see cref="textComponent"/>; <see cref="placeholder"/> shows
/// while the text is empty; a blinking caret is drawn while editing.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Standard, Autocorrected, Password and Custom skip the per-character check in Accepts; the
    /// other kinds go through it. Password differs from Standard in what UpdateLabel shows.
    /// </summary>
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    /// <summary>
    /// MultiLineSubmit ends the edit on Return yet keeps line breaks that arrive through the text
    /// property; MultiLineNewline turns Return into a line break.
    /// </summary>
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    public sealed class SubmitEvent : EngineEvent<string> { }
    public sealed class OnChangeEvent : EngineEvent<string> { }

    public Text? textComponent;
    public Graphic? placeholder;
    private string textField = "";
    /// <summary>
    /// Zero or less means no limit. It is checked as text is set or typed, so lowering it does not
    /// shorten the current string.
    /// </summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public char asteriskChar = '*';
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 1;
    public Color caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    /// <summary>
    /// While this is false the caret takes the text component's colour and caretColor is not read.
    /// </summary>
    public bool customCaretColor;
    public bool readOnly;
    public OnChangeEvent onValueChanged = new();
    public SubmitEvent onEndEdit = new();
    public SubmitEvent onSubmit = new();

    /// <summary>
    /// True from activation to deactivation. Both methods test it first, so one edit raises
    /// onEndEdit once.
    /// </summary>
    [NonCloned] private bool focused;
    /// <summary>
    /// Counts slots between characters, from 0 to textField.Length; code that shortens the string
    /// must bring it back into that range.
    /// </summary>
    [NonCloned] private int caret;
    [NonCloned] private string originalText = "";
    /// <summary>
    /// Clock time at which the blink phase last restarted; edits and caret moves reset it so the
    /// caret shows at once.
    /// </summary>
    [NonCloned] private double blinkStart;
    [NonCloned] private InputCaret? caretGraphic;
    /// <summary>
    /// Set by Escape before Finish runs and consumed by DeactivateInputField, which then puts
    /// originalText back.
    /// </summary>
    [NonCloned] private bool wasCanceled;

    public string text
    {
        get => textField;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    public bool isFocused => focused;
    public bool multiLine => lineType != LineType.SingleLine;

    public int caretPosition
    {
        get => caret;
        // A value outside the text is clamped, so 10 in a four-character text gives 4.
        set { caret = Math.Clamp(value, 0, textField.Length); blinkStart = Now(); }
    }

    /// <summary>
    /// Rebuilds the value one character at a time, judging each against what was already accepted:
    /// under IntegerNumber "--5" keeps the first minus, drops the second and ends as "-5". Null
    /// counts as empty.
    /// </summary>
    private void SetText(string? value, bool send)
    {
        value ??= "";
        var filtered = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            // The limit counts accepted characters, so dropped ones do not use it up.
            if (characterLimit > 0 && filtered.Length >= characterLimit) break;
            if (c == '\0') continue;
            if (!multiLine && (c == '\n' || c == '\r')) continue;
            if (contentType is ContentType.Standard or ContentType.Autocorrected or ContentType.Password or ContentType.Custom || Accepts(filtered, filtered.Length, c))
                filtered.Append(c);
        }
        var v = filtered.ToString();
        // The comparison comes after filtering, so a value that filters down to the current text
        // raises no event. The label is still refreshed, because fields such as contentType can
        // change without refreshing it.
        if (v == textField) { UpdateLabel(); return; }
        textField = v;
        // A shorter text could leave the caret past the end, where the next string.Insert would
        // throw.
        caret = Math.Clamp(caret, 0, textField.Length);
        UpdateLabel();
        if (send) onValueChanged.Invoke(textField);
    }

    /// <summary>
    /// Prefers the field's own world, then the current one; with neither it returns 0, so callers
    /// need no null check.
    /// </summary>
    private double Now() { var w = world ?? World.Current; return w == null ? 0 : w.Clock.unscaledTime; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit while the base class has not yet done its disable work, so onEndEdit
        // listeners still hear about it.
        if (focused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Starts editing (the caret goes to the end of the text).</summary>
    public void ActivateInputField()
    {
        // Ignoring a focused field matters: a second activation would overwrite originalText in
        // mid-edit, and Escape would then restore the wrong text.
        if (textComponent == null || !IsActive() || !IsInteractable() || focused) return;
        // An edit started from code also takes the selection, unless this object has it or a
        // selection change is already under way.
        if (EventSystem.current != null && EventSystem.current.currentSelectedGameObject != gameObject && !EventSystem.current.alreadySelecting)
            EventSystem.current.SetSelectedGameObject(gameObject);
        focused = true;
        wasCanceled = false;
        originalText = textField;
        caret = textField.Length;
        blinkStart = Now();
        // The caret graphic must exist before UpdateLabel, which marks it for redraw.
        EnsureCaret();
        UpdateLabel();
    }

    /// <summary>Ends editing: the end-of-edit event runs with the final text.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the events run, so a listener that deactivates the field again returns at
        // the test above.
        focused = false;
        // Going through SetText raises onValueChanged only if the edit had changed the text;
        // onEndEdit below then receives the restored string.
        if (wasCanceled) SetText(originalText, true);
        wasCanceled = false;
        UpdateLabel();
        onEndEdit.Invoke(textField);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        if (!focused) ActivateInputField();
        // Activation puts the caret at the end, so the press position is applied after it. A press
        // during an edit also lands here and just moves the caret.
        if (focused && textComponent != null
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.rectTransform, eventData.position, null, out var local))
            caretPosition = CaretIndexAt(local);
    }

    /// <summary>The caret index nearest to a point in the text component's local space.</summary>
    public int CaretIndexAt(Vector2 local)
    {
        if (textComponent == null) return textField.Length;
        var layout = textComponent.layout;
        var metrics = FontMetrics.Current;
        // The line under the point (the nearest one above or below the text).
        int line = -1;
        for (int i = 0; i < layout.lines.Count; i++)
        {
            var l = layout.lines[i];
            // Y grows upward and a line covers its top edge but not its bottom: top 10 with height
            // 20 takes points from 10 down to just above -10.
            if (local.Y <= l.top && local.Y > l.top - l.height) { line = i; break; }
        }
        if (layout.lines.Count == 0) return textField.Length;
        // A point above the first line uses that line; one that matched no line otherwise uses the
        // last.
        if (line < 0) line = local.Y > layout.lines[0].top ? 0 : layout.lines.Count - 1;
        int best = textField.Length;
        float bestDistance = float.PositiveInfinity;
        foreach (var run in layout.runs)
        {
            if (run.line != line || run.text == null) continue;
            // The end is included because n characters have n + 1 caret slots: "abc" offers 0 to
            // 3.
            for (int k = 0; k <= run.text.Length; k++)
            {
                float x = run.box.xMin + metrics.MeasureWidth(textComponent.font, run.text.AsSpan(0, k), run.fontSize, run.bold);
                float d = MathF.Abs(x - local.X);
                // The strict comparison keeps the earlier slot when two are equally near.
                if (d < bestDistance) { bestDistance = d; best = run.sourceStart + k; }
            }
        }
        return Math.Clamp(best, 0, textField.Length);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // After a left press the field is usually focused already, and activation then does
        // nothing.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        // Starts an edit on a field that has the selection but is not editing; the onSubmit event
        // itself is raised in Finish.
        if (!focused) ActivateInputField();
    }

    /// <summary>
    /// Steps run in a fixed order, each using the caret the previous one left: ending keys,
    /// removal, caret moves, then typed characters. An ending key returns early, so characters
    /// typed in the same call are dropped. However many edits happen, onValueChanged runs once
    /// here.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        var input = (eventData.eventSystem?.GetComponent<StandaloneInputModule>())?.input ?? UiInput.Source;
        bool changed = false;
        if (input.GetKeyDown(KeyCode.Escape)) { wasCanceled = true; Finish(false); eventData.Use(); return; }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (lineType != LineType.MultiLineNewline) { Finish(true); eventData.Use(); return; }
            changed |= Insert('\n');
        }
        if (!readOnly)
        {
            if (input.GetKeyDown(KeyCode.Backspace) && caret > 0)
            {
                // With "abc" and the caret at 2 this gives "ac" and caret 1; Delete below leaves
                // the caret where it is.
                textField = textField.Remove(caret - 1, 1); caret--; changed = true;
            }
            if (input.GetKeyDown(KeyCode.Delete) && caret < textField.Length)
            {
                textField = textField.Remove(caret, 1); changed = true;
            }
        }
        if (input.GetKeyDown(KeyCode.LeftArrow) && caret > 0) { caret--; blinkStart = Now(); }
        if (input.GetKeyDown(KeyCode.RightArrow) && caret < textField.Length) { caret++; blinkStart = Now(); }
        if (input.GetKeyDown(KeyCode.Home)) { caret = 0; blinkStart = Now(); }
        if (input.GetKeyDown(KeyCode.End)) { caret = textField.Length; blinkStart = Now(); }
        if (!readOnly)
            foreach (var c in input.inputString)
            {
                if (c == '\b' || c == '\u007f' || c == '\u001b') continue;
                // Line breaks come from the Return key test above; taking them here too would
                // insert two for one press in a multi-line field.
                if (c == '\n' || c == '\r') continue;
                // The |= operator still calls Insert when changed is already true; a
                // short-circuiting || would lose characters.
                changed |= Insert(c);
            }
        if (changed)
        {
            blinkStart = Now();
            UpdateLabel();
            onValueChanged.Invoke(textField);
        }
        // Caret moves do not set changed, so the caret graphic is marked here as well.
        UpdateCaretGeometry();
        eventData.Use();
    }

    /// <summary>
    /// Raises onSubmit before onEndEdit, and clears the selection last so that a resulting
    /// OnDeselect finds the edit already over.
    /// </summary>
    private void Finish(bool submit)
    {
        var es = EventSystem.current;
        if (submit) onSubmit.Invoke(textField);
        DeactivateInputField();
        // Listeners may have selected something else by now, so the selection is cleared only if
        // it is still this object.
        if (es != null && es.currentSelectedGameObject == gameObject && !es.alreadySelecting) es.SetSelectedGameObject(null);
    }

    /// <summary>
    /// Changes only the string and the caret; refreshing the label and raising the event stay with
    /// the caller, which goes by the returned flag.
    /// </summary>
    private bool Insert(char c)
    {
        if (characterLimit > 0 && textField.Length >= characterLimit) return false;
        if (char.IsControl(c) && c != '\n' && c != '\t') return false;
        if (!multiLine && (c == '\n' || c == '\r')) return false;
        if (!(contentType is ContentType.Standard or ContentType.Autocorrected or ContentType.Password or ContentType.Custom))
        {
            var sb = new StringBuilder(textField);
            // Tests the whole text with the real caret position, so a minus can still be typed in
            // front of "12".
            if (!Accepts(sb, caret, c)) return false;
        }
        textField = textField.Insert(caret, c.ToString());
        caret++;
        return true;
    }

    /// <summary>Whether character <paramref name="c"/> may go at <paramref name="pos"/> under the content type.</summary>
    private bool Accepts(StringBuilder current, int pos, char c)
    {
        string s = current.ToString();
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                // No digit may go before a minus: with "-5" and the caret at 0, typing 3 would
                // make "3-5".
                if (c >= '0' && c <= '9') return !(pos == 0 && s.StartsWith('-'));
                return contentType == ContentType.IntegerNumber && c == '-' && pos == 0 && !s.Contains('-');
            case ContentType.DecimalNumber:
                if (c >= '0' && c <= '9') return !(pos == 0 && s.StartsWith('-'));
                // Point and comma share one allowance, so "1.5" refuses both. The one typed is
                // stored unchanged.
                if (c == '.' || c == ',') return !s.Contains('.') && !s.Contains(',') && !(pos == 0 && s.StartsWith('-'));
                return c == '-' && pos == 0 && !s.Contains('-');
            case ContentType.Alphanumeric:
                // Covers Unicode letters and digits, not just ASCII.
                return char.IsLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress:
                // Allows ASCII from '!' to '~' except the listed signs, and a single '@'.
                return c > ' ' && c < '\u007f' && !"()<>[]\\,;:\"".Contains(c) && (c != '@' || !s.Contains('@'));
            default:
                return true;
        }
    }

    private void UpdateLabel()
    {
        if (textComponent != null)
        {
            // Parsed markup would hide characters, and caret indexes would no longer match the
            // shown text.
            textComponent.supportRichText = false;
            // One mask character per real character keeps both strings equal in length, so caret
            // and click indexes fit either.
            textComponent.text = contentType == ContentType.Password ? new string(asteriskChar, textField.Length) : textField;
        }
        if (placeholder != null) placeholder.enabled = textField.Length == 0;
        UpdateCaretGeometry();
    }

    private void EnsureCaret()
    {
        if (caretGraphic != null || textComponent == null) return;
        var go = new GameObject(name + " Input Caret", typeof(RectTransform), textComponent.transform.parent);
        go.transform.SetSiblingIndex(textComponent.transform.GetSiblingIndex() + 1);
        var rt = (RectTransform)go.transform;
        var src = textComponent.rectTransform;
        // The copied anchors, pivot, size and position make both rectangles coincide, which lets
        // Populate draw CaretRect's result directly.
        rt.anchorMin = src.anchorMin; rt.anchorMax = src.anchorMax; rt.pivot = src.pivot;
        rt.sizeDelta = src.sizeDelta; rt.anchoredPosition = src.anchoredPosition;
        var le = go.AddComponent<LayoutElement>();
        // Without this a layout group on the parent would count the caret as one more child and
        // give it space.
        le.ignoreLayout = true;
        caretGraphic = go.AddComponent<InputCaret>();
        // The caret's rectangle covers the text, so it must not catch pointer hits.
        caretGraphic.raycastTarget = false;
        caretGraphic.field = this;
    }

    /// <summary>Caret rectangle in the text component's local space (for drawing and tests).</summary>
    public Rect CaretRect()
    {
        if (textComponent == null) return default;
        var layout = textComponent.layout;
        var r = textComponent.rectTransform.rect;
        float size = textComponent.fontSizeUsed;
        var metrics = FontMetrics.Current;
        float lineH = metrics.LineHeight(textComponent.font, size);
        var shown = textComponent.text;
        int pos = Math.Clamp(caret, 0, shown.Length);
        TextLayoutRun? best = null;
        foreach (var run in layout.runs)
        {
            if (run.text == null) continue;
            // Both ends count and the last match wins: for runs 0 to 3 and 3 to 6, position 3
            // belongs to the second, so at a wrap the caret sits at the start of the new line.
            if (pos >= run.sourceStart && pos <= run.sourceStart + run.text.Length) best = run;
        }
        if (best is TextLayoutRun b)
        {
            int n = pos - b.sourceStart;
            float x = b.box.xMin + metrics.MeasureWidth(textComponent.font, b.text.AsSpan(0, n), b.fontSize, b.bold);
            return new Rect(x, b.box.yMin, caretWidth, b.box.height);
        }
        // Empty text (or only blanks): the caret sits where the first line starts.
        int a = (int)textComponent.alignment;
        // Alignment values form a 3 by 3 grid read row by row: 5 gives column 2 and row 1, the
        // right edge at middle height.
        int col = a % 3, row = a / 3;
        float cx = col == 0 ? r.xMin : col == 1 ? r.center.X : r.xMax;
        float top = row == 0 ? r.yMax : row == 1 ? r.center.Y + lineH * 0.5f : r.yMin + lineH;
        if (shown.Length > 0 && col == 0) cx += metrics.MeasureWidth(textComponent.font, shown.AsSpan(0, pos), size, false);
        return new Rect(cx, top - lineH, caretWidth, lineH);
    }

    internal bool CaretVisible()
    {
        if (!focused || !isActiveAndEnabled) return false;
        if (caretBlinkRate <= 0) return true;
        // At the default 0.85 blinks a second the period is about 1.18 seconds, and the caret
        // shows for the first 0.59.
        double period = 1.0 / caretBlinkRate;
        return (Now() - blinkStart) % period < period * 0.5;
    }

    private void UpdateCaretGeometry() => caretGraphic?.SetVerticesDirty();

    protected internal override void OnDestroy()
    {
        // The caret object hangs under the text's parent, which need not be this object, so it is
        // destroyed explicitly.
        if (caretGraphic != null) Destroy(caretGraphic.gameObject);
        base.OnDestroy();
    }

    /// <summary>Draws the blinking caret of its input field.</summary>
    internal sealed class InputCaret : MaskableGraphic
    {
        [NonCloned] internal InputField? field;

        protected internal override void Populate(UiGeometry g)
        {
            var f = field;
            // The caret blinks by the clock, so a draw list holding it is out of date by the next frame.
            if (f != null && f.isFocused) UiChanges.Touch();
            if (f == null || f.textComponent == null || !f.CaretVisible()) return;
            var r = f.CaretRect();
            var col = f.customCaretColor ? f.caretColor : f.textComponent.color;
            var c = g.Tint(col);
            if (c.a <= 0) return;
            // The caret's rectangle mirrors the text's, so the text's local space works here.
            g.Quad(null, null, r, new Rect(0, 0, 1, 1), c);
        }
    }
}
