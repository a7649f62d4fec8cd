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

    public Texture2D? Texture { get; private set; }
    public Material? Material { get; private set; }
    public RectF? Clip { get; private set; }
    public Graphic? Graphic { get; private set; }

    /// <summary>Moves on every time the vertices are made again (a host keeps GPU copies by it).</summary>
    public int Version { get; private set; }

    /// <summary>Fills this mesh from a draw-list entry; false when nothing would show.</summary>
    public bool Fill(in UiDrawList.Entry entry)
    {
        made = false;
        return Refresh(entry);
    }

    /// <summary>As <see cref="Fill"/>, but keeps the vertices made last when nothing they came from changed.</summary>
    internal bool Refresh(in UiDrawList.Entry entry)
    {
        var g = entry.Graphic;
        Graphic = g;
        Clip = entry.Clip;
        var alpha = entry.Alpha;
        if (alpha <= 0 || Clip?.IsEmpty() == true || g.rectTransform is not { } rt)
            return false;
        var vh = g.GetMesh();
        Texture = g.mainTexture;
        Material = g.HasCustomMaterial ? g.material : null;
        var tint = g.TintColor;
        var map = entry.Canvas.ScreenMapping;
        var height = UiSystem.Current.ScreenSize.Y;
        // Placements that are not reported (under a plain transform, through a world camera) are read anew.
        var tracked = rt.IsTracked && entry.Canvas.rootCanvas.renderMode != RenderMode.WorldSpace;
        if (made && tracked && meshVersion == g.MeshVersion && worldStamp == rt.WorldStamp && worldStamp != 0
            && tintSeen == tint && alphaSeen == alpha && screenHeight == height)
            return shows;
        made = true;
        meshVersion = g.MeshVersion;
        worldStamp = rt.WorldStamp;
        tintSeen = tint;
        alphaSeen = alpha;
        screenHeight = height;
        Version++;
        Vertices.Clear();
        Indices.Clear();
        shows = vh.currentIndexCount > 0;
        if (!shows)
            return false;
        var m = rt.WorldMatrix;
        var multiply = Color32.From(tint.WithAlpha(tint.A * alpha));
        var source = vh.VertexList;
        for (var i = 0; i < source.Count; i++)
        {
            var copy = source[i];
            copy.position = new Vector3(map.Map(Vector3.Transform(copy.position, m)), 0);
            copy.color = copy.color * multiply;
            Vertices.Add(copy);
        }
        Indices.AddRange(vh.IndexList);
        return true;
    }
}
