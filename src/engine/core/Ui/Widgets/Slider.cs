/*
 * Keeps a number within two bounds and mirrors it in the anchors of a fill and a handle rectangle.
 * A press or drag goes through UpdateDrag, which turns the pointer's place into a 0 to 1 share,
 * then through normalizedValue and value into Set. Set limits and rounds the number, stores it,
 * redraws and then tells the listeners. Changing a bound or the whole-number mode runs Set again
 * on the stored value, while changing a rectangle or the direction only redraws.
 */
using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle (stretched to the
/// value, or a filled image's amount) and a handle; dragging or pressing along it sets the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] private float m_Value;

    public UiEvent<float> onValueChanged { get; set; } = new();

    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Moving a bound can move the value: with 5 stored, a new minimum of 8 stores 8 and notifies.
    /// </summary>
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, true); } }
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, true); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); } }

    public float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero.
        get => m_MaxValue == m_MinValue ? 0 : Math.Clamp((value - m_MinValue) / (m_MaxValue - m_MinValue), 0, 1);
        // The lerp may overshoot, but Set clamps it: 1.5 on a 0 to 10 range gives 15, stored as
        // 10.
        set => this.value = float.Lerp(m_MinValue, m_MaxValue, value);
    }

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == 0 && IsInteractable())
            UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold, the handle follows even the smallest drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == 0 && IsInteractable())
            UpdateDrag(eventData);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        // Ordering the bounds first lets minValue exceed maxValue; Math.Clamp throws when its
        // minimum is the larger.
        var v = Math.Clamp(input, Math.Min(m_MinValue, m_MaxValue), Math.Max(m_MinValue, m_MaxValue));
        if (m_WholeNumbers)
            v = MathF.Round(v);
        if (v == m_Value)
        {
            // The share may have changed although the value did not: 5 of 10 draws at 0.5, 5 of 20
            // at 0.25.
            UpdateVisuals();
            return;
        }
        m_Value = v;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(v);
    }

    /// <summary>
    /// Separate from Selectable's private method of this name, which handles the tint.
    /// </summary>
    private void UpdateVisuals()
    {
        var n = normalizedValue;
        if (m_FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (m_FillRect.SceneObject.GetComponent<Image>() is { type: Image.Type.Filled } filled)
            {
                filled.fillAmount = n;
            }
            else if (Reversed)
            {
                // Reversed fills grow from the far end: a share of 0.25 spans anchors 0.75 to 1.
                if (Axis == 0) min.X = 1 - n; else min.Y = 1 - n;
            }
            else
            {
                if (Axis == 0) max.X = n; else max.Y = n;
            }
            m_FillRect.anchorMin = min;
            m_FillRect.anchorMax = max;
        }
        if (m_HandleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis and stay stretched across it.
            if (Axis == 0) min.X = max.X = at; else min.Y = max.Y = at;
            m_HandleRect.anchorMin = min;
            m_HandleRect.anchorMax = max;
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // The handle's parent is measured first, then the fill's, then the slider's own rectangle.
        var area = (m_HandleRect?.Parent ?? m_FillRect?.Parent) as RectTransform ?? rectTransform;
        if (area == null || GetComponentInParentCanvas() is not { } canvas)
            return;
        var local = area.InverseTransformPoint(canvas.ScreenToWorld(eventData.position));
        var r = area.rect;
        // With a left edge of -50 and a width of 200, local 0 gives 0.25, or 0.75 when reversed.
        var t = Axis == 0 ? (r.Width == 0 ? 0 : (local.X - r.X) / r.Width) : (r.Height == 0 ? 0 : (local.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0, 1);
        normalizedValue = Reversed ? 1 - t : t;
    }

    private Canvas? GetComponentInParentCanvas() => SceneObject.GetComponentInParent<Canvas>();
}
