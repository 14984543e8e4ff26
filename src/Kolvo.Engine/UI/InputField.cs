/*
 * Edits one line of text, held as a string with two UTF-16 indices, caret and anchor; the
 * selection is what lies between them. Pointer presses and selection changes start or end an edit,
 * and Update, while the field is focused, turns the frame's keys and typed text into edits through
 * Insert and the delete methods. Those alter just the stored state, so Update then runs Show,
 * which copies the text to its component, makes the caret object if needed and scrolls. The text
 * layout counts code points, so indices are converted in both directions. The nested graphic reads
 * the field's private state when it builds its mesh.
 */
using System.Numerics;
using System.Text;

namespace Kolvo.Engine.UI;

/// <summary>
/// Name has no rule of its own in Filter and accepts what Standard does. The other three pass ASCII
/// characters only, so an accented letter is dropped under Alphanumeric.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name }

/// <summary>
/// A single-line text box. A click focuses it and places the caret; typed characters (any script) are inserted,
/// Backspace, Delete, arrows, Home and End edit and move, Enter ends the edit, Back (Escape) ends it restoring the
/// text it had when focused. Text longer than <see cref="CharacterLimit"/> (in characters; 0 for none) is cut.
/// Control characters never enter the text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardTaker
{
    private string text = "";
    /// <summary>
    /// Taken when focus is gained and not again during the edit, so Back undoes the whole edit.
    /// </summary>
    private string original = "";
    /// <summary>
    /// UTF-16 indices from 0 to text.Length. The caret may lie before or after the anchor; equal
    /// values mean no selection. Code that shortens the text must bring both back into range,
    /// because SelectedText and the delete methods index with them unchecked.
    /// </summary>
    private int caret, anchor;
    private bool focused;
    private float blinkStart;

    /// <summary>The text component that shows the value.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Counts UTF-16 units, so an emoji stored as a surrogate pair takes two. Setting it does not
    /// shorten text already present; the limit is checked when text is next assigned or typed.
    /// </summary>
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 2;
    public bool ReadOnly { get; set; }

    /// <summary>Raised after every change of the text, by typing or by code.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when an edit ends (Enter, Back, focus lost).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public string Value
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool IsFocused => focused;
    bool IKeyboardTaker.HasKeyboard => focused;
    /// <summary>
    /// Setting the caret here also drops the selection, and an index inside a surrogate pair moves
    /// back to the start of the pair.
    /// </summary>
    public int CaretPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); anchor = caret; ClampToPairs(); } }
    public int SelectionAnchorPosition { get => anchor; set => anchor = Math.Clamp(value, 0, text.Length); }
    public int SelectionFocusPosition { get => caret; set => caret = Math.Clamp(value, 0, text.Length); }
    public string SelectedText => text.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    /// <summary>
    /// The value is filtered and cut before it is compared, so assigning something that reduces to
    /// the present text raises no event. Caret and anchor are pulled back to the new length before
    /// Show, which measures the caret's position. Null counts as empty.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        var v = Filter(value ?? "", 0, allowAll: true);
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = Cut(v, CharacterLimit);
        if (v == text) { Show(); return; }
        text = v;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Focuses the field, ready for typing, with all its text selected.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // A second call during an edit must not take the original again, or Back would restore
        // half-edited text. It also leaves the caret and selection as they are.
        if (!focused)
        {
            focused = true;
            original = text;
            anchor = 0;
            caret = text.Length;
            blinkStart = Time.UnscaledTime;
        }
        if (PointerDispatch.For(GameObject.engine).Selected != GameObject) Select();
        Show();
    }

    /// <summary>Ends the edit and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        // Enter, deselection, disabling and lost interactivity can all lead here for the same
        // edit. The guard lets the first through, so OnEndEdit is not repeated. The flag is
        // cleared before the event, so handlers already see an unfocused field.
        if (!focused) return;
        focused = false;
        PointerDispatch.For(GameObject.engine).NoteEditEnded();
        anchor = caret;
        Show();
        OnEndEdit.Invoke(text);
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
    }

    public void MoveTextEnd(bool shift) { caret = text.Length; if (!shift) anchor = caret; }
    public void MoveTextStart(bool shift) { caret = 0; if (!shift) anchor = caret; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        var wasFocused = focused;
        ActivateInputField();
        // If the field was not focused, ActivateInputField has just selected everything. A single
        // click replaces that with a caret at the pointer; a press with a higher click count on an
        // unfocused field keeps the whole text selected.
        if (wasFocused || e.ClickCount <= 1) { caret = anchor = IndexAt(e.Position); ClampToPairs(); }
        blinkStart = Time.UnscaledTime;
    }

    public void OnPointerClick(PointerEventData e) { }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected internal override void OnDisable()
    {
        if (focused) DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Start() => Show();

    protected internal override void Update()
    {
        base.Update();
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = GameObject.engine.Input;
        var changed = false;
        // Comes before the editing keys and returns, so other input of the same frame is ignored.
        // Listeners get OnValueChanged if the restored text differs, then OnEndEdit.
        if (input.GetKeyDown(Key.Back))
        {
            var restore = original;
            focused = false;
            PointerDispatch.For(GameObject.engine).NoteEditEnded();
            if (restore != text) SetText(restore, notify: true);
            OnEndEdit.Invoke(text);
            Show();
            return;
        }
        // Blocks typing and deleting but not caret moves, and code can still set Value.
        if (!ReadOnly)
        {
            if (Repeats(input, Key.Backspace)) changed |= DeleteBackward();
            if (Repeats(input, Key.Delete)) changed |= DeleteForward();
            var typed = input.TextThisFrame;
            if (typed.Length > 0) changed |= Insert(typed);
        }
        var shift = false;
        if (Repeats(input, Key.Left)) { caret = Step(caret, -1); if (!shift) anchor = caret; }
        if (Repeats(input, Key.Right)) { caret = Step(caret, 1); if (!shift) anchor = caret; }
        if (input.GetKeyDown(Key.Home)) MoveTextStart(shift);
        if (input.GetKeyDown(Key.End)) MoveTextEnd(shift);
        // The edits touch just the string and indices, so Show must run before listeners are told,
        // or they would find the old text in the component. A bare caret move needs no new text,
        // just the scroll check.
        if (changed)
        {
            blinkStart = Time.UnscaledTime;
            Show();
            OnValueChanged.Invoke(text);
        }
        else KeepCaretInView();
        // Handled after the edits, so text typed in the same frame is part of what OnEndEdit
        // receives. Ending the edit before clearing the selection makes a following OnDeselect do
        // nothing more to it.
        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            PointerDispatch.For(GameObject.engine).SetSelected(null);
        }
    }

    /// <summary>
    /// One pair of fields serves the repeating keys: pressing a second key takes the repeat over,
    /// and the first stays silent even if still held.
    /// </summary>
    private Key repeatKey;
    private float repeatNext;

    /// <summary>Seconds a held editing key waits before it repeats, and between repeats.</summary>
    public float RepeatDelay { get; set; } = 0.5f;
    public float RepeatInterval { get; set; } = 0.05f;

    // True on the press of a key and, while it stays held, again after the delay at every interval.
    private bool Repeats(InputState input, Key key)
    {
        var now = Time.UnscaledTime;
        if (input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatNext = now + RepeatDelay;
            return true;
        }
        if (repeatKey != key || !input.GetKey(key) || now < repeatNext) return false;
        // Counts from the planned time, not from now, so the rate does not drift with frame
        // length, while the Max limits catching up after a stall. Due at 10.5 but reached at 12,
        // with an interval of 0.05, the next time is 11.95 and not 10.55, which leaves a repeat or
        // two to make up instead of about thirty.
        repeatNext = Math.Max(repeatNext + RepeatInterval, now - RepeatInterval);
        return true;
    }

    private bool DeleteSelection()
    {
        if (caret == anchor) return false;
        var from = Math.Min(caret, anchor);
        text = text.Remove(from, Math.Abs(caret - anchor));
        caret = anchor = from;
        return true;
    }

    private bool DeleteBackward()
    {
        if (DeleteSelection()) return true;
        if (caret == 0) return false;
        // Step may go back two units, so one press removes a whole surrogate pair: after a letter
        // and an emoji the caret goes from 3 to 1.
        var from = Step(caret, -1);
        text = text.Remove(from, caret - from);
        caret = anchor = from;
        return true;
    }

    private bool DeleteForward()
    {
        if (DeleteSelection()) return true;
        if (caret >= text.Length) return false;
        var to = Step(caret, 1);
        text = text.Remove(caret, to - caret);
        return true;
    }

    private bool Insert(string typed)
    {
        var add = Filter(typed, Math.Min(caret, anchor), allowAll: false);
        if (add.Length == 0) return false;
        var hadSelection = DeleteSelection();
        if (CharacterLimit > 0)
        {
            // Room is measured after the selection is removed. With a limit of 3 and the "c" of
            // "abc" selected, a typed emoji finds room for 1, Cut returns nothing, and the result
            // is still true, because the "c" is gone and that change must be reported.
            var room = CharacterLimit - text.Length;
            if (room <= 0) return hadSelection;
            if (add.Length > room) add = Cut(add, room);
            if (add.Length == 0) return hadSelection;
        }
        text = text.Insert(caret, add);
        caret += add.Length;
        anchor = caret;
        return true;
    }

    // Keeps only characters the field accepts; never control characters or line breaks.
    private string Filter(string s, int at, bool allowAll)
    {
        // The parameter at is the index where s will go, so the minus test sees the position in
        // the finished text. Typed into an empty integer field, "-5" passes whole, while the minus
        // of "5-" is dropped. In an empty decimal field, "1.2.3" becomes "1.23".
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsControl(c)) continue;
            // A pair is taken or dropped as one here because the switch below judges single chars
            // and could not recognise it.
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) && ContentType is ContentType.Standard or ContentType.Name) { sb.Append(c).Append(s[i + 1]); }
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            var ok = ContentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at + sb.Length == 0 && !text.StartsWith('-')),
                ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '.' && !text.Contains('.') && !sb.ToString().Contains('.')) || (c == '-' && at + sb.Length == 0),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => true,
            };
            if (ok || (allowAll && ContentType == ContentType.Standard)) sb.Append(c);
        }
        return sb.ToString();
    }

    // Cuts to at most n chars without splitting a surrogate pair.
    private static string Cut(string s, int n)
    {
        if (n <= 0) return "";
        if (n >= s.Length) return s;
        // Keeping a high surrogate without its partner would leave broken text, so one char less
        // is kept: a letter and an emoji cut to 2 give the letter alone.
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// <summary>
    /// Moves by a code point, not a char. In a letter, an emoji and a letter (length 4), right from
    /// 1 lands on 2, inside the pair, and goes on to 3; left from 3 ends at 1. At either end the
    /// index stays put.
    /// </summary>
    private int Step(int index, int dir)
    {
        var i = Math.Clamp(index + dir, 0, text.Length);
        if (i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) i += dir;
        return Math.Clamp(i, 0, text.Length);
    }

    private void ClampToPairs()
    {
        if (caret > 0 && caret < text.Length && char.IsLowSurrogate(text[caret])) caret--;
        if (anchor > 0 && anchor < text.Length && char.IsLowSurrogate(text[anchor])) anchor--;
    }

    /// <summary>
    /// The text is set before KeepCaretInView because that measures the component's layout, and the
    /// caret object is made before it so that it is moved along with the text.
    /// </summary>
    private void Show()
    {
        if (TextComponent.IsAlive()) TextComponent!.Value = text;
        if (Placeholder.IsAlive()) Placeholder!.Enabled = text.Length == 0;
        if (caretGraphic.IsAlive()) caretGraphic!.Field = this;
        EnsureCaretGraphic();
        KeepCaretInView();
    }

    private float scroll;
    private Vector2? textHome;

    // A line wider than the field slides sideways so the caret stays visible; the mask of the text area clips the rest.
    private void KeepCaretInView()
    {
        if (!TextComponent.IsAlive() || TextComponent!.Transform.Parent is not RectTransform area) return;
        var t = TextComponent;
        var rt = t.RectTransform;
        // The resting position is taken once, and later positions are computed from it. Moving the
        // text component from elsewhere afterwards is overwritten by the next call.
        textHome ??= rt.AnchoredPosition;
        var width = area.Width;
        var layout = t.Layout;
        var lineWidth = layout.Lines.Count > 0 ? layout.Lines[0].Width : 0;
        // Just a left-aligned line that is too wide scrolls, and just during an edit; otherwise it
        // returns to its resting position.
        if (!focused || lineWidth <= width || TextLayout.Split(t.Alignment).H != 0) scroll = 0;
        else
        {
            var (cx, _) = layout.CaretAt(t.Font, UtfIndexToCodepoint(caret));
            // With a width of 100, a caret 2 wide at x 150 and no scroll yet, 150 exceeds 98, so
            // scroll becomes 52 and the caret ends flush with the right edge.
            if (cx - scroll > width - CaretWidth) scroll = cx - width + CaretWidth;
            if (cx - scroll < 0) scroll = cx;
            scroll = Math.Clamp(scroll, 0, Math.Max(0, lineWidth - width + CaretWidth));
        }
        var home = textHome.Value;
        var at = new Vector2(home.X - scroll, home.Y);
        if (rt.AnchoredPosition != at) rt.AnchoredPosition = at;
        if (caretGraphic.IsAlive() && ((RectTransform)caretGraphic!.Transform).AnchoredPosition != at) ((RectTransform)caretGraphic.Transform).AnchoredPosition = at;
    }

    // ---- caret and selection drawing ----

    private CaretGraphic? caretGraphic;

    private void EnsureCaretGraphic()
    {
        if (caretGraphic.IsAlive() || !TextComponent.IsAlive() || destroyed) return;
        var go = new GameObject(Name + " Caret", TextComponent!.Transform.Parent, new RectTransform());
        var rt = (RectTransform)go.Transform;
        var trt = TextComponent.RectTransform;
        // Sharing the text's anchors, pivot and size gives both the same local space, so positions
        // from the text's layout can be drawn unconverted.
        rt.Set(trt.AnchorMin, trt.AnchorMax, trt.Pivot, trt.AnchoredPosition, trt.SizeDelta);
        rt.SetSiblingIndex(trt.GetSiblingIndex()); // beneath the text, so a selection sits behind the letters
        // If the parent has a layout group, this keeps the group from placing the caret as one
        // more child.
        go.AddComponent<LayoutElement>().IgnoreLayout = true;
        caretGraphic = go.AddComponent<CaretGraphic>();
        caretGraphic.RaycastTarget = false;
        caretGraphic.Field = this;
    }

    /// <summary>
    /// The layout takes caret positions in code points. In a letter, an emoji and a letter, UTF-16
    /// index 3 becomes 2.
    /// </summary>
    private int UtfIndexToCodepoint(int utf16)
    {
        var n = 0;
        for (var i = 0; i < utf16 && i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// <summary>
    /// The inverse conversion, for indices coming from the layout; a count beyond the end gives
    /// text.Length.
    /// </summary>
    private int CodepointToUtf(int cpIndex)
    {
        var n = 0;
        var i = 0;
        for (; i < text.Length && n < cpIndex; i++, n++)
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
        return i;
    }

    private int IndexAt(Vector2 screen)
    {
        if (!TextComponent.IsAlive()) return text.Length;
        var t = TextComponent!;
        if (!t.RectTransform.ScreenPointToLocalPoint(screen, out var local)) return text.Length;
        var r = t.RectTransform.Rect;
        var layout = t.Layout;
        // Scrolling moves the text's own rectangle, so the local point already allows for it and
        // just the left edge is subtracted.
        var x = local.X - r.X;
        return CodepointToUtf(layout.IndexAt(t.Font, 0, x));
    }

    /// <summary>Draws the caret (blinking) and the selection of its field over the field's text area.</summary>
    internal sealed class CaretGraphic : Graphic
    {
        public InputField? Field;

        protected internal override void PopulateMesh(UiMeshBuilder mesh, Color32 color)
        {
            var f = Field;
            if (f is null || !f.focused || !f.TextComponent.IsAlive()) return;
            var t = f.TextComponent!;
            var layout = t.Layout;
            var r = RectTransform.Rect;
            var font = t.Font;
            var size = layout.FontSize;
            // A layout without lines has no baseline to offer, so one is taken from a layout built
            // for the empty string, which lets an empty field show its caret.
            var baseline = layout.Lines.Count > 0 ? layout.Lines[0].Baseline : TextLayout.Build("", t.GetSettings(t.FontSize), r.Size).Lines[0].Baseline;
            var top = r.Y + baseline + font.Ascent(size);
            var bottom = r.Y + baseline - font.Descent(size);
            var (cx, _) = layout.CaretAt(font, f.UtfIndexToCodepoint(f.caret));
            if (f.caret != f.anchor)
            {
                var (ax, _) = layout.CaretAt(font, f.UtfIndexToCodepoint(f.anchor));
                var sel = Color32.From(f.SelectionColor);
                mesh.AddRect(new Vector2(r.X + MathF.Min(ax, cx), bottom), new Vector2(r.X + MathF.Max(ax, cx), top), Vector2.Zero, Vector2.One, sel);
                return;
            }
            // The first half of each period is visible. At a rate of 0.85 the period is about 1.18
            // seconds, so the caret shows for some 0.59 seconds after blinkStart is reset. A rate
            // of 0 or less keeps it on.
            var blink = f.CaretBlinkRate <= 0 || ((Time.UnscaledTime - f.blinkStart) * f.CaretBlinkRate * 2 % 2) < 1;
            if (!blink) return;
            var c = Color32.From(f.CaretColor);
            // Dividing by the scale keeps the caret equally wide on screen when the interface is
            // scaled; the lower bound avoids division by zero.
            var w = f.CaretWidth / MathF.Max(1e-3f, MathF.Abs(RectTransform.LossyScale.X));
            mesh.AddRect(new Vector2(r.X + cx, bottom), new Vector2(r.X + cx + w, top), Vector2.Zero, Vector2.One, c);
        }
    }
}
