using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// The rendering side of a camera: what it draws into, its matrices and the command buffers hung on its events.
/// Matrices here are in the column-vector convention (clip = projection × worldToCamera × world point, M_ij being
/// row i, column j), with camera space looking down −Z as graphics libraries expect.
/// </summary>
public sealed partial class Camera
{
    private readonly Dictionary<CameraEvent, List<CommandBuffer>> commandBuffers = new();
    private readonly List<KeyValuePair<CameraEvent, CommandBuffer>> buffersInOrder = new();
    private bool buffersInOrderKnown = true;
    private float? aspectOverride;
    private Matrix4x4? worldToCameraOverride;
    private Matrix4x4? projectionOverride;

    /// <summary>Draws into this texture instead of the screen when set (made while running, so never saved).</summary>
    [NonSerialized]
    public RenderTexture? targetTexture;

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    /// <summary>Renders into an intermediate texture even without effects (command buffers read it).</summary>
    public bool forceIntoRenderTexture;

    /// <summary>The camera rendering right now, inside <see cref="Render"/> and the frame's camera pass.</summary>
    public static Camera? current { get; internal set; }

    /// <summary>How many times this camera has rendered.</summary>
    public int RenderCount { get; internal set; }

    /// <summary>World to camera space; follows the transform until set.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => worldToCameraOverride ?? CameraMatrices.WorldToCamera(Transform);
        set => worldToCameraOverride = value;
    }

    public void ResetWorldToCameraMatrix() => worldToCameraOverride = null;

    /// <summary>Camera to clip space; follows the lens settings until set.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => projectionOverride ?? (orthographic
            ? CameraMatrices.Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
            : CameraMatrices.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane));
        set => projectionOverride = value;
    }

    public void ResetProjectionMatrix() => projectionOverride = null;

    public int commandBufferCount => commandBuffers.Values.Sum(l => l.Count);

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!commandBuffers.TryGetValue(evt, out var list))
            commandBuffers[evt] = list = new List<CommandBuffer>();
        list.Add(buffer);
        buffersInOrderKnown = false;
    }

    /// <summary>Takes every attachment of the buffer at the event off.</summary>
    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (!commandBuffers.TryGetValue(evt, out var list))
            return;
        list.RemoveAll(b => ReferenceEquals(b, buffer));
        if (list.Count == 0)
            commandBuffers.Remove(evt);
        buffersInOrderKnown = false;
    }

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) =>
        commandBuffers.TryGetValue(evt, out var list) ? list.ToArray() : Array.Empty<CommandBuffer>();

    /// <summary>
    /// Copies every camera setting of another camera, and its placement and layer. The main-camera mark and the
    /// command buffers stay this camera's own.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        depth = other.depth;
        cullingMask = other.cullingMask;
        backgroundColor = other.backgroundColor;
        clearFlags = other.clearFlags;
        targetTexture = other.targetTexture;
        forceIntoRenderTexture = other.forceIntoRenderTexture;
        aspectOverride = other.aspectOverride;
        worldToCameraOverride = other.worldToCameraOverride;
        projectionOverride = other.projectionOverride;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
        SceneObject.Layer = other.SceneObject.Layer;
    }

    /// <summary>Renders once now, also while disabled (cameras that render only when told to).</summary>
    public void Render() => RenderingSystem.Current.Render(this);

    /// <summary>The buffers as (event, buffer) pairs in event order; kept until a buffer is added or removed.</summary>
    internal IReadOnlyList<KeyValuePair<CameraEvent, CommandBuffer>> CommandBuffersInEventOrder()
    {
        if (!buffersInOrderKnown)
        {
            buffersInOrder.Clear();
            foreach (var (evt, list) in commandBuffers.OrderBy(kv => kv.Key))
                foreach (var b in list)
                    buffersInOrder.Add(KeyValuePair.Create(evt, b));
            buffersInOrderKnown = true;
        }
        return buffersInOrder;
    }

    /// <summary>What this camera's renders hand the host; one per camera, filled anew at each render.</summary>
    internal CameraRender? RenderState;

    protected internal override void OnEnable() => _ = RenderingSystem.Current;
}
