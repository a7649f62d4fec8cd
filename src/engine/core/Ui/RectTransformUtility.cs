using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Screen points (window pixels, top-left origin) and UI rectangles. With no camera, or the camera a screen-space
/// canvas draws through, the canvas maps screen pixels directly; another camera casts a ray onto the rectangle's
/// plane.
/// </summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (cam == null || cam.DrivingCanvas != null)
        {
            var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
            var world = canvas?.ScreenToWorld(screenPoint) ?? new Vector3(screenPoint.X, UiSystem.Current.ScreenSize.Y - screenPoint.Y, 0);
            worldPoint = new Vector3(world.X, world.Y, rect.Position.Z);
            return true;
        }
        var (origin, dir) = cam.ScreenPointToRay(screenPoint);
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, rect.LocalToWorldMatrix));
        var denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f)
            return false;
        var t = Vector3.Dot(rect.Position - origin, normal) / denom;
        if (t < 0)
            return false;
        worldPoint = origin + dir * t;
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
            return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);

    /// <summary>A world point on screen through a camera (null: the screen-space canvas mapping).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam != null)
        {
            var p = cam.WorldToScreenPoint(worldPoint);
            return new Vector2(p.X, p.Y);
        }
        return new Vector2(worldPoint.X, UiSystem.Current.ScreenSize.Y - worldPoint.Y);
    }
}
