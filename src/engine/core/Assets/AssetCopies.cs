using Engine.Rendering;
using Engine.Ui;

namespace Engine;

/// <summary>Copies of assets: a template's copy is a new scene object tree, other kinds get a new object of their own.</summary>
public static class AssetCopies
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// A copy of the asset, named with "(Clone)". Scene objects and components are instantiated into the active
    /// scene (references inside the tree remapped). Throws for a destroyed object.
    /// </summary>
    public static EngineObject Instantiate(EngineObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new InvalidOperationException("cannot copy a destroyed object: " + original.Name);
        var name = original.Name + CloneSuffix;
        return original switch
        {
            SceneObject or Component => EngineObject.Instantiate(original),
            Material m => new Material(m) { Name = name },
            Texture2D t => new Texture2D(t.Width, t.Height, (byte[])t.Pixels.Clone(), name),
            Sprite s => new Sprite(s.Texture, s.Rect, s.Border, s.Pivot, s.PixelsPerUnit, name),
            TextAsset a => new TextAsset((byte[])a.Bytes.Clone(), name),
            AudioClip c => new AudioClip(name, c.Format, c.Data, c.Channels, c.Frequency, c.Samples),
            Mesh mesh => mesh.Copy(name),
            Shader sh => new Shader(name, sh.Passes),
            _ => throw new ArgumentException("objects of kind " + original.GetType().Name + " cannot be copied", nameof(original)),
        };
    }
}
