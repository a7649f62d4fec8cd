using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Base of everything a canvas draws: a colour, an optional material, whether pointer events can hit it, and
/// the mesh it builds in its rectangle's space. The mesh is rebuilt when marked dirty or when the rectangle
/// changes; every <see cref="IMeshModifier"/> on the object then rewrites it, enabled or not, in component order.
/// </summary>
public abstract class Graphic : Component
{
    private static Material? defaultMaterial;

    [SerializeField] protected Color m_Color = Color.White;
    [SerializeField] protected Material? m_Material;
    [SerializeField] protected bool m_RaycastTarget = true;
    public bool maskable = true;

    private readonly VertexHelper mesh = new();
    private bool verticesDirty = true;
    private RectF meshRect;
    private float meshScale;
    private int meshStamp;
    private Color tint = Color.White;
    private Canvas? nearestCanvas;
    private long canvasSeen = -1;
    private UiMesh? screenMesh;

    /// <summary>The material graphics without one use; a plain textured, vertex-coloured draw.</summary>
    public static Material DefaultGraphicMaterial => defaultMaterial ??= new Material((Shader?)null) { Name = "Default UI Material", RuntimeOnly = true };

    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (m_Color == value)
                return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material drawn with: the one set, else the default graphic material.</summary>
    public Material material
    {
        get => m_Material ?? DefaultGraphicMaterial;
        set
        {
            m_Material = value == DefaultGraphicMaterial ? null : value;
            SetMaterialDirty();
        }
    }

    /// <summary>True when a material other than the default is set.</summary>
    public bool HasCustomMaterial => m_Material != null && !m_Material.IsDestroyed;

    public bool raycastTarget
    {
        get => m_RaycastTarget;
        set
        {
            if (m_RaycastTarget == value)
                return;
            m_RaycastTarget = value;
            UiSystem.Changes.Hits++;
        }
    }

    /// <summary>Moves on every time the mesh is built again.</summary>
    internal int MeshVersion { get; private set; }

    public RectTransform? rectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas at or above this object, or null (kept while the tree stays as it was).</summary>
    public Canvas? canvas
    {
        get
        {
            var tree = UiSystem.Changes.Tree;
            if (tree != canvasSeen || nearestCanvas is { IsDestroyed: true })
            {
                nearestCanvas = null;
                for (Transform? t = Transform; t != null && nearestCanvas == null; t = t.Parent)
                    if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
                        nearestCanvas = c;
                canvasSeen = tree;
            }
            return nearestCanvas;
        }
    }

    /// <summary>The texture the mesh samples; null draws white.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>A colour multiplied in when drawn (button press tints), apart from <see cref="color"/>.</summary>
    public Color TintColor => tint;

    /// <summary>Sets the tint at once (the fade time is not animated).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var next = useAlpha ? target : target.WithAlpha(tint.A);
        if (next == tint)
            return;
        tint = next;
        UiSystem.Changes.Visual++;
    }

    public void SetVerticesDirty()
    {
        verticesDirty = true;
        UiSystem.Changes.Visual++;
    }

    public void SetMaterialDirty() => UiSystem.Changes.Visual++;
    public void SetAllDirty() => SetVerticesDirty();

    /// <summary>
    /// The mesh as it will be drawn, in this rectangle's space. Rebuilt here when dirty; mesh effects run on every
    /// rebuild.
    /// </summary>
    public VertexHelper GetMesh()
    {
        var r = rectTransform?.rect ?? default;
        var scale = MeshScale;
        var stamp = MeshStamp;
        if (verticesDirty || r != meshRect || scale != meshScale || stamp != meshStamp)
        {
            verticesDirty = false;
            meshRect = r;
            meshScale = scale;
            mesh.Clear();
            OnPopulateMesh(mesh);
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is IMeshModifier modifier && !components[i].IsDestroyed)
                    modifier.ModifyMesh(mesh);
            meshStamp = MeshStamp;
            MeshVersion++;
        }
        return mesh;
    }

    /// <summary>
    /// The mesh of a draw-list entry in screen pixels, kept while the mesh, the placement, the tint and the alpha
    /// stay as they were; false when nothing would show.
    /// </summary>
    internal bool ScreenMesh(in UiDrawList.Entry entry, in CanvasView view, out UiMesh mesh)
    {
        mesh = screenMesh ??= new UiMesh();
        return mesh.Refresh(entry, view);
    }

    /// <summary>The pixel scale the mesh depends on (texts rasterise at it); 1 for most graphics.</summary>
    protected virtual float MeshScale => 1f;

    /// <summary>Anything else the mesh depends on; a change rebuilds it.</summary>
    protected virtual int MeshStamp => 0;

    /// <summary>Fills the mesh; the base fills the rectangle with the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform?.rect ?? default;
        AddQuad(vh, r, new Vector4(0, 0, 1, 1), color);
    }

    /// <summary>Whether a point (in this rectangle's space) hits the graphic; the rectangle test is done already.</summary>
    public virtual bool Raycast(Vector2 localPoint) => true;

    /// <summary>Adds a quad covering <paramref name="r"/> with uv min/max (v down), vertices top-left first.</summary>
    protected static void AddQuad(VertexHelper vh, RectF r, Vector4 uv, Color32 color)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = new UIVertex(new Vector2(r.X, r.YMax), color, new Vector2(uv.X, uv.Y));
        q[1] = new UIVertex(new Vector2(r.XMax, r.YMax), color, new Vector2(uv.Z, uv.Y));
        q[2] = new UIVertex(new Vector2(r.XMax, r.Y), color, new Vector2(uv.Z, uv.W));
        q[3] = new UIVertex(new Vector2(r.X, r.Y), color, new Vector2(uv.X, uv.W));
        vh.AddUIVertexQuad(q);
    }

    protected internal override void OnEnable()
    {
        UiSystem.Changes.Structure++;
        SetVerticesDirty();
    }

    protected internal override void OnDisable() => UiSystem.Changes.Structure++;
}
