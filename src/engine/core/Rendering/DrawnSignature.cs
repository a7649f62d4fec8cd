using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Ui;

namespace Engine.Rendering;

/// <summary>
/// What a frame's picture is made of, written out value by value so that two frames compare exactly: the UI's
/// change counters, screen size and canvases (mode, camera, plane), the hierarchy's version, each live camera (its
/// settings, matrices, target and command buffers), each live renderer (placement, layer, mesh, material), the edits of materials and textures,
/// and the active scene's light and fog. Values, not change marks, so that code setting the same placement every
/// frame costs no drawing. Reuses its buffer: recording allocates nothing once it has grown.
/// </summary>
internal sealed class DrawnSignature
{
    private byte[] bytes = new byte[4096];
    private int length;

    public void Record(EngineRuntime runtime)
    {
        length = 0;
        Put(UiSystem.Changes.Structure);
        Put(UiSystem.Changes.Geometry);
        Put(UiSystem.Changes.World);
        Put(UiSystem.Changes.Visual);
        Put(UiSystem.Changes.Hits);
        Put(UiSystem.Made?.ScreenSize ?? Vector2.Zero);
        // A canvas's mode, camera and plane are plain fields the UI's counters do not hear of.
        var canvases = UiSystem.Made?.Canvases;
        Put(canvases?.Count ?? 0);
        for (var i = 0; i < (canvases?.Count ?? 0); i++)
        {
            var canvas = canvases![i];
            Put(canvas.InstanceId);
            Put(canvas.IsActiveAndEnabled);
            Put(canvas.renderMode);
            Put(canvas.worldCamera is { } through ? through.InstanceId : 0);
            Put(canvas.planeDistance);
        }
        Put(Material.Edits);
        Put(Texture2D.Edits);
        Put(GL.invertCulling);
        var scenes = runtime.Scenes;
        Put(scenes.HierarchyVersion);
        Put(scenes.LoadedScenes.Count);
        Put(scenes.ActiveScene.Handle);
        if (scenes.ActiveScene.Settings is { } s)
        {
            Put(s.Fog);
            Put(s.FogColor);
            Put(s.FogStartDistance);
            Put(s.FogEndDistance);
            Put(s.AmbientLight);
            Put(s.Light);
        }
        var cameras = scenes.Registry<Camera>();
        Put(cameras.Version);
        var ordered = cameras.Ordered;
        Put(ordered.Count);
        for (var i = 0; i < ordered.Count; i++)
            PutCamera((Camera)ordered[i]);
        var renderers = scenes.Registry<Renderer>();
        Put(renderers.Version);
        ordered = renderers.Ordered;
        Put(ordered.Count);
        for (var i = 0; i < ordered.Count; i++)
            PutRenderer((Renderer)ordered[i]);
    }

    public bool SameAs(DrawnSignature other) => bytes.AsSpan(0, length).SequenceEqual(other.bytes.AsSpan(0, other.length));

    public void CopyFrom(DrawnSignature other)
    {
        if (bytes.Length < other.length)
            bytes = new byte[other.bytes.Length];
        other.bytes.AsSpan(0, other.length).CopyTo(bytes);
        length = other.length;
    }

    private void PutCamera(Camera c)
    {
        Put(c.InstanceId);
        Put(c.IsActiveAndEnabled);
        Put(c.SceneObject.Layer);
        Put(c.orthographic);
        Put(c.orthographicSize);
        Put(c.fieldOfView);
        Put(c.nearClipPlane);
        Put(c.farClipPlane);
        Put(c.depth);
        Put(c.cullingMask);
        Put(c.backgroundColor);
        Put(c.isMainCamera);
        Put(c.clearFlags);
        Put(c.forceIntoRenderTexture);
        Put(c.DrivingCanvas?.InstanceId ?? 0);
        Put(c.targetTexture is { IsDestroyed: false } t ? t.InstanceId : 0);
        Put(c.worldToCameraMatrix);
        Put(c.projectionMatrix);
        var buffers = c.CommandBuffersInEventOrder();
        Put(buffers.Count);
        for (var b = 0; b < buffers.Count; b++)
        {
            Put(buffers[b].Key);
            Put(RuntimeHelpers.GetHashCode(buffers[b].Value));
            var commands = buffers[b].Value.Commands;
            Put(commands.Count);
            // Commands are records: the hash of their values, and each by identity, so that a list made anew
            // every frame counts as a change.
            for (var k = 0; k < commands.Count; k++)
            {
                Put(commands[k].GetHashCode());
                Put(RuntimeHelpers.GetHashCode(commands[k]));
            }
        }
    }

    private void PutRenderer(Renderer r)
    {
        Put(r.InstanceId);
        Put(r.IsActiveAndEnabled);
        Put(r.SceneObject.Layer);
        Put(r.Transform.LocalToWorldMatrix);
        Put(r is MeshRenderer { mesh: { } mesh } ? mesh.InstanceId : 0);
        Put(r.sharedMaterial is { } m ? m.InstanceId : 0);
        Put(r.sharedMaterial?.Shader is { } shader ? RuntimeHelpers.GetHashCode(shader) : 0);
    }

    private void Put<T>(T value) where T : unmanaged
    {
        var size = Unsafe.SizeOf<T>();
        if (length + size > bytes.Length)
            Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + size));
        MemoryMarshal.Write(bytes.AsSpan(length), in value);
        length += size;
    }
}
