using System.Numerics;

namespace Engine.Ui;

/// <summary>What the UI needs of sprites, textures and rectangles beyond the asset types themselves.</summary>
public static class UiGraphics
{
    private static Texture2D? white;

    /// <summary>The opaque white texture drawn for graphics without a sprite (one for the whole process).</summary>
    public static Texture2D White => white ??= Texture2D.CreateWhite();

    /// <summary>The sprite's texture coordinates (u right, v down from the top): min and max corners.</summary>
    public static Vector4 OuterUv(this Sprite s) =>
        new(s.Rect.X / s.Texture.Width, s.Rect.Y / s.Texture.Height, s.Rect.XMax / s.Texture.Width, s.Rect.YMax / s.Texture.Height);

    /// <summary>The texture coordinates inside the sprite's border (left, bottom, right, top): min and max corners.</summary>
    public static Vector4 InnerUv(this Sprite s)
    {
        // v grows downward, so the top border moves the v minimum.
        var o = s.OuterUv();
        var t = s.Texture;
        return new(o.X + s.Border.X / t.Width, o.Y + s.Border.W / t.Height, o.Z - s.Border.Z / t.Width, o.W - s.Border.Y / t.Height);
    }

    /// <summary>The overlap of two rectangles; zero-sized when they do not meet.</summary>
    public static RectF Intersect(this RectF a, RectF b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return RectF.FromMinMax(min, max);
    }

    public static bool IsEmpty(this RectF r) => r.Width <= 0 || r.Height <= 0;
}
