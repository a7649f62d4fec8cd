using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// One vertex of a UI mesh: position in the graphic's rectangle space, normal, tangent, 8-bit colour and four
/// texture coordinate sets. Mesh effects read and rewrite these before a graphic is drawn.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;

    public static UIVertex Simple => new() { color = Color32.White, normal = new Vector3(0, 0, -1), tangent = new Vector4(1, 0, 0, -1) };

    public UIVertex(Vector2 position, Color32 color, Vector2 uv)
    {
        this = Simple;
        this.position = new Vector3(position, 0);
        this.color = color;
        uv0 = uv;
    }
}
