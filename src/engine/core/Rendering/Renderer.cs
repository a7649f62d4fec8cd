using Engine.Ui;

namespace Engine.Rendering;

/// <summary>
/// Something a camera draws: an object with a material. Cameras draw the renderers whose layer is in their culling
/// mask, and tell the object's <see cref="IRenderObjectListener"/> components just before.
/// </summary>
public class Renderer : Component
{
    /// <summary>The material shared with every renderer that uses it.</summary>
    public Material? sharedMaterial;

    [NonSerialized]
    private Material? instance;

    [NonSerialized]
    private int lastRenderedFrame = -1;

    /// <summary>This renderer's own copy of the shared material, made on first use.</summary>
    public Material? material
    {
        get
        {
            if (instance == null && sharedMaterial != null)
            {
                instance = new Material(sharedMaterial) { RuntimeOnly = true };
                sharedMaterial = instance;
            }
            return instance ?? sharedMaterial;
        }
        set
        {
            instance = value;
            sharedMaterial = value;
        }
    }

    /// <summary>Drawn by some camera in this frame or the one before.</summary>
    public bool isVisible => IsActiveAndEnabled && lastRenderedFrame >= 0 && Time.FrameCount - lastRenderedFrame <= 1;

    internal void MarkRendered() => lastRenderedFrame = Time.FrameCount;

    protected internal override void OnDestroy()
    {
        if (instance != null)
            DestroyImmediate(instance);
    }
}

/// <summary>A renderer that draws a mesh.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? mesh;
}

/// <summary>Components on a renderer's object that hear, just before, that a camera draws it.</summary>
public interface IRenderObjectListener
{
    void OnWillRenderObject(Camera camera);
}
