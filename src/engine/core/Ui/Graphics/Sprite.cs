using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A region of a texture drawn by images. <see cref="Rect"/> is in texture pixels with the origin at the
/// texture's top-left; <see cref="Border"/> (left, bottom, right, top, in pixels) marks the frame that a sliced
/// image keeps unstretched; <see cref="PixelsPerUnit"/> relates sprite pixels to UI units (100 = one to one).
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, RectF rect, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default, float pixelsPerUnit = 100f, string name = "") =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), border, pixelsPerUnit, name.Length > 0 ? name : texture.Name);

    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The sprite's texture coordinates (u right, v down from the top), min and max corners.</summary>
    public Vector4 OuterUv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The inner (border-less) rectangle's texture coordinates, min and max corners.</summary>
    public Vector4 InnerUv
    {
        get
        {
            // Border is left, bottom, right, top; v grows downward, so the top border moves the v minimum.
            var o = OuterUv;
            return new(o.X + Border.X / Texture.Width, o.Y + Border.W / Texture.Height, o.Z - Border.Z / Texture.Width, o.W - Border.Y / Texture.Height);
        }
    }
}
