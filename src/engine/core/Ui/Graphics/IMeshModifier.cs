namespace Engine.Ui;

/// <summary>
/// A component that rewrites a graphic's mesh every time it is rebuilt (outlines, gradients, shadows). Called on
/// the main thread, in component order, after the graphic filled the mesh and before it is drawn.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A mesh effect: a component on a graphic's object that rebuilds the graphic when it is switched.</summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => graphic?.SetVerticesDirty();
}
