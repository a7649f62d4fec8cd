namespace Engine.Ui;

/// <summary>Colours a selectable's target graphic is tinted with in each state (multiplied by <see cref="colorMultiplier"/>).</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color selectedColor = new(0.96f, 0.96f, 0.96f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float colorMultiplier = 1f;
    public float fadeDuration = 0.1f;
}

/// <summary>
/// Base of the controls a pointer works (buttons, input fields, sliders): whether it can be used now
/// (<see cref="interactable"/> and every alpha group above it), and the colour tint of its target graphic for the
/// normal, highlighted, pressed, selected and disabled states. The pointer handlers are virtual so controls can
/// replace the press behaviour.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Graphic? m_TargetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = new();

    private enum State { Normal, Highlighted, Pressed, Selected, Disabled }

    private State shown = (State)(-1);

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            m_Interactable = value;
            if (!value && EngineRuntime.Current != null && EventSystem.current.currentSelectedGameObject == SceneObject)
                EventSystem.current.SetSelectedGameObject(null);
            UpdateVisuals();
        }
    }

    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            shown = (State)(-1);
            UpdateVisuals();
        }
    }

    public RectTransform? rectTransform => Transform as RectTransform;

    /// <summary>Interactable itself and allowed by every alpha group above it (up to one that ignores its parents).</summary>
    public virtual bool IsInteractable()
    {
        if (!m_Interactable)
            return false;
        // The groups above are found again only after the tree changed; their settings are read each time.
        var tree = UiSystem.Changes.Tree;
        if (tree != groupsSeen)
        {
            groupsAbove.Clear();
            for (var t = Transform; t != null; t = t.Parent)
            {
                var components = t.SceneObject.Components;
                for (var i = 0; i < components.Count; i++)
                    if (components[i] is AlphaGroup { IsActiveAndEnabled: true } g)
                        groupsAbove.Add(g);
            }
            groupsSeen = tree;
        }
        foreach (var g in groupsAbove)
        {
            if (!g.interactable)
                return false;
            if (g.ignoreParentGroups)
                return true;
        }
        return true;
    }

    private readonly List<AlphaGroup> groupsAbove = new();
    private long groupsSeen = -1;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0)
            return;
        if (IsInteractable())
            EventSystem.current.SetSelectedGameObject(SceneObject, eventData);
        isPointerDown = true;
        UpdateVisuals();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != 0)
            return;
        isPointerDown = false;
        UpdateVisuals();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        UpdateVisuals();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        UpdateVisuals();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        UpdateVisuals();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        UpdateVisuals();
    }

    protected internal override void Awake()
    {
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => UpdateVisuals();

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        shown = (State)(-1);
        m_TargetGraphic?.CrossFadeColor(Color.White, 0, true, true);
    }

    // Alpha groups above may change at any time; follow them.
    protected internal override void Update() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (!IsActiveAndEnabled)
            return;
        var state = !IsInteractable() ? State.Disabled
            : isPointerDown ? State.Pressed
            : hasSelection ? State.Selected
            : isPointerInside ? State.Highlighted
            : State.Normal;
        if (state == shown)
            return;
        shown = state;
        if (transition != Transition.ColorTint || m_TargetGraphic == null)
            return;
        var tint = state switch
        {
            State.Disabled => colors.disabledColor,
            State.Pressed => colors.pressedColor,
            State.Selected => colors.selectedColor,
            State.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        var m = colors.colorMultiplier;
        m_TargetGraphic.CrossFadeColor(new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m), colors.fadeDuration, true, true);
    }
}
