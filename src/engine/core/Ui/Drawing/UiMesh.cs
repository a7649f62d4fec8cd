using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A graphic's mesh as the window draws it: vertices in screen pixels (top-left origin) with the colour of the
/// graphic, its tint and its alpha groups multiplied in, the texture to sample (null: white), the material (null:
/// the default) and the scissor rectangle (null: none). Built on the CPU, so headless tests can check it.
/// </summary>
public sealed class UiMesh
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public Texture2D? Texture { get; private set; }
    public Material? Material { get; private set; }
    public RectF? Clip { get; private set; }
    public Graphic? Graphic { get; private set; }

    /// <summary>Fills this mesh from a draw-list entry; false when nothing would show.</summary>
    public bool Fill(in UiDrawList.Entry entry)
    {
        Vertices.Clear();
        Indices.Clear();
        var g = entry.Graphic;
        Graphic = g;
        Clip = entry.Clip;
        if (entry.Alpha <= 0 || entry.Clip?.IsEmpty() == true || g.rectTransform is not { } rt)
            return false;
        var vh = g.GetMesh();
        if (vh.currentIndexCount == 0)
            return false;
        Texture = g.mainTexture;
        Material = g.HasCustomMaterial ? g.material : null;
        var m = rt.LocalToWorldMatrix;
        var tint = Color32.From(g.TintColor.WithAlpha(g.TintColor.A * entry.Alpha));
        foreach (var v in vh.Vertices)
        {
            var screen = entry.Canvas.WorldToScreen(Vector3.Transform(v.position, m));
            var copy = v;
            copy.position = new Vector3(screen, 0);
            copy.color = v.color * tint;
            Vertices.Add(copy);
        }
        Indices.AddRange(vh.Indices);
        return true;
    }
}
