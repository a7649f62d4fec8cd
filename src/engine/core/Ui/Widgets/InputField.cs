using System.Text;

namespace Engine.Ui;

/// <summary>
/// A one-line (or multi-line) text entry. Clicking it takes the keyboard focus; typed characters go in at the
/// caret, Backspace and Delete remove, arrows, Home and End move the caret, Enter (one-line) or Escape ends the
/// edit. The text is checked against the content type (integers, decimals, letters and digits) and the character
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

    private int caret;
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
            caret = Math.Clamp(value, 0, m_Text.Length);
            UpdateLabel();
        }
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
        caret = m_Text.Length;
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
        var records = EngineRuntime.RequireCurrent().Input.FrameRecords;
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
                case KeyChanged { Down: true } press:
                    Press(press.Key, repeat: false);
                    break;
                case KeyRepeated repeat:
                    Press(repeat.Key, repeat: true);
                    break;
            }
        }
    }

    private void Press(Key key, bool repeat)
    {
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
        foreach (var c in s)
        {
            if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit)
                break;
            var v = Validate(m_Text, caret, c);
            if (v == '\0')
                continue;
            var next = m_Text.Insert(caret, v.ToString());
            caret++;
            ChangeText(next);
        }
    }

    private void Backspace()
    {
        if (m_ReadOnly || caret == 0)
            return;
        caret--;
        ChangeText(m_Text.Remove(caret, 1));
    }

    private void ForwardDelete()
    {
        if (m_ReadOnly || caret >= m_Text.Length)
            return;
        ChangeText(m_Text.Remove(caret, 1));
    }

    private void MoveCaret(int by)
    {
        caret = Math.Clamp(caret + by, 0, m_Text.Length);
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
        caret = Math.Clamp(drawStart + best, 0, m_Text.Length);
        blinkStart = UnscaledNow;
        UpdateLabel();
    }
}
