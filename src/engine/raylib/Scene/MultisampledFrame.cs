using System.Runtime.InteropServices;
using RlTarget = Raylib_cs.RenderTexture2D;

namespace Engine.Raylib.Scene;

/// <summary>
/// A multisampled twin of the frame target: cameras draw into it, and it is resolved into the frame's own texture
/// before that is read or presented, so the scene's edges are smooth. The window's own multisampling does not reach
/// the scene, which is drawn offscreen. Raylib makes only single-sampled targets: the renderbuffers come from the GL
/// library's own functions. Null from <see cref="Create"/> where the GL library lacks them or the target is
/// incomplete; the frame is then drawn single-sampled.
/// </summary>
internal sealed unsafe class MultisampledFrame : IDisposable
{
    private const int GlFramebuffer = 0x8D40;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlRenderbuffer = 0x8D41;
    private const int GlColorAttachment0 = 0x8CE0;
    private const int GlDepthAttachment = 0x8D00;
    private const int GlRgba8 = 0x8058;
    private const int GlDepthComponent16 = 0x81A5;
    private const int GlColorBufferBit = 0x4000;
    private const int GlNearest = 0x2600;
    private const int GlFramebufferComplete = 0x8CD5;

    private static Gl? gl;
    private static bool looked;

    private readonly uint framebuffer;
    private readonly uint colour;
    private readonly uint depth;

    private MultisampledFrame(uint framebuffer, uint colour, uint depth, int width, int height)
    {
        this.framebuffer = framebuffer;
        this.colour = colour;
        this.depth = depth;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A target of the frame's size with <paramref name="samples"/> samples a pixel, or null.</summary>
    public static MultisampledFrame? Create(int width, int height, int samples)
    {
        if (Functions() is not { } f)
            return null;
        uint fbo, colour, depth;
        f.GenFramebuffers(1, &fbo);
        f.GenRenderbuffers(1, &colour);
        f.GenRenderbuffers(1, &depth);
        f.BindRenderbuffer(GlRenderbuffer, colour);
        f.RenderbufferStorageMultisample(GlRenderbuffer, samples, GlRgba8, width, height);
        f.BindRenderbuffer(GlRenderbuffer, depth);
        // Sixteen bits of depth: the scenes' cameras see a few units to a few tens (near 0.3, far 100), and four
        // samples of 24 bits held 4 MB more (process memory under a software driver) for no edge a player sees.
        f.RenderbufferStorageMultisample(GlRenderbuffer, samples, GlDepthComponent16, width, height);
        f.BindRenderbuffer(GlRenderbuffer, 0);
        f.BindFramebuffer(GlFramebuffer, fbo);
        f.FramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, colour);
        f.FramebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, depth);
        var complete = f.CheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        f.BindFramebuffer(GlFramebuffer, 0);
        var made = new MultisampledFrame(fbo, colour, depth, width, height);
        if (complete)
            return made;
        made.Dispose();
        EngineLog.Warning("the scene is drawn without multisampling: the GL library could not make a " + samples + "-sample target");
        return null;
    }

    /// <summary>What cameras draw into in place of <paramref name="frame"/>: this target, with the frame's size.</summary>
    public RlTarget DrawnFor(RlTarget frame) => frame with { Id = framebuffer };

    /// <summary>Whether <paramref name="target"/> is this one.</summary>
    public bool Is(RlTarget target) => target.Id == framebuffer;

    /// <summary>Averages the samples into the frame's texture; leaves no framebuffer bound.</summary>
    public void ResolveInto(RlTarget frame)
    {
        var f = gl!;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        f.BindFramebuffer(GlReadFramebuffer, framebuffer);
        f.BindFramebuffer(GlDrawFramebuffer, frame.Id);
        f.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlColorBufferBit, GlNearest);
        f.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>
    /// The frame without its depth buffer, which is freed: while this twin is drawn into, the frame only takes the
    /// averaged colour, and a depth buffer of the frame's size is memory held for nothing (process memory under a
    /// software driver).
    /// </summary>
    public RlTarget WithoutDepth(RlTarget frame)
    {
        if (frame.Depth.Id == 0)
            return frame;
        var f = gl!;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        f.BindFramebuffer(GlFramebuffer, frame.Id);
        f.FramebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, 0);
        f.BindFramebuffer(GlFramebuffer, 0);
        var depth = frame.Depth.Id;
        f.DeleteRenderbuffers(1, &depth);
        return frame with { Depth = frame.Depth with { Id = 0 } };
    }

    public void Dispose()
    {
        if (gl is not { } f)
            return;
        var fbo = framebuffer;
        var buffers = stackalloc uint[] { colour, depth };
        f.DeleteFramebuffers(1, &fbo);
        f.DeleteRenderbuffers(2, buffers);
    }

    private static Gl? Functions()
    {
        if (looked)
            return gl;
        looked = true;
        gl = Gl.Load();
        if (gl == null)
            EngineLog.Warning("the scene is drawn without multisampling: the GL library's framebuffer functions were not found");
        return gl;
    }

    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<int, uint, void> BindFramebuffer;
        public delegate* unmanaged<int, uint, void> BindRenderbuffer;
        public delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<int, int> CheckFramebufferStatus;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;

        // The functions of the current GL context, through the window system's loader (GLX on Linux).
        public static Gl? Load()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var library)
                || !NativeLibrary.TryGetExport(library, "glXGetProcAddressARB", out var loader))
                return null;
            var find = (delegate* unmanaged<byte*, nint>)loader;
            nint F(string name)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes)
                    return find(p);
            }
            var f = new Gl
            {
                GenFramebuffers = (delegate* unmanaged<int, uint*, void>)F("glGenFramebuffers"),
                GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glGenRenderbuffers"),
                DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)F("glDeleteFramebuffers"),
                DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glDeleteRenderbuffers"),
                BindFramebuffer = (delegate* unmanaged<int, uint, void>)F("glBindFramebuffer"),
                BindRenderbuffer = (delegate* unmanaged<int, uint, void>)F("glBindRenderbuffer"),
                RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)F("glRenderbufferStorageMultisample"),
                FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)F("glFramebufferRenderbuffer"),
                CheckFramebufferStatus = (delegate* unmanaged<int, int>)F("glCheckFramebufferStatus"),
                BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)F("glBlitFramebuffer"),
            };
            var all = new[]
            {
                (nint)f.GenFramebuffers, (nint)f.GenRenderbuffers, (nint)f.DeleteFramebuffers, (nint)f.DeleteRenderbuffers,
                (nint)f.BindFramebuffer, (nint)f.BindRenderbuffer, (nint)f.RenderbufferStorageMultisample,
                (nint)f.FramebufferRenderbuffer, (nint)f.CheckFramebufferStatus, (nint)f.BlitFramebuffer,
            };
            return all.All(p => p != 0) ? f : null;
        }
    }
}
