using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A graphic's mesh as the window draws it: vertices in screen pixels (top-left origin) with the colour of the
/// graphic, its tint and its alpha groups multiplied in, the texture to sample (null: white), the material (null:
/// the default) and the scissor rectangle (null: none). Built on the CPU, so headless tests can check it. Each
/// graphic keeps one for drawing, made again only when its mesh, placement, tint or alpha changed.
/// </summary>
public sealed class UiMesh
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();

    // What the vertices were made from; the same again keeps them.
    private bool made;
    private bool shows;
    private int meshVersion;
    private int worldStamp;
    private Color tintSeen;
    private float alphaSeen;
    private float screenHeight;
    private bool tracked;

    public Texture2D? Texture { get; private set; }
    public Material? Material { get; private set; }
    public RectF? Clip { get; private set; }
    public Graphic? Graphic { get; private set; }

    /// <summary>Moves on every time the vertices are made again (a host keeps GPU copies by it).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// True when the vertices were made from placements that report their changes (a screen-space canvas, rectangles
    /// all the way up): they stand until a change is reported. False means they are made anew at every draw.
    /// </summary>
    public bool Kept { get; private set; }

    /// <summary>The screen box around the vertices.</summary>
    public RectF Bounds { get; private set; }

    /// <summary>False when the vertices lie wholly off the screen of that size, or outside the clip: nothing of them shows.</summary>
    public bool Shows(Vector2 screen)
    {
        var b = Bounds;
        if (b.XMax < 0 || b.YMax < 0 || b.X > screen.X || b.Y > screen.Y)
            return false;
        return Clip is not { } c || !(b.XMax < c.X || b.YMax < c.Y || b.X > c.XMax || b.Y > c.YMax);
    }

    /// <summary>Fills this mesh from a draw-list entry; false when nothing would show.</summary>
    public bool Fill(in UiDrawList.Entry entry)
    {
        made = false;
        return Refresh(entry, new CanvasView(entry.Canvas));
    }

    /// <summary>
    /// As <see cref="Fill"/>, but keeps the vertices made last when nothing they came from changed. The view is
    /// the entry's canvas as the caller worked it out once for all the graphics of that canvas.
    /// </summary>
    internal bool Refresh(in UiDrawList.Entry entry, in CanvasView view)
    {
        var g = entry.Graphic;
        Graphic = g;
        Clip = entry.Clip;
        var alpha = entry.Alpha;
        if (alpha <= 0 || Clip?.IsEmpty() == true || g.rectTransform is not { } rt)
        {
            Kept = g.rectTransform is { IsTracked: true } && view.Reported;
            return false;
        }
        var vh = g.GetMesh();
        Texture = g.mainTexture;
        Material = g.HasCustomMaterial ? g.material : null;
        var tint = g.TintColor;
        Kept = tracked && view.Reported;
        if (made && tracked && view.Reported && meshVersion == g.MeshVersion && worldStamp == rt.WorldStamp
            && tintSeen == tint && alphaSeen == alpha && screenHeight == view.ScreenHeight)
            return shows;
        made = true;
        meshVersion = g.MeshVersion;
        worldStamp = rt.WorldStamp;
        // Placements that are not reported (under a plain transform, through a world camera) are read anew each time.
        tracked = worldStamp != 0 && rt.IsTracked;
        Kept = tracked && view.Reported;
        tintSeen = tint;
        alphaSeen = alpha;
        screenHeight = view.ScreenHeight;
        Version++;
        Vertices.Clear();
        Indices.Clear();
        shows = vh.currentIndexCount > 0;
        if (!shows)
            return false;
        var m = rt.WorldMatrix;
        var map = view.Map;
        var multiply = Color32.From(tint.WithAlpha(tint.A * alpha));
        var source = vh.VertexList;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < source.Count; i++)
        {
            var copy = source[i];
            var p = map.Map(Vector3.Transform(copy.position, m));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            copy.position = new Vector3(p, 0);
            copy.color = copy.color * multiply;
            Vertices.Add(copy);
        }
        Indices.AddRange(vh.IndexList);
        Bounds = RectF.FromMinMax(min, max);
        return true;
    }
}

/// <summary>
/// A canvas as its graphics are drawn: how its world points become screen pixels, and whether its placements are
/// reported (a screen-space root) so that screen meshes can be kept.
/// </summary>
internal readonly struct CanvasView
{
    public CanvasView(Canvas canvas)
    {
        Map = canvas.ScreenMapping;
        ScreenHeight = UiSystem.Current.ScreenSize.Y;
        Reported = canvas.rootCanvas.renderMode != RenderMode.WorldSpace;
    }

    public Canvas.ScreenMap Map { get; }
    public float ScreenHeight { get; }
    public bool Reported { get; }
}
