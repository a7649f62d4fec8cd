using Engine.Ui;

namespace Engine.Rendering;

/// <summary>
/// Draws cameras for a host that has a GPU: the camera pass hands it each render, in depth order, as it happens.
/// Headless runs install none.
/// </summary>
public interface ICameraRenderer
{
    void Render(CameraRender render);
}

/// <summary>One camera's render: the camera, the live renderers its culling mask lets through, and its command buffers by event in event order.</summary>
public sealed record CameraRender(Camera Camera, IReadOnlyList<Renderer> Renderers,
    IReadOnlyList<KeyValuePair<CameraEvent, CommandBuffer>> CommandBuffers);
