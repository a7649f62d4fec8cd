using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A UI rectangle. Its size and place come from its parent's rectangle: <see cref="anchorMin"/> and
/// <see cref="anchorMax"/> (fractions of the parent) stretch it, <see cref="sizeDelta"/> is the size beyond the
/// anchors, <see cref="pivot"/> is its own origin (fractions of itself) and <see cref="anchoredPosition"/> is the
/// pivot's offset from the anchor point. The local position follows from these and is kept in step whenever
/// they or the parent change. Y grows upward.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchoredPosition;
    [SerializeField] private Vector2 m_SizeDelta = new(100, 100);
    [SerializeField] private Vector2 m_Pivot = new(0.5f, 0.5f);

    // The local position this rectangle last derived; a different one was set from outside.
    private Vector3 placed;

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set => Change(ref m_AnchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set => Change(ref m_AnchorMax, value);
    }

    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set
        {
            if (m_AnchoredPosition == value)
                return;
            m_AnchoredPosition = value;
            WritePosition();
        }
    }

    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set => Change(ref m_SizeDelta, value);
    }

    public Vector2 pivot
    {
        get => m_Pivot;
        set => Change(ref m_Pivot, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var delta = value - offsetMin;
            m_SizeDelta -= delta;
            m_AnchoredPosition += delta * (Vector2.One - m_Pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var delta = value - offsetMax;
            m_SizeDelta += delta;
            m_AnchoredPosition += delta * m_Pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in its own space: the pivot is at (0, 0).</summary>
    public RectF rect
    {
        get
        {
            var size = Size;
            return new RectF(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize;
        var sd = m_SizeDelta;
        var along = i == 0 ? parentSize.X * (m_AnchorMax.X - m_AnchorMin.X) : parentSize.Y * (m_AnchorMax.Y - m_AnchorMin.Y);
        if (i == 0) sd.X = size - along;
        else sd.Y = size - along;
        sizeDelta = sd;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    internal Vector2 Size
    {
        get
        {
            var p = ParentSize;
            return new Vector2(p.X * (m_AnchorMax.X - m_AnchorMin.X), p.Y * (m_AnchorMax.Y - m_AnchorMin.Y)) + m_SizeDelta;
        }
    }

    private Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Where the pivot sits, at zero anchored position, in the parent's space.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            if (ParentRect is not { } parent)
                return Vector2.Zero;
            var pr = parent.rect;
            var anchor = m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot;
            return pr.Min + pr.Size * anchor;
        }
    }

    /// <summary>Drives the whole rectangle (root canvases do this from the screen).</summary>
    internal void Drive(Vector2 anchoredPos, Vector2 size, Vector2 pivotValue)
    {
        if (m_AnchoredPosition == anchoredPos && m_SizeDelta == size && m_Pivot == pivotValue && m_AnchorMin == m_AnchorMax)
        {
            WritePosition();
            return;
        }
        m_AnchoredPosition = anchoredPos;
        m_SizeDelta = size;
        m_Pivot = pivotValue;
        m_AnchorMin = m_AnchorMax = new Vector2(0.5f, 0.5f);
        Changed();
    }

    // Parents wake before children, so placing this one is enough.
    protected internal override void Awake() => WritePosition();

    protected override void OnPlacementChanged()
    {
        if (LocalPosition == placed)
            return;
        // Someone set the local position: the anchored position follows it.
        m_AnchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference;
        placed = LocalPosition;
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
            m_AnchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference;
        Changed();
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        Changed();
    }

    /// <summary>Re-places this rectangle and every rectangle below it.</summary>
    private void Changed()
    {
        WritePosition();
        foreach (var child in Children)
            if (child is RectTransform rt)
                rt.Changed();
    }

    private void WritePosition()
    {
        var reference = AnchorReference;
        var lp = LocalPosition;
        var want = new Vector3(reference + m_AnchoredPosition, lp.Z);
        placed = want;
        if (want != lp)
            SetLocalPositionRaw(want);
    }
}
