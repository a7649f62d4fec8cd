using Engine.Ui;

namespace Engine.Rendering;

/// <summary>
/// Draws cameras for a host that has a GPU: the camera pass hands it each render, in depth order, as it happens.
/// Headless runs install none.
/// </summary>
public interface ICameraRenderer
{
    void Render(CameraRender render);

    /// <summary>
    /// In a frame that changed nothing drawn (see <see cref="FrameChanges"/>), in place of <see cref="Render"/>: what
    /// the camera drew last stays where it is.
    /// </summary>
    void Keep(CameraRender render) { }
}

/// <summary>
/// One camera's render: the camera, the live renderers its culling mask lets through (in hierarchy order), and its
/// command buffers by event in event order. The camera pass keeps one per camera and fills it anew at each of its
/// renders: read it during <see cref="ICameraRenderer.Render"/>.
/// </summary>
public sealed class CameraRender
{
    internal readonly List<Renderer> Seen = new();

    public CameraRender(Camera camera, IReadOnlyList<Renderer> renderers, IReadOnlyList<KeyValuePair<CameraEvent, CommandBuffer>> commandBuffers)
    {
        Camera = camera;
        Renderers = renderers;
        CommandBuffers = commandBuffers;
    }

    internal CameraRender(Camera camera)
    {
        Camera = camera;
        Renderers = Seen;
        CommandBuffers = Array.Empty<KeyValuePair<CameraEvent, CommandBuffer>>();
    }

    public Camera Camera { get; }
    public IReadOnlyList<Renderer> Renderers { get; }
    public IReadOnlyList<KeyValuePair<CameraEvent, CommandBuffer>> CommandBuffers { get; internal set; }
}
