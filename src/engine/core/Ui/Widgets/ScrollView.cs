using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Scrolls its <see cref="content"/> inside a viewport by dragging (with inertia after release) and by the mouse
/// wheel, horizontally and/or vertically. <see cref="MovementType.Clamped"/> keeps the content covering the
/// viewport: it cannot be pulled past its ends. Disabling the component stops all scrolling. The content's
/// position is its anchored position.
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted = 0,
        Clamped = 2,
    }

    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private RectTransform? m_Viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    public bool inertia = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>UI units scrolled per wheel step.</summary>
    public float scrollSensitivity = 30f;

    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private bool dragging;

    public UiEvent<Vector2> onValueChanged { get; set; } = new();

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }
    public Vector2 velocity { get; set; }
    public bool isDragging => dragging;

    private RectTransform? ViewRect => m_Viewport ?? Transform as RectTransform;

    /// <summary>0 at the bottom of the content, 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>0 at the left end of the content, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == 0)
            velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // From where the pointer went down: the content follows it from the press, so the way to the drag threshold
        // (or a pointer that jumps there in one move) is not lost.
        if (eventData.button != 0 || m_Content == null || !TryLocal(eventData.pressPosition, out var local))
            return;
        pointerStart = local;
        contentStart = m_Content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != 0 || m_Content == null || !TryLocal(eventData.position, out var local))
            return;
        var position = contentStart + (local - pointerStart);
        position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == 0)
            dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (m_Content == null || IsFlat)
            return;
        // Wheel up (positive) brings the start of the content into view.
        var delta = eventData.scrollDelta;
        delta.Y = -delta.Y;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = m_Content.anchoredPosition + delta * scrollSensitivity;
        position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        // A view scaled flat (a tween opening it from zero height) has no space to measure the content in: its
        // bounds would be read in world units and the content thrown to an end.
        if (m_Content == null || IsFlat)
            return;
        var dt = EngineRuntime.RequireCurrent().Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = m_Content.anchoredPosition;
            if (offset != Vector2.Zero)
            {
                velocity = Vector2.Zero;
                position += offset;
            }
            else if (inertia && dt > 0)
            {
                velocity *= MathF.Pow(decelerationRate, dt);
                if (velocity.Length() < 1)
                    velocity = Vector2.Zero;
                position += velocity * dt;
                // Coasting into an end stops there.
                var clamp = CalculateOffset(position - m_Content.anchoredPosition);
                var v = velocity;
                if (clamp.X != 0) v.X = 0;
                if (clamp.Y != 0) v.Y = 0;
                velocity = v;
                position += clamp;
            }
            else
            {
                velocity = Vector2.Zero;
            }
            SetContentPosition(position);
        }
        if (dragging && inertia && dt > 0)
            velocity = Vector2.Lerp(velocity, (m_Content.anchoredPosition - previousPosition) / dt, Math.Min(1, dt * 10));
        previousPosition = m_Content.anchoredPosition;
    }

    private bool IsFlat => ViewRect is not { } view || MathF.Abs(view.LocalToWorldMatrix.GetDeterminant()) < 1e-12f;

    private bool TryLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (IsFlat || ViewRect is not { } view || SceneObject.GetComponentInParent<Canvas>() is not { } canvas)
            return false;
        var p = view.InverseTransformPoint(canvas.ScreenToWorld(screen));
        local = new Vector2(p.X, p.Y);
        return true;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (m_Content == null)
            return;
        var current = m_Content.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current)
            return;
        m_Content.anchoredPosition = position;
        onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition));
    }

    /// <summary>The content's box and the view's box, both in the view's space; a content smaller than the view is padded out around its pivot.</summary>
    private (RectF Content, RectF View) Bounds()
    {
        var view = ViewRect!;
        var viewRect = view.rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        m_Content!.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = view.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var centre = (min + max) / 2;
        var excess = viewRect.Size - size;
        var pivot = m_Content.pivot;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewRect.Width;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewRect.Height;
        }
        return (new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y), viewRect);
    }

    /// <summary>How far the content must move back so that, moved by <paramref name="delta"/>, it still covers the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || m_Content == null || ViewRect == null)
            return Vector2.Zero;
        var (content, view) = Bounds();
        var offset = Vector2.Zero;
        if (horizontal)
        {
            var minOffset = view.X - (content.X + delta.X);
            var maxOffset = view.XMax - (content.XMax + delta.X);
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            var minOffset = view.Y - (content.Y + delta.Y);
            var maxOffset = view.YMax - (content.YMax + delta.Y);
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private float NormalizedPosition(int axis)
    {
        if (m_Content == null || ViewRect == null)
            return 0;
        var (contentSize, viewSize, contentMin, viewMin) = Extent(axis);
        if (contentSize <= viewSize)
            return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content == null || ViewRect == null)
            return;
        var (contentSize, viewSize, contentMin, viewMin) = Extent(axis);
        var shift = viewMin - value * (contentSize - viewSize) - contentMin;
        var position = m_Content.anchoredPosition;
        if (axis == 0) position.X += shift; else position.Y += shift;
        SetContentPosition(position);
    }

    private (float ContentSize, float ViewSize, float ContentMin, float ViewMin) Extent(int axis)
    {
        var (content, view) = Bounds();
        return axis == 0 ? (content.Width, view.Width, content.X, view.X) : (content.Height, view.Height, content.Y, view.Y);
    }
}
