/*
 * Edits a string through keyboard and pointer input and mirrors it into a Text label, while a
 * separate graphic draws the caret and selection. The state is the text plus two indexes, _caret
 * and _anchor, which are equal when nothing is selected. Being selected or pressed leads to
 * ActivateInputField; while focused, OnUpdateSelected applies the keys, raises the events and
 * refreshes the label and its scroll. DeactivateInputField ends the edit. Both indexes must stay
 * between 0 and the text length, so code that assigns _text directly must adjust them as well.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Brimvale.Platform.UI;

/// <summary>
/// An editable text: single or multi-line, standard, integer, decimal, e-mail or password content, a caret and a
/// selection, a placeholder shown while it is empty, a character limit, clipboard keys, and value-changed,
/// submit, end-of-edit, selected and deselected events. Typing goes to it while it has the focus, which it
/// takes when it is selected and gives up when deselected, submitted or cancelled.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    public enum ContentKind { Standard, IntegerNumber, DecimalNumber, EmailAddress, Password }
    public enum LineKind { SingleLine, MultiLineSubmit, MultiLineNewline }

    private const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";
    private string _text = "";
    /// <summary>
    /// The text at the moment the focus was gained; Escape puts it back.
    /// </summary>
    private string _originalText = "";
    private Text? _textComponent;
    private ContentKind _contentType;
    private LineKind _lineType;
    private int _characterLimit;
    /// <summary>
    /// Positions between characters. _caret is the end that moves and _anchor the end that stays,
    /// so _caret may be the smaller one: in "hello", anchor 4 and caret 1 select "ell".
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;
    /// <summary>
    /// True only while the base class handles a pointer press, so that gaining the focus by a press
    /// does not select the whole text.
    /// </summary>
    private bool _pointerSelecting;
    private bool _dragging;
    private double _blinkStart;
    private InputCaret? _caretGraphic;

    public Text? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; ConfigureTextComponent(); UpdateLabel(); }
    }

    public Graphic? Placeholder { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();
    public UIEvent<string> OnSubmitted { get; private set; } = new();
    public UIEvent<string> OnSelected { get; private set; } = new();
    public UIEvent<string> OnDeselected { get; private set; } = new();

    public ContentKind ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            // Only Standard content may span several lines. The LineType setter keeps the same
            // rule from its side by falling back to Standard.
            if (value != ContentKind.Standard) _lineType = LineKind.SingleLine;
            ConfigureTextComponent();
            UpdateLabel();
        }
    }

    public LineKind LineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            if (value != LineKind.SingleLine && _contentType != ContentKind.Standard) _contentType = ContentKind.Standard;
            ConfigureTextComponent();
            UpdateLabel();
        }
    }

    public bool MultiLine => _lineType != LineKind.SingleLine;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // Cutting a text that is now too long raises OnValueChanged.
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text[.._characterLimit], true);
        }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        // Collapses any selection, unlike the two selection properties, which move one end each.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }

    public int SelectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int SelectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    private bool HasTextSelection => _caret != _anchor;
    private int SelStart => Math.Min(_caret, _anchor);
    private int SelEnd => Math.Max(_caret, _anchor);

    /// <summary>The selected part of the text.</summary>
    public string SelectedText => HasTextSelection ? _text[SelStart..SelEnd] : "";

    /// <summary>
    /// The path for text set by code. It strips line breaks from single-line fields, cuts to the
    /// limit and pulls both indexes back into range: with a limit of 5, "ab\ncdef" in a single-line
    /// field becomes "abcde". If the result equals the current text it stops before the event, so a
    /// listener that assigns the same text again does not loop.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        if (notify) OnValueChanged.Invoke(_text);
        UpdateLabel();
    }

    protected override void Awake()
    {
        base.Awake();
        ConfigureTextComponent();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EnsureCaretGraphic();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    private void ConfigureTextComponent()
    {
        if (_textComponent is null || _textComponent.IsDestroyed) return;
        // Typed markup has to show as plain characters, so that positions in the label match
        // positions in the text.
        _textComponent.SupportRichText = false;
        _textComponent.HorizontalOverflow = MultiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        _textComponent.VerticalOverflow = MultiLine ? VerticalWrapMode.Truncate : VerticalWrapMode.Overflow;
        EnsureCaretGraphic();
    }

    private void EnsureCaretGraphic()
    {
        if (_textComponent is null || _textComponent.IsDestroyed || !Engine.HasCurrent) return;
        // Reached from both the label set-up and OnEnable, so a caret that already sits beside the
        // label is kept rather than made twice.
        if (_caretGraphic is not null && !_caretGraphic.IsDestroyed && _caretGraphic.Transform.Parent == _textComponent.Transform.Parent) return;
        if (_textComponent.Transform.Parent is not RectTransform parent) return;
        var obj = SceneObject.Create<RectTransform>(Name + " Input Caret", parent);
        var rt = (RectTransform)obj.Transform;
        rt.StretchToParent();
        obj.AddComponent<LayoutElement>().IgnoreLayout = true;
        // drawn under the text so the selection sits behind the letters
        rt.SetSiblingIndex(_textComponent.Transform.GetSiblingIndex());
        _caretGraphic = obj.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        // The caret graphic is stretched over the label's parent and would otherwise catch the
        // presses meant for the field.
        _caretGraphic.RaycastTarget = false;
    }

    /// <summary>Shows the current text (masked for passwords) in the label and the placeholder when empty.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    /// <summary>
    /// One mask character for each character of the text keeps the indexes the same in both, so
    /// caret positions can be looked up in the layout of the masked text.
    /// </summary>
    private string DisplayText => _contentType == ContentKind.Password ? new string(AsteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = string.IsNullOrEmpty(_text);
        if (_textComponent is null || _textComponent.IsDestroyed) return;
        _textComponent.TextValue = DisplayText;
        UpdateScroll();
    }

    /// <summary>Keeps the caret inside the visible width of a single-line field.</summary>
    private void UpdateScroll()
    {
        if (_textComponent is null || _textComponent.IsDestroyed || _textComponent.Transform is not RectTransform trt) return;
        if (MultiLine)
        {
            _textComponent.ScrollOffset = Vector2.Zero;
            _textComponent.ClipMin = float.NegativeInfinity;
            _textComponent.ClipMax = float.PositiveInfinity;
            return;
        }
        // The offset is how far the text is shifted left. With width 100, caret width 2, offset 0
        // and the caret at 150, it becomes 150 - 100 + 2 = 52, which puts the caret at 98, just
        // inside the right edge.
        float width = trt.Size.X;
        var layout = _textComponent.Layout;
        float caretX = layout.CaretAt(_caret).x;
        float offset = -_textComponent.ScrollOffset.X;
        if (caretX - offset > width - CaretWidth) offset = caretX - width + CaretWidth;
        if (caretX - offset < 0) offset = caretX;
        // After a deletion the text may end short of the right edge, so it is pulled back: a text
        // 120 wide at offset 52 moves to 120 - 100 + 2 = 22. A text that fits is not shifted at
        // all.
        if (layout.Width - offset < width - CaretWidth) offset = MathF.Max(0, layout.Width - width + CaretWidth);
        if (layout.Width <= width) offset = 0;
        _textComponent.ScrollOffset = new Vector2(-offset, 0);
        _textComponent.ClipMin = offset;
        _textComponent.ClipMax = offset + width;
    }

    // ---- focus ----

    /// <summary>Gives the field the focus: typing goes to it.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (_focused) return;
        _focused = true;
        _originalText = _text;
        // Focus gained by key or by code selects the whole text, so that typing replaces it. A
        // press places the caret itself afterwards.
        if (!_pointerSelecting)
        {
            _anchor = 0;
            _caret = _text.Length;
        }
        ResetBlink();
        UpdateLabel();
    }

    /// <summary>Takes the focus away and raises the end-of-edit event.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event is raised. A second call, such as the deselection that follows
        // a submit, then returns at once, and OnEndEdit is raised once per edit.
        _focused = false;
        _anchor = _caret;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
        OnSelected.Invoke(_text);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Ending the edit first means that OnEndEdit comes before OnDeselected.
        DeactivateInputField();
        base.OnDeselect(eventData);
        OnDeselected.Invoke(_text);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Only gives a field that is selected but no longer focused its focus back; OnSubmitted is
        // raised by the Enter key in OnUpdateSelected.
        if (!_focused) ActivateInputField();
    }

    // ---- pointer ----

    private int IndexAtScreen(Vector2 screen)
    {
        if (_textComponent is null || _textComponent.Transform is not RectTransform trt) return _caret;
        var local = trt.ScreenToLocal(screen);
        var r = trt.Rect;
        // Text space starts at the top-left corner with y down, while the rectangle has y up.
        // ScrollOffset.X is negative when scrolled, so subtracting it adds the hidden part: 10
        // units from the left edge at a scroll of -52 is 62 in the text.
        var textSpace = new Vector2(local.X - r.XMin - _textComponent.ScrollOffset.X, r.YMax - local.Y);
        return Math.Clamp(_textComponent.Layout.IndexAt(textSpace), 0, _text.Length);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // If the base call selects the field, OnSelect activates it while this flag is set. The
        // finally block resets the flag even when a handler throws.
        _pointerSelecting = true;
        try { base.OnPointerDown(eventData); }
        finally { _pointerSelecting = false; }
        if (!IsInteractable()) return;
        if (!_focused) ActivateInputField();
        if (!_focused) return;
        int index = IndexAtScreen(eventData.Position);
        if (eventData.ClickCount >= 2) SelectWordAt(index);
        else _caret = _anchor = index;
        ResetBlink();
        UpdateLabel();
        eventData.Use();
    }

    private void SelectWordAt(int index)
    {
        // Grows in both directions up to white space or an end of the text: index 7 in "hello
        // world" gives 6 to 11, "world". Between two spaces the selection is empty.
        int s = index, e = index;
        while (s > 0 && !char.IsWhiteSpace(_text[s - 1])) s--;
        while (e < _text.Length && !char.IsWhiteSpace(_text[e])) e++;
        _anchor = s;
        _caret = e;
    }

    /// <summary>
    /// A drag that begins without the focus selects nothing, even if the field gains the focus
    /// during it.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => _dragging = _focused;

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !_focused) return;
        _caret = IndexAtScreen(eventData.Position);
        UpdateLabel();
        eventData.Use();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    // ---- keys ----

    public void OnUpdateSelected(BaseEventData eventData)
    {
        // The order matters: clipboard and deleting keys come first, then caret movement, typed
        // characters, the change event, and last Enter and Escape, so a submit in the same call
        // carries what was just typed.
        if (!_focused) return;
        var ks = eventData.EventSystem?.KeyboardSource;
        if (ks is null) return;
        bool ctrl = ks.IsDown(UIKey.LeftControl) || ks.IsDown(UIKey.RightControl);
        bool shift = ks.IsDown(UIKey.LeftShift) || ks.IsDown(UIKey.RightShift);
        bool changed = false;

        if (ctrl && ks.WasPressed(UIKey.A)) { _anchor = 0; _caret = _text.Length; }
        // A password is not copied to the clipboard. Cutting one below still deletes the
        // selection.
        if (ctrl && ks.WasPressed(UIKey.C) && _contentType != ContentKind.Password && HasTextSelection) ks.SetClipboard(SelectedText);
        if (ctrl && ks.WasPressed(UIKey.X) && HasTextSelection)
        {
            if (_contentType != ContentKind.Password) ks.SetClipboard(SelectedText);
            if (!ReadOnly) changed |= DeleteSelection();
        }
        if (ctrl && ks.WasPressed(UIKey.V) && !ReadOnly) changed |= Insert(ks.GetClipboard());
        if (ks.WasPressed(UIKey.Backspace) && !ReadOnly)
        {
            if (HasTextSelection) changed |= DeleteSelection();
            else if (_caret > 0)
            {
                // A character outside the basic plane takes two chars, a surrogate pair, and both
                // must go together: with the caret at 3 after "a" and an emoji, two are removed
                // and the caret lands on 1.
                int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
                _text = _text.Remove(_caret - n, n);
                _caret = _anchor = _caret - n;
                changed = true;
            }
        }
        if (ks.WasPressed(UIKey.Delete) && !ReadOnly)
        {
            if (HasTextSelection) changed |= DeleteSelection();
            else if (_caret < _text.Length)
            {
                // The same pair rule looking forwards. The caret stays where it is, and the anchor
                // already equals it because nothing is selected.
                int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                _text = _text.Remove(_caret, n);
                changed = true;
            }
        }
        // Without Shift, an arrow key on a selection jumps to that side of it instead of moving
        // one step further.
        if (ks.WasPressed(UIKey.Left)) MoveCaret(HasTextSelection && !shift ? SelStart : Math.Max(0, _caret - 1), shift);
        if (ks.WasPressed(UIKey.Right)) MoveCaret(HasTextSelection && !shift ? SelEnd : Math.Min(_text.Length, _caret + 1), shift);
        if (ks.WasPressed(UIKey.Home)) MoveCaret(MultiLine ? LineStart(_caret) : 0, shift);
        if (ks.WasPressed(UIKey.End)) MoveCaret(MultiLine ? LineEnd(_caret) : _text.Length, shift);
        if (MultiLine && ks.WasPressed(UIKey.Up)) MoveCaret(VerticalNeighbour(-1), shift);
        if (MultiLine && ks.WasPressed(UIKey.Down)) MoveCaret(VerticalNeighbour(+1), shift);

        // With Ctrl held, letters are commands and not text. Control characters are dropped
        // because Enter, Backspace and Delete are handled as keys.
        if (!ctrl && !ReadOnly)
            foreach (char ch in ks.TypedCharacters)
                if (ch >= ' ' && ch != '\x7f') changed |= Insert(ch.ToString());

        bool enter = ks.WasPressed(UIKey.Enter) || ks.WasPressed(UIKey.KeypadEnter);
        // However many edits were made above, listeners get one event for them. A newline from
        // Enter raises its own below.
        if (changed)
        {
            OnValueChanged.Invoke(_text);
        }
        if (enter)
        {
            // Enter submits in MultiLineSubmit fields as well, and in read-only ones, where no
            // newline can be inserted.
            if (_lineType == LineKind.MultiLineNewline && !ReadOnly)
            {
                if (Insert("\n")) OnValueChanged.Invoke(_text);
            }
            else
            {
                OnSubmitted.Invoke(_text);
                DeactivateInputField();
            }
        }
        if (ks.WasPressed(UIKey.Escape))
        {
            if (_text != _originalText)
            {
                // Restored before the edit ends, so OnEndEdit carries the original text.
                _text = _originalText;
                _caret = _anchor = Math.Min(_caret, _text.Length);
                OnValueChanged.Invoke(_text);
            }
            DeactivateInputField();
        }
        UpdateLabel();
        eventData.Use();
    }

    private void MoveCaret(int to, bool extend)
    {
        // Moving the caret alone extends the selection; bringing the anchor along clears it.
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        ResetBlink();
    }

    private int LineStart(int index)
    {
        int i = index;
        while (i > 0 && _text[i - 1] != '\n') i--;
        return i;
    }

    private int LineEnd(int index)
    {
        int i = index;
        while (i < _text.Length && _text[i] != '\n') i++;
        return i;
    }

    private int VerticalNeighbour(int direction)
    {
        if (_textComponent is null) return _caret;
        var layout = _textComponent.Layout;
        var (x, top, height) = layout.CaretAt(_caret);
        // Aims at the middle of the neighbouring line, assuming it is as tall as this one. For a
        // line with top 20 and height 20, up gives 10 and down gives 50. Above the first line the
        // caret goes to the start of the text, below the last line to its end.
        float y = direction < 0 ? top - height * 0.5f : top + height * 1.5f;
        if (y < 0) return 0;
        if (layout.Lines.Count > 0 && y > layout.Lines[^1].Top + layout.Lines[^1].Height) return _text.Length;
        return Math.Clamp(layout.IndexAt(new Vector2(x, y)), 0, _text.Length);
    }

    private bool DeleteSelection()
    {
        if (!HasTextSelection) return false;
        int s = SelStart;
        _text = _text.Remove(s, SelEnd - s);
        _caret = _anchor = s;
        return true;
    }

    /// <summary>Inserts text at the caret, replacing the selection, keeping only what the content type allows.</summary>
    private bool Insert(string input)
    {
        bool changed = false;
        if (HasTextSelection && input.Length > 0)
        {
            // the replaced part is gone before the new characters are checked
            string before = _text;
            int s = SelStart;
            _text = _text.Remove(s, SelEnd - s);
            _caret = _anchor = s;
            // Counts as a change even if every new character is refused, since the selected text
            // is already gone.
            changed = before != _text;
        }
        // Characters are checked one by one against the text built so far. A refused one is
        // skipped and the rest still go in, so pasting "12a3" into an integer field gives "123",
        // while reaching the limit ends the loop.
        foreach (char raw in input)
        {
            char ch = raw == '\r' ? '\n' : raw;
            if (ch == '\n' && !MultiLine) continue;
            if (ch == '\t') continue;
            if (_characterLimit > 0 && _text.Length >= _characterLimit) break;
            char v = Validate(_text, _caret, ch);
            if (v == '\0') continue;
            _text = _text.Insert(_caret, v.ToString());
            _caret++;
            _anchor = _caret;
            changed = true;
        }
        ResetBlink();
        return changed;
    }

    /// <summary>The character to insert at a position, or '\0' when the content type refuses it.</summary>
    protected virtual char Validate(string text, int pos, char ch)
    {
        switch (_contentType)
        {
            case ContentKind.IntegerNumber:
                // A digit may not go in front of a leading minus sign, and the sign itself is
                // accepted only once, at position 0.
                if (ch >= '0' && ch <= '9') return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return '\0';
            case ContentKind.DecimalNumber:
            {
                if (ch >= '0' && ch <= '9') return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                string sep = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
                // Both the point and the current culture's separator are accepted, but only one in
                // total: where the comma is the separator, "1,5" takes no further point. The
                // character is returned as typed, not converted.
                bool isSep = ch == '.' || sep.Length == 1 && ch == sep[0];
                if (isSep && !text.Contains('.') && !(sep.Length == 1 && text.Contains(sep[0])) && !(pos == 0 && text.StartsWith('-'))) return ch;
                return '\0';
            }
            case ContentKind.EmailAddress:
            {
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return ch;
                if (ch == '@' && !text.Contains('@')) return ch;
                if (EmailSpecialCharacters.Contains(ch)) return ch;
                if (ch == '.')
                {
                    char last = text.Length > 0 && pos > 0 ? text[Math.Clamp(pos - 1, 0, text.Length - 1)] : ' ';
                    char next = text.Length > 0 && pos < text.Length ? text[pos] : '\n';
                    if (last != '.' && next != '.' && pos > 0) return ch;
                }
                return '\0';
            }
            default:
                return ch;
        }
    }

    private void ResetBlink()
    {
        // Restarting the blink phase makes the caret visible right after a move or an edit.
        _blinkStart = Engine.HasCurrent ? Time.UnscaledTimeAsDouble : 0;
    }

    internal bool CaretVisibleNow
    {
        get
        {
            if (!_focused || HasTextSelection) return false;
            if (CaretBlinkRate <= 0) return true;
            // The caret shows for the first half of each period: at 0.85 blinks per second a
            // period lasts about 1.18 s, and the caret is on for about 0.59 s of it.
            double period = 1.0 / CaretBlinkRate;
            double t = (Time.UnscaledTimeAsDouble - _blinkStart) % period;
            return t < period / 2;
        }
    }

    internal Text? LabelForCaret => _textComponent;
    internal (int start, int end) SelectionRange => (SelStart, SelEnd);
    internal bool ShowsSelection => _focused && HasTextSelection;

    /// <summary>Draws the caret and the selection of its field over the text's rectangle.</summary>
    internal sealed class InputCaret : Graphic
    {
        internal InputField? Field;

        protected override void Populate(UIDrawItem item)
        {
            var f = Field;
            if (f is null || f.IsDestroyed || f.LabelForCaret is not { } label || label.IsDestroyed) return;
            var layout = label.Layout;
            // drawn in the label's own space, so it follows the label wherever the layout puts it
            var r = label.RectTransform.Rect;
            item.LocalToWorld = label.Transform.LocalToWorld;
            // The label's top-left corner moved by its scroll. Layout heights are measured
            // downwards, so they are negated when added to it.
            var origin = new Vector2(r.XMin + label.ScrollOffset.X, r.YMax);
            float clipMin = label.ClipMin, clipMax = label.ClipMax;
            if (f.ShowsSelection)
            {
                var (start, end) = f.SelectionRange;
                for (int li = 0; li < layout.Lines.Count && li < Math.Max(1, layout.VisibleLineCount); li++)
                {
                    var line = layout.Lines[li];
                    // The part of the selection that falls on this line; a line without any has a
                    // >= b and is skipped.
                    int a = Math.Max(start, line.FirstChar), b = Math.Min(end, line.EndChar);
                    if (a >= b) continue;
                    float x0 = layout.CaretAt(a).x;
                    // The right edge comes from the last selected character, which keeps it on
                    // this line even when the selection runs on into the next.
                    var last = layout.Chars[Math.Min(b - 1, layout.Chars.Count - 1)];
                    float x1 = last.X + last.Advance;
                    // Trimmed to the part of a scrolled line that is visible; a piece wholly
                    // outside it is left out.
                    x0 = MathF.Max(x0, clipMin); x1 = MathF.Min(x1, clipMax);
                    if (x1 <= x0) continue;
                    item.AddQuad(origin + new Vector2(x0, -(line.Top + line.Height)), origin + new Vector2(x1, -line.Top), Vector2.Zero, Vector2.One, f.SelectionColor);
                }
            }
            else if (f.CaretVisibleNow)
            {
                var (x, top, height) = layout.Lines.Count == 0
                    ? (0f, 0f, label.FontSize * label.Font.LineHeightEm)
                    : layout.CaretAt(f.CaretPosition);
                if (layout.Chars.Count == 0)
                {
                    float h = label.FontSize * label.Font.LineHeightEm;
                    // An empty text has no characters to place the caret by, so the position comes
                    // from the alignment, read as three columns by three rows. Value 4 gives
                    // column 1 and row 1, the middle of the rectangle.
                    int col = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
                    x = col switch { 1 => r.Width / 2, 2 => r.Width, _ => 0 };
                    top = row switch { 1 => (r.Height - h) / 2, 2 => r.Height - h, _ => 0 };
                    height = h;
                }
                float w = f.CaretWidth;
                item.AddQuad(origin + new Vector2(x - w / 2, -(top + height)), origin + new Vector2(x + w / 2, -top), Vector2.Zero, Vector2.One, f.CaretColor);
            }
        }
    }
}
