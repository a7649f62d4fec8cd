using System.Text;

namespace Engine.Ui;

/// <summary>
/// A one-line (or multi-line) text entry. Clicking it takes the keyboard focus; typed characters go in at the
/// caret, Backspace and Delete remove, arrows, Home and End move the caret, Enter (one-line) or Escape ends the
/// edit. Tab and Shift+Tab move the focus to the next and the previous field of its canvas (a panel's own), in the
/// order they stand in it; Ctrl+A selects the whole text, which what is typed or pasted then replaces; Ctrl+C and
/// Ctrl+V copy the selection to the input's clipboard and paste from it, except in a password field. The text is checked against the content type (integers, decimals, letters and digits) and the character
/// limit whether it is typed or set by code, and <see cref="onValueChanged"/> runs only when it really changes.
/// A password field shows one mask character per character and keeps the text itself.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum InputType
    {
        Standard = 0,
        Password = 2,
    }

    public enum CharacterValidation
    {
        None = 0,
        Integer = 1,
        Decimal = 2,
        Alphanumeric = 3,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineNewline = 2,
    }

    [SerializeField] private Text? m_TextComponent;
    [SerializeField] private Graphic? m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private InputType m_InputType = InputType.Standard;
    [SerializeField] private CharacterValidation m_CharacterValidation = CharacterValidation.None;
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private char m_AsteriskChar = '*';
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private string m_Text = "";
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public float caretWidth = 2f;
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    private int caret;
    // The selection runs between the anchor and the caret; none while they are equal.
    private int anchor;
    private int drawStart;
    private float blinkStart;

    public UiEvent<string> onValueChanged { get; set; } = new();
    public UiEvent<string> onEndEdit { get; set; } = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public Text? textComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            UpdateLabel();
        }
    }

    public Graphic? placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            UpdateLabel();
        }
    }

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            (m_InputType, m_CharacterValidation) = value switch
            {
                ContentType.IntegerNumber => (InputType.Standard, CharacterValidation.Integer),
                ContentType.DecimalNumber => (InputType.Standard, CharacterValidation.Decimal),
                ContentType.Alphanumeric => (InputType.Standard, CharacterValidation.Alphanumeric),
                ContentType.Password => (InputType.Password, CharacterValidation.None),
                ContentType.Pin => (InputType.Password, CharacterValidation.Integer),
                ContentType.Custom => (m_InputType, m_CharacterValidation),
                _ => (InputType.Standard, CharacterValidation.None),
            };
            SetText(m_Text, notify: true);
            UpdateLabel();
        }
    }

    public InputType inputType
    {
        get => m_InputType;
        set
        {
            m_InputType = value;
            UpdateLabel();
        }
    }

    public CharacterValidation characterValidation
    {
        get => m_CharacterValidation;
        set
        {
            m_CharacterValidation = value;
            SetText(m_Text, notify: true);
        }
    }

    public LineType lineType { get => m_LineType; set => m_LineType = value; }
    public char asteriskChar { get => m_AsteriskChar; set { m_AsteriskChar = value; UpdateLabel(); } }
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            SetText(m_Text, notify: true);
        }
    }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int caretPosition
    {
        get => caret;
        set
        {
            caret = anchor = Math.Clamp(value, 0, m_Text.Length);
            UpdateLabel();
        }
    }

    /// <summary>Where the selection starts; the caret is its other end. Equal to the caret when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => anchor;
        set
        {
            anchor = Math.Clamp(value, 0, m_Text.Length);
            UpdateLabel();
        }
    }

    public bool HasSelection => anchor != caret;

    public string SelectedText => HasSelection ? m_Text[Math.Min(anchor, caret)..Math.Max(anchor, caret)] : "";

    public void SelectAll()
    {
        anchor = 0;
        caret = m_Text.Length;
        blinkStart = UnscaledNow;
        UpdateLabel();
    }

    public bool multiLine => m_LineType != LineType.SingleLine;

    /// <summary>The text as shown: the mask characters for a password.</summary>
    public string DisplayText => m_InputType == InputType.Password ? new string(m_AsteriskChar, m_Text.Length) : m_Text;

    /// <summary>The first character of <see cref="DisplayText"/> the label shows (long one-line texts scroll).</summary>
    public int DisplayStart => drawStart;

    public void ActivateInputField()
    {
        if (isFocused || !IsInteractable())
            return;
        isFocused = true;
        caret = anchor = m_Text.Length;
        blinkStart = UnscaledNow;
        if (EventSystem.current.currentSelectedGameObject != SceneObject)
            EventSystem.current.SetSelectedGameObject(SceneObject);
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!isFocused)
            return;
        isFocused = false;
        anchor = caret;
        drawStart = 0;
        UpdateLabel();
        onEndEdit.Invoke(m_Text);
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

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0)
            return;
        ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        var wasFocused = isFocused;
        base.OnPointerDown(eventData);
        if (wasFocused && isFocused)
            PlaceCaretAt(eventData.position);
    }

    /// <summary>
    /// Typing while focused: the characters and key presses of the records the focus update covers, in the order
    /// they came, each key press and each of the system's repeats of a held key taken once.
    /// </summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        var input = EngineRuntime.RequireCurrent().Input;
        var records = input.FrameRecords;
        var to = Math.Min(eventData.recordsTo, records.Count);
        for (var r = eventData.recordsFrom; r < to; r++)
        {
            if (!isFocused)
                return;
            switch (records[r])
            {
                case TextTyped typed:
                    foreach (var rune in typed.Text.EnumerateRunes())
                    {
                        var s = rune.ToString();
                        if (s.Length == 1 && char.IsControl(s[0]))
                            continue;
                        Insert(s);
                    }
                    break;
                case KeyChanged { Down: true, Key: Key.Tab }:
                    if (Neighbour((input.ModifiersAt(r) & KeyModifiers.Shift) != 0) is { } next)
                    {
                        // The rest of the frame's typing goes to the field the focus moved to.
                        EventSystem.current.SetSelectedGameObject(next.SceneObject);
                        var rest = new BaseEventData(EventSystem.current) { recordsFrom = r + 1, recordsTo = to };
                        if (next.isFocused)
                            next.OnUpdateSelected(rest);
                        return;
                    }
                    break;
                case KeyChanged { Down: true } press:
                    Press(press.Key, repeat: false, input.ModifiersAt(r));
                    break;
                case KeyRepeated repeat:
                    Press(repeat.Key, repeat: true, input.ModifiersAt(r));
                    break;
            }
        }
    }

    /// <summary>
    /// The next (or previous) field that takes the focus among the fields of this field's canvas, in hierarchy order,
    /// round from the last to the first; null when there is no other.
    /// </summary>
    private InputField? Neighbour(bool back)
    {
        var scope = SceneObject.GetComponentInParent<Canvas>()?.SceneObject ?? SceneObject.Transform.Root.SceneObject;
        var fields = scope.GetComponentsInChildren<InputField>();
        fields.RemoveAll(f => f != this && (!f.IsActiveAndEnabled || !f.IsInteractable()));
        var at = fields.IndexOf(this);
        if (at < 0 || fields.Count < 2)
            return null;
        return fields[(at + (back ? fields.Count - 1 : 1)) % fields.Count];
    }

    private void Press(Key key, bool repeat, KeyModifiers modifiers)
    {
        if ((modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == KeyModifiers.Control && CommandKey(key, repeat))
            return;
        switch (key)
        {
            case Key.Backspace:
                Backspace();
                break;
            case Key.Delete:
                ForwardDelete();
                break;
            case Key.Left:
                MoveCaret(-1);
                break;
            case Key.Right:
                MoveCaret(1);
                break;
            case Key.Home when !repeat:
                MoveCaret(-m_Text.Length);
                break;
            case Key.End when !repeat:
                MoveCaret(m_Text.Length);
                break;
            case Key.Enter when multiLine:
                Insert("\n");
                break;
            case Key.Enter or Key.Escape when !repeat:
                EventSystem.current.SetSelectedGameObject(null);
                break;
        }
    }

    // Ctrl+A, Ctrl+C, Ctrl+V; false for a key that is no command.
    private bool CommandKey(Key key, bool repeat)
    {
        switch (key)
        {
            case Key.A when !repeat:
                SelectAll();
                return true;
            case Key.C when !repeat:
                if (m_InputType != InputType.Password && HasSelection)
                    EngineRuntime.RequireCurrent().Input.Clipboard.SetText(SelectedText);
                return true;
            case Key.V:
                if (m_InputType != InputType.Password)
                    Paste(EngineRuntime.RequireCurrent().Input.Clipboard.GetText());
                return true;
            default:
                return false;
        }
    }

    // Pasted text goes in as typed text does: checked character by character, a one-line field taking no line breaks.
    private void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        if (!multiLine)
            text = text.Replace("\r", "").Replace("\n", "").Replace("\t", "");
        var sb = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            var r = rune.ToString();
            if (!(r.Length == 1 && char.IsControl(r[0]) && r[0] != '\n'))
                sb.Append(r);
        }
        if (sb.Length > 0)
            Insert(sb.ToString());
    }

    /// <summary>
    /// The selection's rectangles, one a line, in the label's rectangle space, over the part of the text the label
    /// shows; false while the field is not focused or nothing is selected.
    /// </summary>
    public bool TryGetSelection(List<RectF> rects)
    {
        rects.Clear();
        if (!isFocused || !HasSelection || m_TextComponent is not { } label || label.CurrentSettings is not { } settings || label.rectTransform is not { } rt)
            return false;
        var layout = label.GetLayout();
        if (layout == null)
            return false;
        var shown = label.text.Length;
        var from = Math.Clamp(Math.Min(anchor, caret) - drawStart, 0, shown);
        var to = Math.Clamp(Math.Max(anchor, caret) - drawStart, 0, shown);
        var line = -1;
        float left = 0, right = 0;
        foreach (var c in layout.Chars)
        {
            if (c.Index < from || c.Index >= to || c.Line < 0)
                continue;
            if (c.Line != line)
            {
                AddLine();
                (line, left, right) = (c.Line, c.X, c.X + c.Advance);
            }
            left = Math.Min(left, c.X);
            right = Math.Max(right, c.X + c.Advance);
        }
        AddLine();

        void AddLine()
        {
            if (line < 0)
                return;
            var info = layout.Lines[line];
            var top = info.Baseline + settings.Font.Ascent * settings.FontSize;
            rects.Add(new RectF(left, top - info.Height, right - left, info.Height));
        }
        return rects.Count > 0;
    }

    /// <summary>Where the caret shows, in the label's rectangle space; false while it blinks off or has no label.</summary>
    public bool TryGetCaret(out RectF rect)
    {
        rect = default;
        if (!isFocused || m_TextComponent is not { } label || label.CurrentSettings is not { } settings || label.rectTransform is not { } rt)
            return false;
        var period = caretBlinkRate > 0 ? 1f / caretBlinkRate : 0;
        if (period > 0 && (UnscaledNow - blinkStart) % period > period / 2)
            return false;
        var layout = label.GetLayout();
        if (layout == null)
            return false;
        var (x, baseline, height) = layout.CaretAt(Math.Max(0, caret - drawStart), settings, rt.rect);
        var top = baseline + settings.Font.Ascent * settings.FontSize;
        rect = new RectF(x - caretWidth / 2, top - height, caretWidth, height);
        return true;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (m_TextComponent != null)
            m_TextComponent.supportRichText = false;
        SetText(m_Text, notify: false);
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private static float UnscaledNow => EngineRuntime.Current?.Time.UnscaledTime ?? 0;

    private void Insert(string s)
    {
        if (m_ReadOnly)
            return;
        DeleteSelection();
        foreach (var c in s)
        {
            if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit)
                break;
            var v = Validate(m_Text, caret, c);
            if (v == '\0')
                continue;
            var next = m_Text.Insert(caret, v.ToString());
            anchor = ++caret;
            ChangeText(next);
        }
    }

    private void Backspace()
    {
        if (m_ReadOnly || DeleteSelection() || caret == 0)
            return;
        anchor = --caret;
        ChangeText(m_Text.Remove(caret, 1));
    }

    private void ForwardDelete()
    {
        if (m_ReadOnly || DeleteSelection() || caret >= m_Text.Length)
            return;
        ChangeText(m_Text.Remove(caret, 1));
    }

    // Removes the selected text; false when nothing was selected.
    private bool DeleteSelection()
    {
        if (!HasSelection)
            return false;
        var start = Math.Min(anchor, caret);
        var next = m_Text.Remove(start, Math.Abs(anchor - caret));
        caret = anchor = start;
        ChangeText(next);
        return true;
    }

    private void MoveCaret(int by)
    {
        caret = anchor = Math.Clamp(caret + by, 0, m_Text.Length);
        blinkStart = UnscaledNow;
        UpdateLabel();
    }

    private void ChangeText(string next)
    {
        blinkStart = UnscaledNow;
        if (next == m_Text)
            return;
        m_Text = next;
        UpdateLabel();
        onValueChanged.Invoke(m_Text);
    }

    private void SetText(string? value, bool notify)
    {
        value = (value ?? "").Replace("\0", "");
        if (!multiLine)
            value = value.Replace("\n", "").Replace("\r", "").Replace("\t", "");
        if (m_CharacterValidation != CharacterValidation.None)
        {
            var sb = new StringBuilder();
            foreach (var c in value)
            {
                if (m_CharacterLimit > 0 && sb.Length >= m_CharacterLimit)
                    break;
                var v = Validate(sb.ToString(), sb.Length, c);
                if (v != '\0')
                    sb.Append(v);
            }
            value = sb.ToString();
        }
        else if (m_CharacterLimit > 0 && value.Length > m_CharacterLimit)
        {
            value = value[..m_CharacterLimit];
        }
        if (value == m_Text)
            return;
        m_Text = value;
        caret = Math.Min(caret, m_Text.Length);
        anchor = Math.Min(anchor, m_Text.Length);
        UpdateLabel();
        if (notify)
            onValueChanged.Invoke(m_Text);
    }

    /// <summary>The character to insert at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    private char Validate(string current, int pos, char c)
    {
        switch (m_CharacterValidation)
        {
            case CharacterValidation.Integer:
                if (c is >= '0' and <= '9')
                    return c;
                return c == '-' && pos == 0 && !current.Contains('-') ? c : '\0';
            case CharacterValidation.Decimal:
                if (c is >= '0' and <= '9')
                    return c;
                if (c == '-' && pos == 0 && !current.Contains('-'))
                    return c;
                return c is '.' or ',' && !current.Contains('.') ? '.' : '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            default:
                return c;
        }
    }

    /// <summary>Shows the text (or the placeholder) and scrolls a long one-line text so the caret stays in view.</summary>
    private void UpdateLabel()
    {
        var display = DisplayText;
        if (m_Placeholder != null)
            m_Placeholder.Enabled = m_Text.Length == 0;
        if (m_TextComponent is not { } label)
            return;
        drawStart = Math.Min(drawStart, display.Length);
        if (!multiLine && label.font is { } font && label.rectTransform is { } rt && rt.rect.Width > 0)
        {
            var width = rt.rect.Width;
            if (caret < drawStart)
                drawStart = caret;
            while (drawStart < caret && Width(font, display, drawStart, caret, label.fontSize) > width)
                drawStart++;
            // Use room on the left when text was removed.
            while (drawStart > 0 && Width(font, display, drawStart - 1, display.Length, label.fontSize) <= width)
                drawStart--;
            var end = drawStart;
            while (end < display.Length && Width(font, display, drawStart, end + 1, label.fontSize) <= width)
                end++;
            label.text = display[drawStart..end];
            return;
        }
        drawStart = 0;
        label.text = display;
    }

    private static float Width(Font font, string s, int from, int to, int size)
    {
        float w = 0;
        for (var i = from; i < to; i++)
            w += font.Advance(s[i]) * size;
        return w;
    }

    private void PlaceCaretAt(System.Numerics.Vector2 screen)
    {
        if (m_TextComponent is not { } label || label.rectTransform is not { } rt || label.canvas is not { } cv || label.GetLayout() is not { } layout)
            return;
        var local = rt.InverseTransformPoint(cv.ScreenToWorld(screen));
        var best = layout.Chars.Count;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= layout.Chars.Count; i++)
        {
            var x = i < layout.Chars.Count ? layout.Chars[i].X : layout.Chars.Count > 0 ? layout.Chars[^1].X + layout.Chars[^1].Advance : rt.rect.X;
            var d = MathF.Abs(x - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        caret = anchor = Math.Clamp(drawStart + best, 0, m_Text.Length);
        blinkStart = UnscaledNow;
        UpdateLabel();
    }
}
