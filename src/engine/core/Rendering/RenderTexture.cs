namespace Engine.Rendering;

/// <summary>
/// A texture cameras and command buffers draw into. Headless runs keep only its description; the window host
/// backs it with GPU memory when it draws. Temporary ones come from <see cref="GetTemporary"/> and go back
/// through <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    private static int temporaryCount;

    static RenderTexture()
    {
        EngineRuntime.Resetting += () => temporaryCount = 0;
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
    {
        // A zero or negative size (a small screen shifted down too far) still gives a usable 1-pixel target.
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
        this.format = format;
        this.readWrite = readWrite;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Bits of the depth buffer: 0, 16 or 24.</summary>
    public int depth { get; }

    public RenderTextureFormat format { get; }
    public RenderTextureReadWrite readWrite { get; }
    public int antiAliasing { get; init; } = 1;

    public bool IsTemporary { get; private set; }

    /// <summary>Temporary textures taken and not yet given back, for leak checks.</summary>
    public static int TemporaryCount => temporaryCount;

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
        RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default,
        int antiAliasing = 1)
    {
        var rt = new RenderTexture(width, height, depthBuffer, format, readWrite) { antiAliasing = antiAliasing, IsTemporary = true };
        temporaryCount++;
        return rt;
    }

    /// <summary>Gives a temporary texture back; it must not be used afterwards. Null and repeats do nothing.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || rt.IsDestroyed || !rt.IsTemporary)
            return;
        temporaryCount--;
        rt.IsDestroyed = true;
    }

    /// <summary>Frees a texture made with the constructor.</summary>
    public void Release()
    {
        if (IsTemporary)
            ReleaseTemporary(this);
        else
            IsDestroyed = true;
    }
}
