/*
 * Turns a sprite or plain colour into UI geometry and reports the sprite's size to the layout.
 * Property setters mark the vertices dirty when a value really changes, and OnPopulateMesh then
 * builds the mesh from the current fields as a single quad, a nine-part frame or a filled shape. A
 * new sprite also asks for a layout rebuild, since preferredWidth and preferredHeight come from
 * it. pixelsPerUnit is the shared scale between sprite pixels and UI units for native size,
 * preferred size and border widths.
 */
using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Draws a sprite (or a plain colour without one) in its rectangle: stretched (<see cref="Type.Simple"/>),
/// nine-sliced by the sprite's border (<see cref="Type.Sliced"/>), or cut by <see cref="fillAmount"/>
/// (<see cref="Type.Filled"/>: horizontal, vertical or radial, from <see cref="fillOrigin"/>).
/// </summary>
public sealed partial class Image : Graphic, ILayoutElement
{
    /// <summary>
    /// The value 2 is not used. OnPopulateMesh draws a type that has no case of its own as Simple.
    /// </summary>
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private bool m_PreserveAspect;
    /// <summary>
    /// Read only for sliced images; the other types ignore it.
    /// </summary>
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    /// <summary>
    /// Its meaning depends on m_FillMethod, so changing the method can move the starting side while
    /// the number stays the same.
    /// </summary>
    [SerializeField] private int m_FillOrigin;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (m_Sprite == value)
                return;
            m_Sprite = value;
            SetVerticesDirty();
            // The preferred size is the sprite's.
            if (rectTransform is { } rt)
                LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    public Type type { get => m_Type; set => Set(ref m_Type, value); }
    public bool preserveAspect { get => m_PreserveAspect; set => Set(ref m_PreserveAspect, value); }
    public bool fillCenter { get => m_FillCenter; set => Set(ref m_FillCenter, value); }
    public FillMethod fillMethod { get => m_FillMethod; set => Set(ref m_FillMethod, value); }
    public bool fillClockwise { get => m_FillClockwise; set => Set(ref m_FillClockwise, value); }
    /// <summary>Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top;
    /// radial 90: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right;
    /// radial 180: 0 bottom, 1 left, 2 top, 3 right; radial 360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get => m_FillOrigin; set => Set(ref m_FillOrigin, value); }

    /// <summary>The visible part of a filled image, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        // Clamping comes before the comparison in Set, so assigning 1.5 to an image already at 1
        // does not rebuild the mesh.
        set => Set(ref m_FillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>
    /// A destroyed sprite counts as no sprite, the same test as in OnPopulateMesh, so texture and
    /// uv agree.
    /// </summary>
    public override Texture2D? mainTexture => m_Sprite is { IsDestroyed: false } s ? s.Texture : null;

    /// <summary>
    /// One non-zero side is enough.
    /// </summary>
    public bool hasBorder => m_Sprite is { } s && s.Border != Vector4.Zero;

    /// <summary>Sprite pixels per UI unit (the sprite's own over the canvas's reference).</summary>
    public float pixelsPerUnit => (m_Sprite?.PixelsPerUnit ?? 100f) / (canvas?.referencePixelsPerUnit ?? 100f);

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (m_Sprite == null || rectTransform is not { } rt)
            return;
        // A 200 pixel wide sprite with 200 pixels per unit, on a canvas with reference 100, has
        // scale 2 and becomes 100 units wide.
        var size = m_Sprite.Rect.Size / pixelsPerUnit;
        // The anchors are brought together first so that sizeDelta means the whole size and not a
        // difference from the anchored span.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform?.rect ?? default;
        var sp = m_Sprite is { IsDestroyed: false } s ? s : null;
        // Without a sprite the quad covers the full 0..1 texture range.
        var uv = sp?.OuterUv() ?? new Vector4(0, 0, 1, 1);
        switch (m_Type)
        {
            // sp is tested as well because hasBorder does not look at IsDestroyed. A sliced image
            // without a border falls through to the single quad.
            case Type.Sliced when sp != null && hasBorder:
                AddSliced(vh, r, sp);
                break;
            case Type.Filled:
                AddFilled(vh, DrawingRect(r, sp), uv);
                break;
            default:
                AddQuad(vh, DrawingRect(r, sp), uv, color);
                break;
        }
    }

    private RectF DrawingRect(RectF r, Sprite? sp)
    {
        // Both heights are divisors below, so a flat sprite or rectangle keeps the rectangle
        // unchanged.
        if (!m_PreserveAspect || sp == null || sp.Rect.Height <= 0 || r.Height <= 0)
            return r;
        var spriteRatio = sp.Rect.Width / sp.Rect.Height;
        var rectRatio = r.Width / r.Height;
        var pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
        // A sprite wider in proportion than the rectangle keeps the full width and loses height. A
        // 200x100 sprite in a 100x100 rectangle gets height 50, and pivot 0.5 puts 25 of the spare
        // 50 below it.
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new RectF(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteRatio;
        return new RectF(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void AddSliced(VertexHelper vh, RectF r, Sprite sp)
    {
        var outer = sp.OuterUv();
        var inner = sp.InnerUv();
        // Border in UI units: left, bottom, right, top; shrunk evenly when the rectangle is smaller than the frame.
        var b = sp.Border / pixelsPerUnit;
        // Borders of 30 and 30 in a width of 40 are scaled by 2/3 to about 20 each, leaving no
        // real middle column. The second test keeps a zero border sum from being a divisor.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        b = new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);

        // Four cut lines per axis bound three columns and three rows. The ys run from top to
        // bottom because v grows downward, so the same row index fits both ys and vs.
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X, r.XMax - b.Z, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMax, r.YMax - b.W, r.Y + b.Y, r.Y };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Only the middle cell is optional; the frame around it is still drawn.
                if (row == 1 && col == 1 && !m_FillCenter)
                    continue;
                // ys descends, so the lower edge of the cell is the next entry.
                var cell = new RectF(xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1]);
                // Sides without a border, or a middle squeezed to nothing, give cells without
                // area, which are skipped.
                if (cell.Width <= 0 || cell.Height <= 0)
                    continue;
                AddQuad(vh, cell, new Vector4(us[col], vs[row], us[col + 1], vs[row + 1]), color);
            }
        }
    }

    public float minWidth => 0;
    public float minHeight => 0;
    /// <summary>
    /// In UI units; zero when there is no sprite.
    /// </summary>
    public float preferredWidth => m_Sprite == null ? 0 : m_Sprite.Rect.Width / pixelsPerUnit;
    public float preferredHeight => m_Sprite == null ? 0 : m_Sprite.Rect.Height / pixelsPerUnit;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    /// <summary>
    /// Nothing to prepare: the sizes are worked out from the sprite whenever they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Shared by the setters that affect only the mesh. An equal value returns early, so repeated
    /// assignments do not cause rebuilds.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}
