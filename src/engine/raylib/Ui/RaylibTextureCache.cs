using Engine.Ui;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using UiTexture = Engine.Texture2D;

namespace Engine.Raylib.Ui;

/// <summary>
/// GPU copies of CPU textures, refreshed when a texture's version moves on and freed when it is destroyed, or when
/// the first frame drawn after an unload of unused assets (<see cref="UiTexture.UnusedAssetsUnloads"/>) did not draw
/// it: drawn again later, it is uploaded again from its pixels (a bundle's read again from its bundle).
/// </summary>
internal sealed class RaylibTextureCache : IDisposable
{
    private readonly Dictionary<UiTexture, (RlTexture Gpu, int Version, int Frame)> uploaded = new(ReferenceEqualityComparer.Instance);

    // Frames counted by the host's frame start; the unload asked for last that this cache has seen, the frame whose
    // draws tell the textures in use (0 while none is waiting) and whether it drew. Only that frame stamps the
    // textures it draws, so other frames write nothing for it.
    private int frame = 1;
    private int unloadsSeen;
    private int usedFrame;
    private bool usedDrawn;

    /// <summary>Whether <paramref name="texture"/> has a GPU copy now.</summary>
    public bool Holds(UiTexture texture) => uploaded.ContainsKey(texture);

    public uint Id(UiTexture? texture) => Gpu(texture).Id;

    public unsafe RlTexture Gpu(UiTexture? texture)
    {
        texture ??= UiGraphics.White;
        if (uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version)
            {
                if (usedFrame == frame && entry.Frame != frame)
                    uploaded[texture] = (entry.Gpu, entry.Version, frame);
                return entry.Gpu;
            }
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels)
                    Raylib_cs.Raylib.UpdateTexture(entry.Gpu, p);
                uploaded[texture] = (entry.Gpu, texture.Version, frame);
                return entry.Gpu;
            }
            Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        }
        RlTexture gpu;
        fixed (byte* p = texture.PixelsToUpload())
        {
            var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        uploaded[texture] = (gpu, texture.Version, frame);
        // On the GPU now: a copy that can be read again is not held twice.
        texture.ReleasePixels();
        return gpu;
    }

    private readonly List<UiTexture> gone = new();

    public void Sweep()
    {
        // A frame that draws is the record of the textures in use, when an unload waits for one.
        if (usedFrame == frame)
            usedDrawn = true;
        foreach (var (texture, _) in uploaded)
            if (texture.IsDestroyed)
                gone.Add(texture);
        Unload(gone);
    }

    /// <summary>
    /// A frame begins. After a drawn frame that an unload of unused assets waited for, the textures it did not draw
    /// leave the GPU; an unload asked for since makes this frame the one to wait for (or the next drawn one).
    /// </summary>
    public void NextFrame()
    {
        if (usedFrame != 0 && usedDrawn)
        {
            foreach (var (texture, entry) in uploaded)
                if (entry.Frame < usedFrame)
                    gone.Add(texture);
            Unload(gone);
            usedFrame = 0;
        }
        frame++;
        var unloads = UiTexture.UnusedAssetsUnloads;
        if (unloads != unloadsSeen)
        {
            unloadsSeen = unloads;
            usedFrame = frame;
            usedDrawn = false;
        }
        else if (usedFrame != 0)
        {
            // The frame waited for kept its picture and drew nothing: the next one tells.
            usedFrame = frame;
        }
    }

    private void Unload(List<UiTexture> textures)
    {
        foreach (var texture in textures)
        {
            Raylib_cs.Raylib.UnloadTexture(uploaded[texture].Gpu);
            uploaded.Remove(texture);
        }
        textures.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in uploaded.Values)
            Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        uploaded.Clear();
    }
}
