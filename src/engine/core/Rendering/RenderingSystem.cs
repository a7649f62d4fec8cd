using Engine.Ui;

namespace Engine.Rendering;

/// <summary>
/// The camera pass of one runtime: after layout, every enabled camera renders in depth order (renderers it
/// sees hear of it first, then the host's <see cref="CameraRenderer"/> draws it, then its command buffers count as
/// run). Made when the first camera goes live, dropped with its runtime. Main thread only.
/// </summary>
public sealed class RenderingSystem
{
    private static RenderingSystem? current;
    private static EngineRuntime? owner;

    static RenderingSystem()
    {
        EngineRuntime.Resetting += () =>
        {
            current = null;
            owner = null;
            Camera.current = null;
            GL.invertCulling = false;
        };
    }

    private RenderingSystem(EngineRuntime runtime)
    {
        runtime.AddSystem(FramePhase.Layout, RenderCameras);
    }

    /// <summary>What draws each render; installed by a host that draws, null headless.</summary>
    public ICameraRenderer? CameraRenderer { get; set; }

    public static RenderingSystem Current
    {
        get
        {
            var rt = EngineRuntime.RequireCurrent();
            if (current == null || owner != rt)
            {
                owner = rt;
                current = new RenderingSystem(rt);
            }
            return current;
        }
    }

    /// <summary>Renders one camera now. A camera that is already rendering is not entered again.</summary>
    public void Render(Camera camera)
    {
        if (camera.IsDestroyed || ReferenceEquals(Camera.current, camera))
            return;
        var previous = Camera.current;
        Camera.current = camera;
        try
        {
            var seen = new List<Renderer>();
            foreach (var renderer in EngineObject.FindObjectsOfType<Renderer>())
            {
                if ((camera.cullingMask & (1 << renderer.SceneObject.Layer)) == 0)
                    continue;
                renderer.MarkRendered();
                if (renderer.IsActiveAndEnabled)
                    seen.Add(renderer);
                foreach (var listener in renderer.SceneObject.GetComponents<IRenderObjectListener>())
                {
                    if (listener is Component { IsActiveAndEnabled: true })
                        Guard(() => listener.OnWillRenderObject(camera));
                }
            }
            var buffers = camera.CommandBuffersInEventOrder();
            if (CameraRenderer is { } host)
                Guard(() => host.Render(new CameraRender(camera, seen, buffers)));
            foreach (var (_, buffer) in buffers)
                buffer.Execute();
            camera.RenderCount++;
        }
        finally
        {
            Camera.current = previous;
        }
    }

    private void RenderCameras()
    {
        foreach (var camera in Camera.allCameras.OrderBy(c => c.depth))
            Render(camera);
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
