using System.Numerics;
using Engine.Ui;

namespace Engine.Rendering;

public static class GeometryUtility
{
    /// <summary>
    /// The six planes bounding what a camera sees, in world space, normals pointing inwards, in the order left,
    /// right, bottom, top, near, far. A point p is inside when dot(normal, p) + d ≥ 0 for all six.
    /// </summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera) =>
        CalculateFrustumPlanes(camera.projectionMatrix * camera.worldToCameraMatrix);

    /// <summary>The planes of a world-to-clip matrix (column-vector convention).</summary>
    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToClip)
    {
        var r0 = CameraMatrices.Row(worldToClip, 0);
        var r1 = CameraMatrices.Row(worldToClip, 1);
        var r2 = CameraMatrices.Row(worldToClip, 2);
        var r3 = CameraMatrices.Row(worldToClip, 3);
        return new[]
        {
            Make(r3 + r0), Make(r3 - r0), Make(r3 + r1), Make(r3 - r1), Make(r3 + r2), Make(r3 - r2),
        };
    }

    private static Plane Make(Vector4 v)
    {
        var length = new Vector3(v.X, v.Y, v.Z).Length();
        return length == 0 ? new Plane(v.X, v.Y, v.Z, v.W) : new Plane(v.X / length, v.Y / length, v.Z / length, v.W / length);
    }
}
