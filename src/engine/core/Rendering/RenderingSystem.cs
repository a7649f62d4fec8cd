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
        runtime.AddSystem(FramePhase.CameraPass, RenderCameras);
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

    /// <summary>
    /// Renders one camera now. A camera that is already rendering is not entered again. Inside the frame's camera
    /// pass of a frame that keeps its picture (see <see cref="FrameChanges"/>), the host keeps what the camera drew.
    /// </summary>
    public void Render(Camera camera)
    {
        if (camera.IsDestroyed || ReferenceEquals(Camera.current, camera))
            return;
        var previous = Camera.current;
        Camera.current = camera;
        // A listener may render another camera inside this one (a reflection): each depth has its own list.
        if (nesting == renderers.Count)
            renderers.Add(new List<Component>());
        var candidates = renderers[nesting++];
        try
        {
            var render = camera.RenderState ??= new CameraRender(camera);
            var seen = render.Seen;
            seen.Clear();
            candidates.Clear();
            var live = Live();
            var ordered = live.Ordered;
            for (var i = 0; i < ordered.Count; i++)
                candidates.Add(ordered[i]);
            foreach (var c in candidates)
            {
                var renderer = (Renderer)c;
                if (renderer.IsDestroyed || (camera.cullingMask & (1 << renderer.SceneObject.Layer)) == 0)
                    continue;
                renderer.MarkRendered();
                if (renderer.IsActiveAndEnabled)
                    seen.Add(renderer);
                var components = renderer.SceneObject.Components;
                var count = components.Count;
                for (var k = 0; k < count && k < components.Count; k++)
                {
                    if (components[k] is IRenderObjectListener listener and Component { IsActiveAndEnabled: true })
                    {
                        try
                        {
                            listener.OnWillRenderObject(camera);
                        }
                        catch (Exception e)
                        {
                            EngineLog.Exception(e);
                        }
                    }
                }
            }
            var buffers = camera.CommandBuffersInEventOrder();
            render.CommandBuffers = buffers;
            if (CameraRenderer is { } host)
            {
                try
                {
                    if (keptPass)
                        host.Keep(render);
                    else
                        host.Render(render);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
            for (var i = 0; i < buffers.Count; i++)
                buffers[i].Value.Execute();
            camera.RenderCount++;
        }
        finally
        {
            candidates.Clear();
            nesting--;
            Camera.current = previous;
        }
    }

    private readonly List<List<Component>> renderers = new();
    private readonly List<Camera> cameras = new();
    private int nesting;
    private bool keptPass;
    private LiveComponents<Renderer>? registry;

    private LiveComponents<Renderer> Live() => registry ??= EngineRuntime.RequireCurrent().Scenes.Registry<Renderer>();

    /// <summary>Every live camera by depth (ties in hierarchy order), then each renders.</summary>
    private void RenderCameras()
    {
        cameras.Clear();
        if (Camera.Registry() is { } live)
        {
            var ordered = live.Ordered;
            for (var i = 0; i < ordered.Count; i++)
                cameras.Add((Camera)ordered[i]);
        }
        // Stable: equal depths keep hierarchy order.
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
        // A frame that changed nothing drawn keeps its pictures: the cameras' listeners and buffers still run.
        keptPass = CameraRenderer != null && FrameChanges.Current.PictureKept;
        try
        {
            foreach (var camera in cameras)
                Render(camera);
        }
        finally
        {
            keptPass = false;
            cameras.Clear();
        }
    }
}
