using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A camera: looks along its local +Z with +Y up, orthographic or perspective. Screen points are window pixels
/// with the origin at the top-left (as input reports them); z is the distance along the view direction.
/// A camera that a screen-space canvas draws through maps the canvas's pixel space one to one.
/// </summary>
public sealed partial class Camera : Component
{
    public bool orthographic = true;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = -1;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The scene's main camera (the engine's tag for the camera drawing the world).</summary>
    public bool isMainCamera;

    /// <summary>Set by a screen-space canvas that draws through this camera.</summary>
    internal Canvas? DrivingCanvas;

    /// <summary>The first live camera marked main (in hierarchy order), else null.</summary>
    public static Camera? main
    {
        get
        {
            if (Registry() is not { } cameras)
                return null;
            Camera? found = null;
            var count = 0;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras.AnyOrder(i) is Camera { isMainCamera: true } c)
                {
                    found ??= c;
                    count++;
                }
            }
            if (count < 2)
                return found;
            // More than one: the first the scenes hold.
            var ordered = cameras.Ordered;
            for (var i = 0; i < ordered.Count; i++)
                if (ordered[i] is Camera { isMainCamera: true } c)
                    return c;
            return null;
        }
    }

    /// <summary>Every live camera, in hierarchy order (a new list).</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            var list = new List<Camera>();
            if (Registry() is { } cameras)
            {
                var ordered = cameras.Ordered;
                for (var i = 0; i < ordered.Count; i++)
                    list.Add((Camera)ordered[i]);
            }
            return list;
        }
    }

    /// <summary>The runtime's registry of live cameras, kept by the scene graph as cameras go live and stop.</summary>
    internal static LiveComponents<Camera>? Registry() => EngineRuntime.Current?.Scenes.Registry<Camera>();

    /// <summary>The width of what the camera draws into: its target texture, else the screen.</summary>
    public int pixelWidth => targetTexture is { IsDestroyed: false } t ? t.width : (int)UiSystem.Current.ScreenSize.X;
    public int pixelHeight => targetTexture is { IsDestroyed: false } t ? t.height : (int)UiSystem.Current.ScreenSize.Y;

    /// <summary>Width over height; follows the pixel size until set, <see cref="ResetAspect"/> follows it again.</summary>
    public float aspect
    {
        get => aspectOverride ?? (pixelHeight == 0 ? 1 : (float)pixelWidth / pixelHeight);
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = UiSystem.Current.ScreenSize;
        if (DrivingCanvas is { } canvas && canvas.IsActiveAndEnabled)
        {
            var p = canvas.WorldToCanvasPixels(world);
            return new Vector3(p.X, screen.Y - p.Y, world.Z - Transform.Position.Z);
        }
        var v = Transform.InverseTransformPoint(world);
        var (hx, hy) = HalfExtentsAt(v.Z);
        var nx = hx == 0 ? 0 : v.X / hx;
        var ny = hy == 0 ? 0 : v.Y / hy;
        return new Vector3((nx + 1) / 2 * screen.X, (1 - ny) / 2 * screen.Y, v.Z);
    }

    /// <summary>The world point at the screen point, <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = UiSystem.Current.ScreenSize;
        if (DrivingCanvas is { } canvas && canvas.IsActiveAndEnabled)
        {
            var p = canvas.CanvasPixelsToWorld(new Vector2(screen.X, size.Y - screen.Y));
            return new Vector3(p.X, p.Y, Transform.Position.Z + screen.Z);
        }
        var nx = size.X == 0 ? 0 : screen.X / size.X * 2 - 1;
        var ny = size.Y == 0 ? 0 : 1 - screen.Y / size.Y * 2;
        var (hx, hy) = HalfExtentsAt(screen.Z);
        return Transform.TransformPoint(new Vector3(nx * hx, ny * hy, screen.Z));
    }

    /// <summary>The ray from the camera through a screen point, in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, farClipPlane));
        return (near, Vector3.Normalize(far - near));
    }

    private (float X, float Y) HalfExtentsAt(float distance)
    {
        var hy = orthographic ? orthographicSize : MathF.Tan(fieldOfView * MathF.PI / 360f) * distance;
        return (hy * aspect, hy);
    }
}
