using System.Numerics;

namespace Engine.Ui;

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>Vertex channels a canvas passes to shaders beyond position, colour and the first uv set.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>
/// The root of a drawn UI tree, or a nested part of one. A root canvas fills the screen (through its
/// <see cref="CanvasScaler"/>). Canvases draw in <see cref="sortingOrder"/> order, lower first; a nested canvas
/// draws in place within its parent unless it sets <see cref="overrideSorting"/>, which puts it in the global
/// order by its own sorting order. Raycasts see the same order reversed. A canvas brings a
/// <see cref="GraphicRaycaster"/> when its object has none, so its graphics can be hit.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera;
    public float planeDistance = 100f;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private int m_SortingOrder;
    public AdditionalCanvasShaderChannels additionalShaderChannels;

    /// <summary>Scale of a root canvas without a scaler (pixels per UI unit).</summary>
    [SerializeField] private float m_ScaleFactor = 1f;

    // The canvas above and the scaler, kept while the tree stays as it was.
    private Canvas? parentCanvas;
    private CanvasScaler? scaler;
    private long treeSeen = -1;

    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set
        {
            if (m_OverrideSorting == value)
                return;
            m_OverrideSorting = value;
            UiSystem.Changes.Structure++;
        }
    }

    /// <summary>This canvas's own order; a nested canvas without override sorting reports its parent's.</summary>
    public int sortingOrder
    {
        get => isRootCanvas || m_OverrideSorting ? m_SortingOrder : ParentCanvas?.sortingOrder ?? m_SortingOrder;
        set
        {
            if (m_SortingOrder == value)
                return;
            m_SortingOrder = value;
            UiSystem.Changes.Structure++;
        }
    }

    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas)
                return rootCanvas.scaleFactor;
            Refresh();
            return scaler is { IsActiveAndEnabled: true } s ? s.ScaleFactorFor(UiSystem.Current.ScreenSize) : m_ScaleFactor;
        }
        set => m_ScaleFactor = value > 0 ? value : 1f;
    }

    /// <summary>Sprite pixels per UI unit at a sprite's own 100 pixels per unit.</summary>
    public float referencePixelsPerUnit => rootCanvas.GetComponent<CanvasScaler>()?.referencePixelsPerUnit ?? 100f;

    public bool isRootCanvas => ParentCanvas == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p)
                c = p;
            return c;
        }
    }

    internal Canvas? ParentCanvas
    {
        get
        {
            Refresh();
            return parentCanvas;
        }
    }

    // The canvas above and this one's scaler, found again after the tree changed.
    private void Refresh()
    {
        var tree = UiSystem.Changes.Tree;
        if (tree == treeSeen && (parentCanvas == null || !parentCanvas.IsDestroyed))
            return;
        parentCanvas = null;
        for (var t = Transform.Parent; t != null && parentCanvas == null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
                parentCanvas = c;
        scaler = GetComponent<CanvasScaler>();
        treeSeen = tree;
    }

    /// <summary>How world points of this canvas's tree become screen pixels (origin top-left).</summary>
    internal ScreenMap ScreenMapping
    {
        get
        {
            var root = rootCanvas;
            if (root.renderMode == RenderMode.WorldSpace && (root.worldCamera ?? Camera.main) is { } cam)
                return new ScreenMap(cam, 0);
            return new ScreenMap(null, UiSystem.Current.ScreenSize.Y);
        }
    }

    /// <summary>World points to screen pixels: through a world-space canvas's camera, else the canvas's pixels with y flipped.</summary>
    internal readonly struct ScreenMap(Camera? camera, float screenHeight)
    {
        public Vector2 Map(Vector3 world)
        {
            if (camera != null)
            {
                var p = camera.WorldToScreenPoint(world);
                return new Vector2(p.X, p.Y);
            }
            return new Vector2(world.X, screenHeight - world.Y);
        }
    }

    /// <summary>Brings layouts up to date now (they are otherwise rebuilt once a frame, after late update).</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.UpdateLayout();

    protected internal override void Awake()
    {
        if (GetComponent<GraphicRaycaster>() == null)
            AddComponent<GraphicRaycaster>();
    }

    protected internal override void OnEnable()
    {
        var ui = UiSystem.Current;
        UiSystem.Changes.Structure++;
        ui.Register(this);
        if (isRootCanvas)
            FitToScreen();
        // What changed below while it was off was not laid out: all of it is.
        if (Transform is RectTransform rt)
            ui.Layout.MarkWholeTree(rt);
    }

    protected internal override void OnDisable()
    {
        UiSystem.Changes.Structure++;
        UiSystem.CurrentOrNull?.Unregister(this);
    }

    protected internal override void OnDestroy() => UiSystem.CurrentOrNull?.Unregister(this);

    private bool ScreenSpace => renderMode != RenderMode.WorldSpace;

    /// <summary>Places and sizes a root screen-space canvas over the whole screen.</summary>
    internal void FitToScreen()
    {
        if (!ScreenSpace || Transform is not RectTransform rt)
            return;
        var screen = UiSystem.Current.ScreenSize;
        var s = scaleFactor;
        if (rt.LocalScale != new Vector3(s, s, 1))
            rt.LocalScale = new Vector3(s, s, 1);
        rt.Drive(screen / 2, screen / s, new Vector2(0.5f, 0.5f));
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera != null)
            worldCamera.DrivingCanvas = this;
    }

    /// <summary>A world point of this canvas's tree in screen pixels (origin top-left).</summary>
    public Vector2 WorldToScreen(Vector3 world) => ScreenMapping.Map(world);

    /// <summary>A screen point (origin top-left) as a world point on this canvas's plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screen) =>
        new(rootCanvas.CanvasPixelsToWorld(new Vector2(screen.X, UiSystem.Current.ScreenSize.Y - screen.Y)), rootCanvas.Transform.Position.Z);

    // A screen-space canvas's world is the screen in pixels with y up.
    internal Vector2 WorldToCanvasPixels(Vector3 world) => new(world.X, world.Y);
    internal Vector2 CanvasPixelsToWorld(Vector2 pixels) => pixels;
}
