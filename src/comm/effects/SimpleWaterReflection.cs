using System;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Zorvane.Core.Runtime;

/// <summary>
/// A planar reflection for a water surface: each time a camera is about to draw the water, the reflection camera
/// "Reflection Camera" renders the main camera's view mirrored in the water plane into a texture that the water
/// material reads as "_ReflectionTex".
/// </summary>
public class SimpleWaterReflection : Component, IRenderObjectListener
{
    public const string ReflectionCameraName = "Reflection Camera";
    public const int ReflectionMask = 0x3B00;
    public const int TextureSize = 1024;

    private Camera? reflectionCamera;
    private RenderTexture? reflectionRT;
    private bool isReflectionCameraRendering;
    private Material? reflectionMaterial;
    private bool reportedNoMainCamera;

    public RenderTexture? ReflectionTexture => reflectionRT;

    public void OnWillRenderObject(Camera camera)
    {
        if (isReflectionCameraRendering)
            return;
        isReflectionCameraRendering = true;
        try
        {
            RenderReflection();
        }
        finally
        {
            isReflectionCameraRendering = false;
        }
    }

    private void RenderReflection()
    {
        var main = Camera.main;
        if (main == null)
        {
            // Nothing to mirror; the water keeps its last reflection.
            if (!reportedNoMainCamera)
                Logman.LogError("SimpleWaterReflection: no main camera to reflect");
            reportedNoMainCamera = true;
            return;
        }
        reportedNoMainCamera = false;

        // The camera found once is kept; the scene is searched by name only when it is gone.
        if (!EngineObject.IsAlive(reflectionCamera))
        {
            var found = SceneObject.Find(ReflectionCameraName);
            reflectionCamera = found?.GetComponent<Camera>();
        }
        if (!EngineObject.IsAlive(reflectionCamera))
        {
            var obj = new SceneObject(ReflectionCameraName);
            reflectionCamera = obj.AddComponent<Camera>();
            reflectionCamera.CopyFrom(main);
        }
        var rc = reflectionCamera!;
        if (!EngineObject.IsAlive(reflectionRT))
            reflectionRT = RenderTexture.GetTemporary(TextureSize, TextureSize, 24);

        rc.cullingMask = ReflectionMask;
        rc.clearFlags = main.clearFlags;
        rc.backgroundColor = main.backgroundColor;
        rc.farClipPlane = main.farClipPlane;
        rc.nearClipPlane = main.nearClipPlane;
        rc.orthographic = main.orthographic;
        rc.fieldOfView = main.fieldOfView;
        rc.aspect = main.aspect;
        rc.orthographicSize = main.orthographicSize;
        rc.targetTexture = reflectionRT;
        rc.Enabled = false;

        var normal = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Transform.Rotation));
        var d = -Vector3.Dot(normal, Transform.Position);
        rc.worldToCameraMatrix = main.worldToCameraMatrix * ReflectionMatrix(normal, d);

        // Start from the lens just copied, so the oblique plane of the last frame does not build on itself.
        rc.ResetProjectionMatrix();
        if (ObliqueProjection(rc.projectionMatrix, rc.worldToCameraMatrix, new Vector4(normal, d)) is { } oblique)
            rc.projectionMatrix = oblique;

        GL.invertCulling = true;
        try
        {
            rc.Render();
        }
        finally
        {
            GL.invertCulling = false;
        }

        if (reflectionMaterial == null)
            reflectionMaterial = GetComponent<Renderer>()?.sharedMaterial;
        reflectionMaterial?.SetTexture("_ReflectionTex", reflectionRT);
    }

    /// <summary>The mirror matrix of the plane dot(n, p) + d = 0 (column-vector convention).</summary>
    public static Matrix4x4 ReflectionMatrix(Vector3 n, float d) => new Matrix4x4(
        1 - 2 * n.X * n.X, -2 * n.X * n.Y, -2 * n.X * n.Z, -2 * d * n.X,
        -2 * n.Y * n.X, 1 - 2 * n.Y * n.Y, -2 * n.Y * n.Z, -2 * d * n.Y,
        -2 * n.Z * n.X, -2 * n.Z * n.Y, 1 - 2 * n.Z * n.Z, -2 * d * n.Z,
        0, 0, 0, 1);

    /// <summary>
    /// The projection whose near plane is the world plane <paramref name="worldPlane"/> (a, b, c, d), or null when the
    /// plane is edge-on to the view so that no such projection exists.
    /// </summary>
    public static Matrix4x4? ObliqueProjection(Matrix4x4 projection, Matrix4x4 worldToCamera, Vector4 worldPlane)
    {
        if (!Matrix4x4.Invert(worldToCamera, out var cameraToWorld) || !Matrix4x4.Invert(projection, out var inverseProjection))
            return null;
        var c = CameraMatrices.Multiply(Matrix4x4.Transpose(cameraToWorld), worldPlane);
        var q = CameraMatrices.Multiply(inverseProjection, new Vector4(Sign(c.X), Sign(c.Y), 1, 1));
        var divisor = Vector4.Dot(c, q);
        if (divisor == 0 || float.IsNaN(divisor) || float.IsInfinity(divisor))
            return null;
        var scaled = c * (2f / divisor);
        return CameraMatrices.WithRow(projection, 2, scaled - CameraMatrices.Row(projection, 3));
    }

    private static float Sign(float v) => v >= 0 ? 1 : -1;

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(reflectionCamera) && ReferenceEquals(reflectionCamera!.targetTexture, reflectionRT))
            reflectionCamera.targetTexture = null;
        RenderTexture.ReleaseTemporary(reflectionRT);
        reflectionRT = null;
        reflectionCamera = null;
    }
}
