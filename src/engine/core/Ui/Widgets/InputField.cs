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
public sealed partial class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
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
    public static readonly Color DefaultSelectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    public Color selectionColor = DefaultSelectionColor;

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
}
