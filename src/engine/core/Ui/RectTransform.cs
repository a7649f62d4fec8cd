using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A UI rectangle. Its size and place come from its parent's rectangle: <see cref="anchorMin"/> and
/// <see cref="anchorMax"/> (fractions of the parent) stretch it, <see cref="sizeDelta"/> is the size beyond the
/// anchors, <see cref="pivot"/> is its own origin (fractions of itself) and <see cref="anchoredPosition"/> is the
/// pivot's offset from the anchor point. The local position follows from these and is kept in step whenever
/// they or the parent change. Y grows upward. Every change is reported to the UI: layout below it is marked, and
/// the placement stamp of this rectangle and those under it moves on (see <see cref="WorldStamp"/>), so what was
/// derived from their placement is made again.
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

    // The size as last derived from the parent's; every path that changes either goes through Changed().
    private Vector2 derivedSize;
    private bool sizeKnown;

    // The world placement as last derived, and the stamp it was derived at.
    private int worldStamp;
    private int matrixStamp;
    private Matrix4x4 worldMatrix;
    private Matrix4x4 worldInverse;
    private bool inverseKnown;
    private bool zeroScale;
    // The scale and rotation last seen, so that setting a placement to what it was changes nothing.
    private Vector3 scaleSeen = Vector3.One;
    private Quaternion rotationSeen = Quaternion.Identity;

    // The parent this rectangle last had, whose layout loses a child when it moves away.
    private RectTransform? shownUnder;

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
            Moved();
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
            if (!sizeKnown)
            {
                var p = ParentSize;
                derivedSize = new Vector2(p.X * (m_AnchorMax.X - m_AnchorMin.X), p.Y * (m_AnchorMax.Y - m_AnchorMin.Y)) + m_SizeDelta;
                sizeKnown = true;
            }
            return derivedSize;
        }
    }

    /// <summary>
    /// Moves on whenever the world placement of this rectangle may have changed: its own change or one above it.
    /// Anything derived from the placement (screen meshes, mask rectangles) is kept while the stamp stays.
    /// </summary>
    internal int WorldStamp => worldStamp;

    /// <summary>
    /// <see cref="Transform.LocalToWorldMatrix"/>, kept until the placement stamp moves. A rectangle under a
    /// transform that is not one reports no change of that transform, so its matrix is worked out every time.
    /// </summary>
    internal Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldStamp != 0 && matrixStamp == worldStamp)
                return worldMatrix;
            var m = Parent switch
            {
                null => LocalMatrix,
                RectTransform p => LocalMatrix * p.WorldMatrix,
                _ => LocalToWorldMatrix,
            };
            inverseKnown = false;
            if (worldStamp != 0 && Tracked)
            {
                worldMatrix = m;
                matrixStamp = worldStamp;
            }
            else
            {
                matrixStamp = 0;
            }
            return m;
        }
    }

    /// <summary>The inverse of <see cref="WorldMatrix"/>, kept with it.</summary>
    internal Matrix4x4 WorldInverse
    {
        get
        {
            var m = WorldMatrix;
            if (matrixStamp == 0)
                return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
            if (!inverseKnown)
            {
                worldInverse = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
                inverseKnown = true;
            }
            return worldInverse;
        }
    }

    /// <summary>True when every transform above is a rectangle, so that all their changes reach this one's stamp.</summary>
    internal bool IsTracked => Tracked;

    private bool Tracked
    {
        get
        {
            for (var t = Parent; t != null; t = t.Parent)
                if (t is not RectTransform)
                    return false;
            return true;
        }
    }

    private static int NewStamp() => ++UiSystem.Changes.World;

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
            if (WritePosition())
                Placed(this);
            return;
        }
        m_AnchoredPosition = anchoredPos;
        m_SizeDelta = size;
        m_Pivot = pivotValue;
        m_AnchorMin = m_AnchorMax = new Vector2(0.5f, 0.5f);
        Changed();
    }

    // Parents wake before children, so placing this one is enough.
    protected internal override void Awake()
    {
        sizeKnown = false;
        WritePosition();
        shownUnder = ParentRect;
        zeroScale = LocalScale.X == 0 || LocalScale.Y == 0;
        scaleSeen = LocalScale;
        rotationSeen = LocalRotation;
        Placed(this);
    }

    // Shown or hidden: what is drawn changes, and so does the layout of the parent (an inactive child takes no room).
    protected internal override void OnEnable()
    {
        UiSystem.Changes.Structure++;
        MarkLayout();
    }

    protected internal override void OnDisable()
    {
        UiSystem.Changes.Structure++;
        MarkLayout();
    }

    protected override void OnPlacementChanged()
    {
        if (LocalPosition == placed && LocalScale == scaleSeen && LocalRotation == rotationSeen)
            return;
        scaleSeen = LocalScale;
        rotationSeen = LocalRotation;
        var zero = LocalScale.X == 0 || LocalScale.Y == 0;
        if (zero != zeroScale)
        {
            // A subtree of zero scale is not drawn.
            zeroScale = zero;
            UiSystem.Changes.Structure++;
        }
        if (LocalPosition != placed)
        {
            // Someone set the local position: the anchored position follows it.
            m_AnchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference;
            placed = LocalPosition;
        }
        Moved();
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
            m_AnchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference;
        UiSystem.Changes.Structure++;
        // Keeping the world placement may have rewritten the local scale and rotation.
        scaleSeen = LocalScale;
        rotationSeen = LocalRotation;
        // The old parent's layout lost a child.
        if (shownUnder is { IsDestroyed: false } old && old != ParentRect)
            UiSystem.Made?.Layout.Mark(old);
        shownUnder = ParentRect;
        Changed();
    }

    protected override void OnSiblingOrderChanged()
    {
        UiSystem.Changes.Structure++;
        MarkLayout();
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
        Replace();
        Placed(this);
        MarkLayout();
    }

    // Derives size and place again, here and below; a rectangle whose size changed has its layout marked.
    private void Replace()
    {
        var before = sizeKnown ? derivedSize : new Vector2(float.NaN);
        sizeKnown = false;
        WritePosition();
        if (Size != before)
            UiSystem.Made?.Layout.Mark(this);
        for (var i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform rt)
                rt.Replace();
    }

    // Moved or turned without a change of size: its own layout and its parent's may place it again.
    private void Moved()
    {
        Placed(this);
        MarkLayout();
    }

    // This rectangle's layout and its parent's (which reads this one's size and place).
    private void MarkLayout()
    {
        if (UiSystem.Made is not { } ui)
            return;
        ui.Layout.Mark(this);
        if (ParentRect is { } parent)
            ui.Layout.Mark(parent);
    }

    // The world placement changed here and below: new stamps for the whole subtree.
    private static void Placed(Transform t)
    {
        UiSystem.Changes.Geometry++;
        Stamp(t);
    }

    private static void Stamp(Transform t)
    {
        if (t is RectTransform rt)
            rt.worldStamp = NewStamp();
        for (var i = 0; i < t.ChildCount; i++)
            Stamp(t.GetChild(i));
    }

    /// <summary>Puts the local position where the anchors say; true when it moved.</summary>
    private bool WritePosition()
    {
        var reference = AnchorReference;
        var lp = LocalPosition;
        var want = new Vector3(reference + m_AnchoredPosition, lp.Z);
        placed = want;
        if (want == lp)
            return false;
        SetLocalPositionRaw(want);
        return true;
    }
}
