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

    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    /// <summary>This canvas's own order; a nested canvas without override sorting reports its parent's.</summary>
    public int sortingOrder
    {
        get => isRootCanvas || m_OverrideSorting ? m_SortingOrder : ParentCanvas?.sortingOrder ?? m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public float scaleFactor
    {
        get => isRootCanvas ? (GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } s ? s.ScaleFactorFor(UiSystem.Current.ScreenSize) : m_ScaleFactor) : rootCanvas.scaleFactor;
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
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
                    return c;
            return null;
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
        ui.Register(this);
        if (isRootCanvas)
            FitToScreen();
    }

    protected internal override void OnDisable() => UiSystem.CurrentOrNull?.Unregister(this);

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
    public Vector2 WorldToScreen(Vector3 world)
    {
        var root = rootCanvas;
        if (root.renderMode == RenderMode.WorldSpace && (root.worldCamera ?? Camera.main) is { } cam)
        {
            var p = cam.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
        var px = root.WorldToCanvasPixels(world);
        return new Vector2(px.X, UiSystem.Current.ScreenSize.Y - px.Y);
    }

    /// <summary>A screen point (origin top-left) as a world point on this canvas's plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screen) =>
        new(rootCanvas.CanvasPixelsToWorld(new Vector2(screen.X, UiSystem.Current.ScreenSize.Y - screen.Y)), rootCanvas.Transform.Position.Z);

    // A screen-space canvas's world is the screen in pixels with y up.
    internal Vector2 WorldToCanvasPixels(Vector3 world) => new(world.X, world.Y);
    internal Vector2 CanvasPixelsToWorld(Vector2 pixels) => pixels;
}
